namespace Brumora.Desktop.Tests;

/// <summary>Measures on screenshots: how sharp, how alike, how bright.</summary>
public static class Picture
{
    private static double Grey((byte R, byte G, byte B, byte A) p) => (0.299 * p.R + 0.587 * p.G + 0.114 * p.B) / 255.0;

    /// <summary>
    /// The 99.9th percentile of the grey difference (0..1) between neighbouring pixels, across and down, within the
    /// box from (x0, y0) to (x1, y1): the contrast of the picture's sharpest edges, which blur lowers.
    /// </summary>
    public static double Sharpness(PngImage image, int x0, int y0, int x1, int y1)
    {
        // Counted in 1/1000 steps of grey, so the percentile needs no sort of millions of values.
        var counts = new long[1001];
        long n = 0;
        for (var y = y0; y < y1 - 1; y++)
            for (var x = x0; x < x1 - 1; x++)
            {
                var g = Grey(image[x, y]);
                counts[(int)Math.Round(Math.Abs(g - Grey(image[x + 1, y])) * 1000)]++;
                counts[(int)Math.Round(Math.Abs(g - Grey(image[x, y + 1])) * 1000)]++;
                n += 2;
            }
        var above = n / 1000;
        for (var i = 1000; i >= 0; i--)
        {
            above -= counts[i];
            if (above < 0) return i / 1000.0;
        }
        return 0;
    }

    /// <summary>The box from (x, y) of width × height shrunk to <paramref name="toWidth"/> × <paramref name="toHeight"/>, each pixel the mean of those it covers.</summary>
    public static PngImage Shrink(PngImage image, int x, int y, int width, int height, int toWidth, int toHeight)
    {
        var rgba = new byte[toWidth * toHeight * 4];
        for (var ty = 0; ty < toHeight; ty++)
        {
            var sy0 = y + ty * height / toHeight;
            var sy1 = Math.Max(sy0 + 1, y + (ty + 1) * height / toHeight);
            for (var tx = 0; tx < toWidth; tx++)
            {
                var sx0 = x + tx * width / toWidth;
                var sx1 = Math.Max(sx0 + 1, x + (tx + 1) * width / toWidth);
                long r = 0, g = 0, b = 0, count = 0;
                for (var sy = sy0; sy < sy1; sy++)
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var p = image[sx, sy];
                        (r, g, b, count) = (r + p.R, g + p.G, b + p.B, count + 1);
                    }
                var o = (ty * toWidth + tx) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)(r / count), (byte)(g / count), (byte)(b / count), 255);
            }
        }
        return PngImage.FromRgba(toWidth, toHeight, rgba);
    }

    /// <summary>The mean difference of two pictures of one size, per channel, 0..255.</summary>
    public static double MeanDifference(PngImage a, PngImage b)
    {
        double sum = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * a.Width * a.Height);
    }

    /// <summary>
    /// The mean difference of two pictures of one size seen as blocks of 40 × 40 pixels (0..255): where the sky, the
    /// road and the panels lie, whatever moved within them between two runs.
    /// </summary>
    public static double LayoutDifference(PngImage a, PngImage b) =>
        MeanDifference(Shrink(a, 0, 0, a.Width, a.Height, a.Width / 40, a.Height / 40), Shrink(b, 0, 0, b.Width, b.Height, b.Width / 40, b.Height / 40));

    /// <summary>The mean grey (0..1) of the box from (x0, y0) to (x1, y1); 0 for an empty box.</summary>
    public static double MeanGrey(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        long n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                sum += Grey(image[x, y]);
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }
}
