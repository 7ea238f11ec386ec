namespace Brumora.Desktop.Gui;

/// <summary>
/// Turns a glyph's outline (line segments in pixels, y downwards from its origin) into coverage: each segment adds
/// the signed area it sweeps to the cells it crosses, and a running sum along each row gives every pixel's exact
/// covered fraction, so edges are smooth without supersampling. Contours that overlap count once (non-zero).
/// </summary>
internal static class OutlineRasterizer
{
    /// <summary>The bitmap of the segments (x0, y0, x1, y1 each), placed from the origin; an empty one for no ink.</summary>
    public static GlyphBitmap Rasterize(List<float> segments, float advance)
    {
        if (segments.Count == 0) return new GlyphBitmap(0, 0, 0, 0, advance, []);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < segments.Count; i += 2)
        {
            minX = MathF.Min(minX, segments[i]);
            maxX = MathF.Max(maxX, segments[i]);
            minY = MathF.Min(minY, segments[i + 1]);
            maxY = MathF.Max(maxY, segments[i + 1]);
        }
        var left = (int)MathF.Floor(minX);
        var top = (int)MathF.Floor(minY);
        var w = (int)MathF.Ceiling(maxX) - left;
        var h = (int)MathF.Ceiling(maxY) - top;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return new GlyphBitmap(0, 0, 0, 0, advance, []);

        // Two spare cells a row: a segment's area spills into the cell right of the last one it touches.
        var stride = w + 2;
        var cells = new float[stride * h];
        for (var i = 0; i < segments.Count; i += 4)
            Line(cells, stride, h, segments[i] - left, segments[i + 1] - top, segments[i + 2] - left, segments[i + 3] - top);

        var coverage = new byte[w * h];
        var any = false;
        for (var y = 0; y < h; y++)
        {
            var sum = 0f;
            for (var x = 0; x < w; x++)
            {
                sum += cells[y * stride + x];
                var v = (int)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
                coverage[y * w + x] = (byte)v;
                any |= v != 0;
            }
        }
        return any ? new GlyphBitmap(w, h, left, top, advance, coverage) : new GlyphBitmap(0, 0, 0, 0, advance, []);
    }

    private static void Line(float[] cells, int stride, int h, float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return;
        var dir = 1f;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1f;
        }
        var dxdy = (x1 - x0) / (y1 - y0);
        var x = x0;
        var rowEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        for (var row = Math.Max(0, (int)y0); row < rowEnd; row++)
        {
            var dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var a = MathF.Min(x, xNext);
            var b = MathF.Max(x, xNext);
            var aFloor = MathF.Floor(a);
            var ai = (int)aFloor;
            var bi = (int)MathF.Ceiling(b);
            var at = row * stride;
            if (bi <= ai + 1)
            {
                // Within one cell: the part left of the crossing goes to this cell, the rest to the next.
                var mid = 0.5f * (x + xNext) - aFloor;
                cells[at + ai] += d - d * mid;
                cells[at + ai + 1] += d * mid;
            }
            else
            {
                // Across cells: a triangle in the first and last, even slices between.
                var s = 1f / (b - a);
                var af = a - aFloor;
                var first = 0.5f * s * (1f - af) * (1f - af);
                var bf = b - bi + 1f;
                var last = 0.5f * s * bf * bf;
                cells[at + ai] += d * first;
                if (bi == ai + 2) cells[at + ai + 1] += d * (1f - first - last);
                else
                {
                    var second = s * (1.5f - af);
                    cells[at + ai + 1] += d * (second - first);
                    for (var xi = ai + 2; xi < bi - 1; xi++) cells[at + xi] += d * s;
                    var before = second + (bi - ai - 3) * s;
                    cells[at + bi - 1] += d * (1f - before - last);
                }
                cells[at + bi] += d * last;
            }
            x = xNext;
        }
    }
}
