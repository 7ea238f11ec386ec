using Brumora.Platform;
using Brumora.Platform.Gui;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The marks of the keyboard focus and of the pointer's hover, drawn around a control after everything else so that
/// no caption or image covers them: the focus as a gold ring inside a dark one, which reads on the light and the dark
/// buttons alike and breathes a little so the eye finds it; the hover as a thin light ring. A ring goes round what
/// the control shows (an image's painted part, not its transparent margin) and gives way on each side to the picture's
/// edge and to text beside the control (a caption over a field, a message over a button), moving in over the control's
/// own edge where there is no room. Colours are premultiplied, for the GUI's blend mode.
/// </summary>
internal static class FocusRing
{
    /// <summary>How far the focus ring reaches out from its control when nothing is in the way.</summary>
    public const float FocusReach = 8f;

    /// <summary>How far the hover ring reaches out.</summary>
    public const float HoverReach = 3f;

    private const float DarkWidth = 6f;
    private const float GoldWidth = 3.5f;
    private const float HoverWidth = 2f;

    /// <summary>
    /// The ring's outer edge for a control showing <paramref name="shown"/>: <paramref name="reach"/> outside it, less
    /// on a side where the <paramref name="screen"/>'s edge or one of the <paramref name="texts"/> (each where a text
    /// stands, the control's own left out) comes nearer. A side never gives way past the control's middle.
    /// </summary>
    public static Rect Place(Rect shown, float reach, ReadOnlySpan<Rect> texts, Rect screen)
    {
        var left = shown.x - reach;
        var right = shown.xMax + reach;
        var top = shown.y - reach;
        var bottom = shown.yMax + reach;
        var cx = shown.x + shown.width / 2;
        var cy = shown.y + shown.height / 2;
        // However pressed, a side stays this far from the middle, so that the ring keeps room for its band.
        var least = reach / 2;
        // Sideways first, against texts level with the control; then up and down against those over the ring's width.
        foreach (var t in texts)
        {
            if (Inside(t, shown) || t.yMax <= top || t.y >= bottom) continue;
            var tcx = t.x + t.width / 2;
            if (t.xMax > left && tcx < cx && t.xMax <= shown.x + 1) left = t.xMax;
            if (t.x < right && tcx > cx && t.x >= shown.xMax - 1) right = t.x;
        }
        foreach (var t in texts)
        {
            if (Inside(t, shown) || t.xMax <= left || t.x >= right) continue;
            var tcy = t.y + t.height / 2;
            if (t.yMax > top && tcy < cy) top = MathF.Min(t.yMax, cy - least);
            if (t.y < bottom && tcy > cy) bottom = MathF.Max(t.y, cy + least);
        }
        left = MathF.Min(MathF.Max(left, screen.x), cx - least);
        right = MathF.Max(MathF.Min(right, screen.xMax), cx + least);
        top = MathF.Min(MathF.Max(top, screen.y), cy - least);
        bottom = MathF.Max(MathF.Min(bottom, screen.yMax), cy + least);
        return new Rect(left, top, right - left, bottom - top);
    }

    // Text drawn within the control is the control's (a caption painted over a button): it is not in the way.
    private static bool Inside(Rect t, Rect shown) =>
        t.x >= shown.x - 0.5f && t.y >= shown.y - 0.5f && t.xMax <= shown.xMax + 0.5f && t.yMax <= shown.yMax + 0.5f;

    /// <summary>The focus ring filling the band just inside <paramref name="outer"/> (from <see cref="Place"/>).</summary>
    public static void DrawFocus(Rect outer, float time)
    {
        var pulse = 0.88f + 0.12f * MathF.Sin(time * 5f);
        // Raylib draws a rounded outline outwards from the rectangle it is given.
        var dark = Inset(outer, DarkWidth);
        Raylib.DrawRectangleRoundedLinesEx(dark, Roundness(dark), 12, DarkWidth, new RColor((byte)0, (byte)0, (byte)0, (byte)170));
        var gold = Inset(outer, DarkWidth - (DarkWidth - GoldWidth) / 2);
        var a = pulse;
        Raylib.DrawRectangleRoundedLinesEx(gold, Roundness(gold), 12, GoldWidth,
            new RColor((byte)(255 * a), (byte)(213 * a), (byte)(79 * a), (byte)(255 * a)));
    }

    public static void DrawHover(Rect outer)
    {
        var ring = Inset(outer, HoverWidth);
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring), 12, HoverWidth, new RColor((byte)150, (byte)150, (byte)150, (byte)150));
    }

    /// <summary>
    /// Where a control's picture lies within its rectangle: for an image, the part its design paints (buttons keep
    /// transparent margins for their shadows and for overlapping neighbours); else the whole rectangle.
    /// </summary>
    public static Rect Shown(Rect rect, Platform.Gui.Texture? image)
    {
        if (image is null || DesignBounds(image) is not { } b) return rect;
        var sx = rect.width / image.Width;
        var sy = rect.height / image.Height;
        return new Rect(rect.x + b.x * sx, rect.y + b.y * sy, b.width * sx, b.height * sy);
    }

    private static readonly Dictionary<Platform.Gui.Texture, Rect?> Bounds = new(ReferenceEqualityComparer.Instance);

    private static Rect? DesignBounds(Platform.Gui.Texture image)
    {
        if (Bounds.TryGetValue(image, out var known)) return known;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(float ax, float ay, float bx, float by)
        {
            x0 = MathF.Min(x0, ax);
            y0 = MathF.Min(y0, ay);
            x1 = MathF.Max(x1, bx);
            y1 = MathF.Max(y1, by);
        }
        foreach (var shape in image.Design.Shapes)
        {
            switch (shape)
            {
                case FillRect f: Add(f.Area.x, f.Area.y, f.Area.xMax, f.Area.yMax); break;
                case FillEllipse e: Add(e.Area.x, e.Area.y, e.Area.xMax, e.Area.yMax); break;
                case Caption c: Add(c.Area.x, c.Area.y, c.Area.xMax, c.Area.yMax); break;
                case Ring r: Add(r.Center.X - r.OuterRadius, r.Center.Y - r.OuterRadius, r.Center.X + r.OuterRadius, r.Center.Y + r.OuterRadius); break;
                case StrokeLine l:
                    var w = l.Width / 2;
                    Add(MathF.Min(l.From.X, l.To.X) - w, MathF.Min(l.From.Y, l.To.Y) - w, MathF.Max(l.From.X, l.To.X) + w, MathF.Max(l.From.Y, l.To.Y) + w);
                    break;
                case FillPolygon p:
                    foreach (var v in p.Points) Add(v.X, v.Y, v.X, v.Y);
                    break;
            }
        }
        Rect? bounds = x1 > x0 && y1 > y0
            ? new Rect(MathF.Max(0, x0), MathF.Max(0, y0), MathF.Min(image.Width, x1) - MathF.Max(0, x0), MathF.Min(image.Height, y1) - MathF.Max(0, y0))
            : null;
        Bounds[image] = bounds;
        return bounds;
    }

    private static Rectangle Inset(Rect r, float by) => new(r.x + by, r.y + by, MathF.Max(0, r.width - 2 * by), MathF.Max(0, r.height - 2 * by));

    // Corners of about 14 pixels, whatever the control's size.
    private static float Roundness(Rectangle r) => Math.Clamp(28f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
}
