using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Game.Content.Textures;

/// <summary>Building blocks shared by the screens' designs: raised buttons, panels, outlined captions and shapes.</summary>
internal static class ArtKit
{
    public const float ShadowDrop = 4f;

    public static Texture Make(string name, int width, int height, IEnumerable<DesignShape> shapes) =>
        new(name, width, height, new TextureDesign(shapes.ToArray()));

    /// <summary>
    /// A raised button: a short drop shadow, the body's gradient with a darker outline, and a gloss on its upper part.
    /// Leave <see cref="ShadowDrop"/> pixels below the body for the shadow.
    /// </summary>
    public static IEnumerable<DesignShape> Button(Rect body, ButtonTheme theme, float radius, float outline = 3f)
    {
        yield return new FillRect(Offset(body, 0, ShadowDrop), Palette.Shadow, Palette.Shadow, radius);
        yield return new FillRect(body, theme.Top, theme.Bottom, radius, theme.Outline, outline);
        var inset = outline + 2f;
        var gloss = new Rect(body.x + inset, body.y + inset, body.width - 2 * inset, body.height * 0.46f - inset);
        yield return new FillRect(gloss, Palette.Gloss, Palette.GlossEnd, MathF.Max(2f, radius - inset));
    }

    /// <summary>A round raised button of radius <paramref name="r"/> around <paramref name="c"/>.</summary>
    public static IEnumerable<DesignShape> RoundButton(Vector2 c, float r, ButtonTheme theme, float outline = 3f)
    {
        var body = new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        yield return new FillRect(Offset(body, 0, ShadowDrop), Palette.Shadow, Palette.Shadow, r);
        yield return new FillRect(body, theme.Top, theme.Bottom, r, theme.Outline, outline);
        yield return new FillRect(new Rect(c.X - r * 0.62f, c.Y - r * 0.84f, r * 1.24f, r * 0.7f), Palette.Gloss, Palette.GlossEnd, r * 0.35f);
    }

    /// <summary>Bold white text with a dark outline.</summary>
    public static Caption Text(Rect area, string text, float size, Color outline, float outlineWidth = 3f,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        new(area, text, size, Palette.White, outline, outlineWidth, align);

    /// <summary>A deep navy, slightly translucent panel with a light border and a drop shadow.</summary>
    public static IEnumerable<DesignShape> Panel(Rect body, float radius)
    {
        yield return new FillRect(Offset(body, 0, 5), Palette.Shadow, Palette.Shadow, radius);
        yield return new FillRect(body, Palette.PanelTop, Palette.PanelBottom, radius, Palette.PanelBorder, 3f);
        // A faint inner line gives the border some depth.
        yield return new FillRect(Inset(body, 5), Color.Clear, Color.Clear, MathF.Max(0, radius - 5), Color.Hex(0xFFFFFF, 0.10f), 1.5f);
    }

    /// <summary>A title band: a glossy gradient strip with a light edge and its caption.</summary>
    public static IEnumerable<DesignShape> TitleBand(Rect band, Color top, Color bottom, string? title, float size)
    {
        yield return new FillRect(band, top, bottom, band.height / 2, Color.Hex(0xFFFFFF, 0.55f), 2f);
        yield return new FillRect(new Rect(band.x + 8, band.y + 4, band.width - 16, band.height * 0.42f),
            Color.Hex(0xFFFFFF, 0.30f), Color.Hex(0xFFFFFF, 0.03f), band.height * 0.21f);
        if (title is not null) yield return Text(band, title, size, Palette.Ink, 3f);
    }

    /// <summary>A faint two-row chequered strip, the racing motif along the foot of the panels.</summary>
    public static IEnumerable<DesignShape> CheckerStrip(Rect area, float cell)
    {
        var columns = (int)(area.width / cell);
        var left = area.x + (area.width - columns * cell) / 2;
        yield return new FillRect(new Rect(left, area.y, columns * cell, 2 * cell), Color.Hex(0x000000, 0.18f), Color.Hex(0x000000, 0.18f));
        for (var row = 0; row < 2; row++)
            for (var col = row % 2; col < columns; col += 2)
                yield return new FillRect(new Rect(left + col * cell, area.y + row * cell, cell, cell), Color.Hex(0xFFFFFF, 0.13f), Color.Hex(0xFFFFFF, 0.13f));
    }

    /// <summary>Convex pieces outlined as one shape: every piece grown by the outline first, then every fill.</summary>
    public static IEnumerable<DesignShape> Outlined(IReadOnlyList<Vector2[]> pieces, Color fill, Color outline, float width)
    {
        foreach (var p in pieces) yield return new FillPolygon(Inflate(p, width), outline);
        foreach (var p in pieces) yield return new FillPolygon(p, fill);
    }

    /// <summary>
    /// A convex polygon grown outwards by <paramref name="d"/>: edges pushed out, corners mitred, and cut off where
    /// a sharp tip would spike.
    /// </summary>
    public static Vector2[] Inflate(Vector2[] pts, float d)
    {
        var n = pts.Length;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area > 0 ? 1f : -1f;
        var result = new List<Vector2>(n * 2);
        for (var i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var n1 = Normal(cur - prev, sign);
            var n2 = Normal(next - cur, sign);
            var bisector = n1 + n2;
            var len = bisector.Length();
            var cos = Vector2.Dot(n1, n2);
            if (len < 1e-4f || cos < -0.3f)
            {
                // Sharp tip: bevel with two points instead of a long mitre.
                result.Add(cur + n1 * d);
                result.Add(cur + n2 * d);
            }
            else
            {
                var dir = bisector / len;
                var miter = d / MathF.Max(0.3f, Vector2.Dot(dir, n1));
                result.Add(cur + dir * miter);
            }
        }
        return result.ToArray();
    }

    private static Vector2 Normal(Vector2 edge, float sign)
    {
        var n = new Vector2(edge.Y, -edge.X) * sign;
        var len = n.Length();
        return len > 1e-6f ? n / len : Vector2.Zero;
    }

    /// <summary>A circle as an ellipse shape.</summary>
    public static FillEllipse Circle(Vector2 c, float r, Color fill, Color outline = default, float outlineWidth = 0) =>
        new(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), fill, outline, outlineWidth);

    public static Rect Offset(Rect r, float dx, float dy) => new(r.x + dx, r.y + dy, r.width, r.height);

    public static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, r.width - 2 * d, r.height - 2 * d);

    /// <summary>Points of a polygon given in a unit box (-0.5..0.5) placed at <paramref name="c"/> and scaled to <paramref name="size"/>.</summary>
    public static Vector2[] Place(Vector2 c, float size, params (float X, float Y)[] unit)
    {
        var pts = new Vector2[unit.Length];
        for (var i = 0; i < unit.Length; i++) pts[i] = c + new Vector2(unit[i].X, unit[i].Y) * size;
        return pts;
    }
}
