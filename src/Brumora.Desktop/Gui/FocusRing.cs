using Brumora.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The marks of the keyboard focus and of the pointer's hover, drawn around a control's rectangle after everything
/// else so that no caption or image covers them: the focus as a thick gold ring inside a dark one, which reads on the
/// light and the dark buttons alike and breathes a little so the eye finds it; the hover as a thin light ring.
/// Colours are premultiplied, for the GUI's blend mode.
/// </summary>
internal static class FocusRing
{
    private const float Gap = 4f;

    public static void DrawFocus(Rect r, float time)
    {
        var pulse = 0.88f + 0.12f * MathF.Sin(time * 5f);
        var outer = Around(r, Gap + 3f);
        Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer), 12, 7f, new RColor((byte)0, (byte)0, (byte)0, (byte)170));
        var inner = Around(r, Gap + 1.5f);
        var a = pulse;
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner), 12, 3.5f,
            new RColor((byte)(255 * a), (byte)(213 * a), (byte)(79 * a), (byte)(255 * a)));
    }

    public static void DrawHover(Rect r)
    {
        var ring = Around(r, Gap - 1f);
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring), 12, 2f, new RColor((byte)150, (byte)150, (byte)150, (byte)150));
    }

    private static Rectangle Around(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    // Corners of about 14 pixels, whatever the control's size.
    private static float Roundness(Rectangle r) => Math.Clamp(28f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
}
