/*
 * Turns a texture's list of shapes, or a single shaped line of text, into premultiplied pixels.
 * Paint hands each shape to its own painter, which clips the shape's box to the canvas with
 * Bounds, works out a signed distance (negative inside) per pixel, and blends by Coverage;
 * rectangles and ellipses do so through Shade, which adds their outline. Paint's captions and
 * PaintTextLine share another path: Place collects glyph bitmaps, InkBounds measures them, and
 * PaintGlyphs merges them into one mask that Composite blends. The class holds no state of its
 * own: the pixels live in the Canvas passed from method to method.
 */
using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Gui;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Paints a <see cref="TextureDesign"/> on the CPU. Each shape is a signed distance function evaluated at pixel
/// centres, and a pixel's coverage is its distance mapped over one pixel, which antialiases every edge without
/// supersampling. Captions come from the face's glyph bitmaps, their outline from a round dilation of the glyphs.
/// Thread-safe for different canvases once the caption faces' bitmaps are extracted.
/// </summary>
internal static class DesignPainter
{
    /// <summary>Premultiplied RGBA bytes of the design at the texture's size.</summary>
    public static byte[] Paint(Texture texture, Func<int, FontFace> faces)
    {
        var canvas = new Canvas(texture.Width, texture.Height);
        // List order is stacking order: a later shape is blended over what the earlier ones left.
        foreach (var shape in texture.Design.Shapes)
        {
            switch (shape)
            {
                case FillRect r: PaintRect(canvas, r); break;
                case FillEllipse e: PaintEllipse(canvas, e); break;
                case FillPolygon p: PaintPolygon(canvas, p); break;
                case StrokeLine l: PaintLine(canvas, l); break;
                case Ring g: PaintRing(canvas, g); break;
                // The face is requested at the whole-number size from CaptionSize, so a caller
                // that prepares faces beforehand has to use the same function to arrive at the
                // same sizes.
                case Caption c: PaintCaption(canvas, c, faces(CaptionSize(c))); break;
            }
        }
        return canvas.ToPremultipliedRgba();
    }

    /// <summary>
    /// MathF.Round takes halves to the even number, so 12.5 gives 12 and 13.5 gives 14. Sizes below
    /// 4 are raised to 4.
    /// </summary>
    public static int CaptionSize(Caption c) => Math.Max(4, (int)MathF.Round(c.Size));

    /// <summary>
    /// The edge runs through the middle of the ramp: a distance of -0.5 or less gives 1, 0 gives
    /// 0.5, 0.25 gives 0.25, and 0.5 or more gives 0.
    /// </summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>Pixel range touched by an area, one pixel wider for the antialiased edge, clipped to the canvas.</summary>
    private static bool Bounds(Canvas c, float left, float top, float right, float bottom, out int x0, out int y0, out int x1, out int y1)
    {
        // x1 and y1 are exclusive. A left of 10.3 gives x0 = 9 and a right of 20.2 gives x1 = 22,
        // before clipping. A false result means that no pixel is left to visit, and the painters
        // return on it.
        x0 = Math.Max(0, (int)MathF.Floor(left) - 1);
        y0 = Math.Max(0, (int)MathF.Floor(top) - 1);
        x1 = Math.Min(c.Width, (int)MathF.Ceiling(right) + 1);
        y1 = Math.Min(c.Height, (int)MathF.Ceiling(bottom) + 1);
        return x0 < x1 && y0 < y1;
    }

    /// <summary>
    /// PaintTextLine and PaintGlyphs also size their padding by this test, so an outline that is
    /// fully transparent or has no width costs neither padding nor dilation.
    /// </summary>
    private static bool HasOutline(Color outline, float width) => width > 0f && outline.a > 0f;

    /// <summary>
    /// Composites fill (with an inner outline band of <paramref name="outlineWidth"/>) at a pixel whose signed
    /// distance to the shape's edge is <paramref name="d"/>. Fill and outline are mixed before compositing, so a
    /// translucent fill does not show the outline through it.
    /// </summary>
    private static void Shade(Canvas c, int x, int y, float d, Color fill, Color outline, float outlineWidth)
    {
        var outer = Coverage(d);
        if (outer <= 0f) return;
        if (!HasOutline(outline, outlineWidth))
        {
            c.Blend(x, y, fill, outer);
            return;
        }
        // Adding the width to the distance shrinks the shape by that much, so inner is the fill's
        // share and the rest belongs to the outline. With a width of 2 and d = -1, inner is 0 and
        // the pixel is all outline; at d = -2 it is half and half; at d = -3 it is all fill.
        var inner = Coverage(d + outlineWidth);
        var fa = Math.Clamp(fill.a, 0f, 1f) * inner;
        var oa = Math.Clamp(outline.a, 0f, 1f) * (1f - inner);
        var pa = (fa + oa) * outer;
        if (pa <= 0f) return;
        // The colours are already weighted by alpha and by both coverages, in step with pa, which
        // is why this goes through the premultiplied blend.
        c.BlendPremultiplied(x, y,
            (Math.Clamp(fill.r, 0f, 1f) * fa + Math.Clamp(outline.r, 0f, 1f) * oa) * outer,
            (Math.Clamp(fill.g, 0f, 1f) * fa + Math.Clamp(outline.g, 0f, 1f) * oa) * outer,
            (Math.Clamp(fill.b, 0f, 1f) * fa + Math.Clamp(outline.b, 0f, 1f) * oa) * outer,
            pa);
    }

    private static void PaintRect(Canvas c, FillRect r)
    {
        var a = r.Area;
        if (a.width <= 0 || a.height <= 0) return;
        if (!Bounds(c, a.x, a.y, a.xMax, a.yMax, out var x0, out var y0, out var x1, out var y1)) return;
        var hx = a.width / 2;
        var hy = a.height / 2;
        var cx = a.x + hx;
        var cy = a.y + hy;
        // A radius above half the shorter side would put the corner centres past the middle.
        // Clamped, a 40 by 20 rectangle with radius 50 gets 10 and becomes a capsule.
        var radius = Math.Clamp(r.Radius, 0f, MathF.Min(hx, hy));
        for (var y = y0; y < y1; y++)
        {
            var py = y + 0.5f;
            // The gradient runs down the area and is constant along a row. The clamp matters for
            // the antialiased rows, whose centres can lie just outside the area.
            var fill = Color.Lerp(r.Top, r.Bottom, Math.Clamp((py - a.y) / a.height, 0f, 1f));
            var qy = MathF.Abs(py - cy) - (hy - radius);
            for (var x = x0; x < x1; x++)
            {
                var qx = MathF.Abs(x + 0.5f - cx) - (hx - radius);
                var mx = MathF.Max(qx, 0f);
                var my = MathF.Max(qy, 0f);
                // Distance to the box spanned by the corner centres, less the radius: the root
                // serves points outside that box, the Min term points within it. For a 40 by 20
                // rectangle at the origin with radius 5, the pixel centre (38.5, 18.5) has qx = qy
                // = 3.5, so d is 4.95 - 5 = -0.05 and its coverage about 0.55.
                var d = MathF.Sqrt(mx * mx + my * my) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                Shade(c, x, y, d, fill, r.Outline, r.OutlineWidth);
            }
        }
    }

    private static void PaintEllipse(Canvas c, FillEllipse e)
    {
        var a = e.Area;
        if (a.width <= 0 || a.height <= 0) return;
        if (!Bounds(c, a.x, a.y, a.xMax, a.yMax, out var x0, out var y0, out var x1, out var y1)) return;
        var rx = a.width / 2;
        var ry = a.height / 2;
        var cx = a.x + rx;
        var cy = a.y + ry;
        // Equal radii allow the exact distance, so circles skip the approximation below.
        var circle = MathF.Abs(rx - ry) < 1e-3f;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var px = x + 0.5f - cx;
                var py = y + 0.5f - cy;
                float d;
                if (circle)
                {
                    d = MathF.Sqrt(px * px + py * py) - rx;
                }
                else
                {
                    // First-order distance to an ellipse: exact enough within a pixel of the edge.
                    var k0 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
                    // k0 is 1 on the edge, and k1 / k0 is how fast k0 changes per pixel, so (k0 -
                    // 1) divided by that rate is a distance in pixels. With radii 20 and 10, a
                    // point 21 to the right of the centre has k0 = 1.05 and k1 = 0.0525, which
                    // gives d = 1.
                    var k1 = MathF.Sqrt(px * px / (rx * rx * rx * rx) + py * py / (ry * ry * ry * ry));
                    // At the centre k1 vanishes and the quotient is undefined; the shorter radius,
                    // negated, stands for deep inside.
                    d = k1 > 1e-6f ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
                }
                Shade(c, x, y, d, e.Fill, e.Outline, e.OutlineWidth);
            }
    }

    private static void PaintPolygon(Canvas c, FillPolygon p)
    {
        var pts = p.Points;
        if (pts is null || pts.Length < 3) return;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue, area = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            var v = pts[i];
            var w = pts[(i + 1) % pts.Length];
            left = MathF.Min(left, v.X); right = MathF.Max(right, v.X);
            top = MathF.Min(top, v.Y); bottom = MathF.Max(bottom, v.Y);
            // Shoelace sum: twice the enclosed area, with a sign that tells which way round the
            // points go.
            area += v.X * w.Y - w.X * v.Y;
        }
        // Points on one line enclose nothing and would leave the winding sign below meaningless.
        if (MathF.Abs(area) < 1e-4f) return;
        // Outward edge normals, whichever way round the points go.
        var sign = area > 0 ? 1f : -1f;
        var normals = new Vector2[pts.Length];
        var offsets = new float[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            var e = pts[(i + 1) % pts.Length] - pts[i];
            // For the square (0,0), (10,0), (10,10), (0,10) the sum is 200 and sign is 1. Its
            // first edge (10, 0) gives the normal (0, -10), which points up the screen and out of
            // the square.
            var n = new Vector2(e.Y, -e.X) * sign;
            var len = n.Length();
            normals[i] = len > 1e-6f ? n / len : Vector2.Zero;
            offsets[i] = Vector2.Dot(normals[i], pts[i]);
        }
        if (!Bounds(c, left, top, right, bottom, out var x0, out var y0, out var x1, out var y1)) return;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MinValue;
                // The farthest-out edge line decides, which treats the polygon as the overlap of
                // its edges' half-planes. The points must therefore form a convex outline; corners
                // stay sharp.
                for (var i = 0; i < normals.Length; i++)
                    d = MathF.Max(d, Vector2.Dot(normals[i], q) - offsets[i]);
                var cov = Coverage(d);
                if (cov > 0) c.Blend(x, y, p.Fill, cov);
            }
    }

    private static void PaintLine(Canvas c, StrokeLine l)
    {
        var half = l.Width / 2;
        if (half <= 0) return;
        if (!Bounds(c, MathF.Min(l.From.X, l.To.X) - half, MathF.Min(l.From.Y, l.To.Y) - half,
                MathF.Max(l.From.X, l.To.X) + half, MathF.Max(l.From.Y, l.To.Y) + half,
                out var x0, out var y0, out var x1, out var y1)) return;
        var ab = l.To - l.From;
        var len2 = Vector2.Dot(ab, ab);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var ap = new Vector2(x + 0.5f, y + 0.5f) - l.From;
                // The nearest point of the segment, as a fraction of its length. Clamping it gives
                // the line round ends, and a line of no length becomes a dot of diameter Width.
                var t = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
                var d = (ap - ab * t).Length() - half;
                var cov = Coverage(d);
                if (cov > 0) c.Blend(x, y, l.Color, cov);
            }
    }

    private static void PaintRing(Canvas c, Ring g)
    {
        // The radii may come in either order, and a negative inner one counts as 0.
        var outerR = MathF.Max(g.InnerRadius, g.OuterRadius);
        var innerR = MathF.Max(0f, MathF.Min(g.InnerRadius, g.OuterRadius));
        if (outerR <= 0) return;
        var span = g.EndDegrees - g.StartDegrees;
        var full = MathF.Abs(span) >= 360f;
        // The arc runs from the smaller angle to the larger, so 90 to -30 paints the same arc as
        // -30 to 90.
        var start = MathF.Min(g.StartDegrees, g.EndDegrees);
        span = MathF.Abs(span);
        var startRad = start * MathF.PI / 180f;
        var endRad = (start + span) * MathF.PI / 180f;
        var startDir = new Vector2(MathF.Cos(startRad), MathF.Sin(startRad));
        var endDir = new Vector2(MathF.Cos(endRad), MathF.Sin(endRad));
        if (!Bounds(c, g.Center.X - outerR, g.Center.Y - outerR, g.Center.X + outerR, g.Center.Y + outerR,
                out var x0, out var y0, out var x1, out var y1)) return;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - g.Center;
                var r = p.Length();
                var d = MathF.Max(r - outerR, innerR - r);
                if (!full)
                {
                    // Angles grow clockwise on screen (y down), so atan2 of screen coordinates measures them directly.
                    var angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
                    // The remainder keeps the sign of its left operand, so 360 is added to bring
                    // the angle into 0 to 360. With start 300 and span 120, a pixel at 20 degrees
                    // gives -280, then 80, and lies within the arc.
                    var rel = ((angle - start) % 360f + 360f) % 360f;
                    var dStart = RayDistance(p, startDir);
                    var dEnd = RayDistance(p, endDir);
                    var edge = MathF.Min(dStart, dEnd);
                    // The nearer end ray bounds the wedge, negative inside it; the larger of wedge
                    // and band distance keeps what lies in both.
                    d = MathF.Max(d, rel <= span ? -edge : edge);
                }
                var cov = Coverage(d);
                if (cov > 0) c.Blend(x, y, g.Color, cov);
            }
    }

    private static float RayDistance(Vector2 p, Vector2 dir)
    {
        // Clamped at 0, so points behind the centre measure to the centre. Without it the ray
        // would be a full line, and the arc would fade where that line crosses its far side.
        var t = MathF.Max(0f, Vector2.Dot(p, dir));
        return (p - dir * t).Length();
    }

    // ---- captions ----

    private static void PaintCaption(Canvas c, Caption cap, FontFace face)
    {
        if (string.IsNullOrEmpty(cap.Text)) return;
        var lines = cap.Text.Split('\n');
        var lineCps = new int[lines.Length][];
        var widths = new float[lines.Length];
        var blockW = 0f;
        // Every line is measured before any is placed, since centring and right alignment need the
        // widest one.
        for (var i = 0; i < lines.Length; i++)
        {
            lineCps[i] = TextCache.ToCodepoints(lines[i]);
            widths[i] = face.Measure(lineCps[i]);
            blockW = MathF.Max(blockW, widths[i]);
        }

        // Lay the glyphs out with the pen at (0, 0), lines aligned within the widest one.
        var placed = new List<(GlyphBitmap Glyph, int X, int Y)>();
        for (var i = 0; i < lines.Length; i++)
        {
            var pen = HorizontalColumn(cap.Align) switch
            {
                1 => (blockW - widths[i]) / 2,
                2 => blockW - widths[i],
                _ => 0f,
            };
            Place(face, lineCps[i], (int)MathF.Round(pen), (int)(i * face.LineHeight), placed);
        }
        // False when nothing visible was placed, as for a text of spaces.
        if (!InkBounds(placed, out var inkL, out var inkT, out var inkR, out var inkB)) return;

        // Align the ink box (not the line box) in the area: capitals then sit truly centred on a button.
        var a = cap.Area;
        var inkW = inkR - inkL;
        var inkH = inkB - inkT;
        var ox = HorizontalColumn(cap.Align) switch
        {
            1 => a.x + (a.width - inkW) / 2,
            2 => a.xMax - inkW,
            _ => a.x,
        };
        var oy = VerticalRow(cap.Align) switch
        {
            1 => a.y + (a.height - inkH) / 2,
            2 => a.yMax - inkH,
            _ => a.y,
        };
        // Placed positions count from the pen, so the ink's own offset is taken off. Ink from 2 to
        // 62 centred in an area from 0 to 100 has ox = 20 and left = 18, and so starts at 20. The
        // outline is not counted and may reach beyond the area.
        var left = (int)MathF.Round(ox) - inkL;
        var top = (int)MathF.Round(oy) - inkT;
        for (var i = 0; i < placed.Count; i++) placed[i] = (placed[i].Glyph, placed[i].X + left, placed[i].Y + top);
        PaintGlyphs(c, placed, cap.Fill, cap.Outline, cap.OutlineWidth);
    }

    /// <summary>
    /// One line of text with the pen at the top-left of its line box, as raylib would place it, painted with a round
    /// outline: premultiplied RGBA of the ink (plus outline) box, and that box's offset from the pen.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height, int OffsetX, int OffsetY) PaintTextLine(
        FontFace face, ShapedLine line, Color fill, Color outline, float outlineWidth)
    {
        var placed = new List<(GlyphBitmap Glyph, int X, int Y)>(line.Glyphs.Length);
        Place(face, line, 0, 0, placed);
        // A line without ink returns an empty array and zero size, which callers must expect.
        if (!InkBounds(placed, out var inkL, out var inkT, out var inkR, out var inkB)) return ([], 0, 0, 0, 0);
        // Must match the padding in PaintGlyphs, whose mask then covers this canvas exactly; with
        // less, Composite would clip the outline's rim.
        var pad = HasOutline(outline, outlineWidth) ? (int)MathF.Ceiling(outlineWidth) + 1 : 0;
        var canvas = new Canvas(inkR - inkL + 2 * pad, inkB - inkT + 2 * pad);
        for (var i = 0; i < placed.Count; i++) placed[i] = (placed[i].Glyph, placed[i].X - inkL + pad, placed[i].Y - inkT + pad);
        PaintGlyphs(canvas, placed, fill, outline, outlineWidth);
        return (canvas.ToPremultipliedRgba(), canvas.Width, canvas.Height, inkL - pad, inkT - pad);
    }

    private static void Place(FontFace face, ReadOnlySpan<int> codepoints, int penX, int penY, List<(GlyphBitmap Glyph, int X, int Y)> placed) =>
        Place(face, face.Layout(codepoints), penX, penY, placed);

    private static void Place(FontFace face, ShapedLine line, int penX, int penY, List<(GlyphBitmap Glyph, int X, int Y)> placed)
    {
        foreach (var g in line.Glyphs)
        {
            var bitmap = face.GlyphOf(g.Source, g.Glyph);
            // Positions are rounded to whole pixels because the bitmaps are copied without
            // resampling. Empty glyphs are left out so that they do not widen the ink box.
            if (bitmap.Width > 0 && bitmap.Height > 0)
                placed.Add((bitmap, penX + (int)MathF.Round(g.X) + bitmap.OffsetX, penY + (int)MathF.Round(g.Y) + bitmap.OffsetY));
        }
    }

    private static bool InkBounds(List<(GlyphBitmap Glyph, int X, int Y)> placed, out int left, out int top, out int right, out int bottom)
    {
        // The box starts inside out so that the first glyph sets all four sides; right and bottom
        // are exclusive. For an empty list the values stay meaningless and the result is false.
        left = top = int.MaxValue;
        right = bottom = int.MinValue;
        foreach (var (g, x, y) in placed)
        {
            left = Math.Min(left, x);
            top = Math.Min(top, y);
            right = Math.Max(right, x + g.Width);
            bottom = Math.Max(bottom, y + g.Height);
        }
        return placed.Count > 0;
    }

    /// <summary>Composites placed glyphs (canvas coordinates): the dilated outline first, then the fill.</summary>
    private static void PaintGlyphs(Canvas c, List<(GlyphBitmap Glyph, int X, int Y)> placed, Color fill, Color outline, float outlineWidth)
    {
        // The result goes unchecked: both callers have already returned if nothing was placed.
        InkBounds(placed, out var inkL, out var inkT, out var inkR, out var inkB);
        var pad = HasOutline(outline, outlineWidth) ? (int)MathF.Ceiling(outlineWidth) + 1 : 0;
        var mw = inkR - inkL + pad * 2;
        var mh = inkB - inkT + pad * 2;
        var mask = new float[mw * mh];
        foreach (var (g, gx, gy) in placed)
        {
            var bx = gx - inkL + pad;
            var by = gy - inkT + pad;
            for (var y = 0; y < g.Height; y++)
                for (var x = 0; x < g.Width; x++)
                {
                    var i = (by + y) * mw + bx + x;
                    // Overlapping glyphs keep the larger coverage instead of adding up, and one
                    // mask for the whole text means a translucent fill is not blended twice where
                    // they meet.
                    mask[i] = MathF.Max(mask[i], g.Coverage[y * g.Width + x] / 255f);
                }
        }
        // The dilated mask covers the glyphs' own pixels as well as the rim, so the fill has to
        // follow it to stand on top.
        if (pad > 0) Composite(c, Dilate(mask, mw, mh, outlineWidth), mw, mh, inkL - pad, inkT - pad, outline);
        Composite(c, mask, mw, mh, inkL - pad, inkT - pad, fill);
    }

    /// <summary>The mask grown by a disc of the given radius, with a soft one-pixel rim.</summary>
    private static float[] Dilate(float[] mask, int w, int h, float radius)
    {
        var r = (int)MathF.Ceiling(radius + 0.5f);
        var kernel = new List<(int Dx, int Dy, float Weight)>();
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                // Full weight up to radius - 0.5, none from radius + 0.5. For radius 2 the weight
                // is 1 at distance 1, 0.5 at distance 2 and 0 at distance 3.
                var weight = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (weight > 0) kernel.Add((dx, dy, weight));
            }
        var result = new float[mask.Length];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var best = 0f;
                // The strongest weighted neighbour wins, which keeps the result within 0 to 1;
                // neighbours beyond the mask count as empty. The work per pixel grows with the
                // square of the radius.
                foreach (var (dx, dy, weight) in kernel)
                {
                    var sx = x + dx;
                    var sy = y + dy;
                    if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                    var v = mask[sy * w + sx] * weight;
                    if (v > best) best = v;
                }
                result[y * w + x] = best;
            }
        return result;
    }

    /// <summary>
    /// left and top place the mask on the canvas and may be negative: pixels that fall outside are
    /// skipped, so a caption may overhang its texture.
    /// </summary>
    private static void Composite(Canvas c, float[] mask, int w, int h, int left, int top, Color color)
    {
        for (var y = 0; y < h; y++)
        {
            var cy = top + y;
            if (cy < 0 || cy >= c.Height) continue;
            for (var x = 0; x < w; x++)
            {
                var cx = left + x;
                if (cx < 0 || cx >= c.Width) continue;
                var m = mask[y * w + x];
                if (m > 0) c.Blend(cx, cy, color, m);
            }
        }
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    internal static int HorizontalColumn(TextAnchor a) => (int)a % 3;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    internal static int VerticalRow(TextAnchor a) => (int)a / 3;
}
