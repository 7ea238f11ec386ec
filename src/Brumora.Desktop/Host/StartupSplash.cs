using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>
/// What the window shows from its first frame until the game's first picture is ready: the dusk sky and road of the
/// game's own colours, so the start is never a black or empty window. Costs a clear and two rectangles, so it can
/// go on screen before anything else is loaded.
/// </summary>
public static class StartupSplash
{
    private static readonly Color SkyTop = new(27, 42, 92, 255);
    private static readonly Color Horizon = new(243, 168, 107, 255);
    private static readonly Color Ground = new(16, 24, 43, 255);
    private static readonly Color Road = new(44, 48, 62, 255);

    /// <summary>Presents one frame of it (BeginDrawing to EndDrawing), fitted to the window like the game's screen.</summary>
    public static void Present(int virtualWidth, int virtualHeight)
    {
        Raylib.BeginDrawing();
        Draw(Letterbox.OfWindow(virtualWidth, virtualHeight));
        Raylib.EndDrawing();
    }

    /// <summary>Draws it into the window's letterbox; call between BeginDrawing and EndDrawing.</summary>
    public static void Draw(Letterbox box)
    {
        Raylib.ClearBackground(Color.Black);
        var units = box.ToUnits(box.X, box.Y, box.Width, box.Height);
        var horizon = (int)(units.Height * 0.42f);
        var x = (int)units.X;
        var y = (int)units.Y;
        var w = (int)units.Width;
        Raylib.DrawRectangleGradientV(x, y, w, horizon, SkyTop, Horizon);
        Raylib.DrawRectangle(x, y + horizon, w, (int)units.Height - horizon, Ground);
        // The road running to the horizon.
        var bottom = y + (int)units.Height;
        Raylib.DrawTriangle(new(x + w * 0.5f, y + horizon), new(x + w * 0.1f, bottom), new(x + w * 0.9f, bottom), Road);
    }
}
