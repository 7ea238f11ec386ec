using System.Numerics;

namespace Brumora.Desktop.Host;

/// <summary>Where the virtual screen sits in the window: scaled as large as fits, centred, bars on the rest.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        var scale = MathF.Min((float)windowWidth / virtualWidth, (float)windowHeight / virtualHeight);
        if (!(scale > 0)) scale = 1f;
        var w = virtualWidth * scale;
        var h = virtualHeight * scale;
        // Whole pixels keep the image edges crisp.
        var x = MathF.Floor((windowWidth - w) / 2f);
        var y = MathF.Floor((windowHeight - h) / 2f);
        return new Letterbox(x, y, w, h, scale);
    }

    /// <summary>A window position in virtual-screen pixels (outside the image maps beyond 0..size).</summary>
    public Vector2 ToVirtual(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);
}
