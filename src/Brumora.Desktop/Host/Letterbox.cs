using System.Numerics;
using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// Where the virtual screen sits in the window: scaled as large as fits, centred, in whole pixels of the window's
/// framebuffer, with bars on the rest. <see cref="X"/>, <see cref="Y"/>, <see cref="Width"/> and <see cref="Height"/>
/// are framebuffer pixels, which the picture is drawn at; where the system measures windows in logical units (a
/// HiDPI screen), <see cref="PixelsPerUnit"/> framebuffer pixels make one unit of the window's and the pointer's.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale, int WindowWidth, int WindowHeight,
    float PixelsPerUnit = 1f)
{
    /// <param name="windowWidth">The window's framebuffer width in pixels.</param>
    /// <param name="windowHeight">The window's framebuffer height in pixels.</param>
    /// <param name="virtualWidth">The virtual screen's width in GUI pixels.</param>
    /// <param name="virtualHeight">The virtual screen's height in GUI pixels.</param>
    /// <param name="pixelsPerUnit">Framebuffer pixels per unit of the window's size and of pointer positions.</param>
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight, float pixelsPerUnit = 1f)
    {
        var scale = MathF.Min((float)windowWidth / virtualWidth, (float)windowHeight / virtualHeight);
        if (!(scale > 0)) scale = 1f;
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 1f;
        // Whole pixels: the picture is drawn at this size and copied one to one, so its edges stay crisp.
        var w = MathF.Max(1f, MathF.Round(virtualWidth * scale));
        var h = MathF.Max(1f, MathF.Round(virtualHeight * scale));
        var x = MathF.Floor((windowWidth - w) / 2f);
        var y = MathF.Floor((windowHeight - h) / 2f);
        return new Letterbox(x, y, w, h, scale, windowWidth, windowHeight, pixelsPerUnit);
    }

    /// <summary>The letterbox of raylib's window now, in its framebuffer's pixels.</summary>
    public static Letterbox OfWindow(int virtualWidth, int virtualHeight)
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var units = Raylib.GetScreenWidth();
        return Fit(w, h, virtualWidth, virtualHeight, units > 0 && w > 0 ? (float)w / units : 1f);
    }

    /// <summary>The picture's size in pixels.</summary>
    public int PixelWidth => (int)Width;

    public int PixelHeight => (int)Height;

    /// <summary>True when the picture covers the whole window on its own pixels: nothing to scale, no bars.</summary>
    public bool CoversWindow => X == 0f && Y == 0f && PixelWidth == WindowWidth && PixelHeight == WindowHeight;

    /// <summary>A window position (in the window's units, as the pointer reports it) in virtual-screen pixels (outside the image maps beyond 0..size).</summary>
    public Vector2 ToVirtual(Vector2 window) => new((window.X * PixelsPerUnit - X) / Scale, (window.Y * PixelsPerUnit - Y) / Scale);

    /// <summary>A distance in the window's units (a pointer's movement) in virtual-screen pixels.</summary>
    public float UnitsToVirtual(float units) => units * PixelsPerUnit / Scale;

    /// <summary>A rectangle of framebuffer pixels in the units that drawing into the window takes.</summary>
    public Rectangle ToUnits(float x, float y, float width, float height) =>
        new(x / PixelsPerUnit, y / PixelsPerUnit, width / PixelsPerUnit, height / PixelsPerUnit);
}
