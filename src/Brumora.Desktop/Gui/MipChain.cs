namespace Brumora.Desktop.Gui;

/// <summary>
/// Premultiplied RGBA pixels followed by every smaller level down to 1 x 1, each the box-filtered half of the one
/// before (exact for premultiplied colour), laid out one level after another as a texture upload takes them.
/// Made on the CPU, where painting happens, because a software renderer makes mipmaps slowly on the main thread.
/// </summary>
public sealed class MipChain
{
    private MipChain(byte[] pixels, int width, int height, int levels)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Levels = levels;
    }

    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Level sizes follow OpenGL's rule: each is half the last, rounded down, and never below 1.</summary>
    public static MipChain Of(byte[] rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, width * height * 4);
        var levels = 1;
        var total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var pixels = new byte[total];
        Array.Copy(rgba, pixels, width * height * 4);
        var from = 0;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            var w2 = Math.Max(1, w / 2);
            var h2 = Math.Max(1, h / 2);
            var to = from + w * h * 4;
            Halve(pixels.AsSpan(from, w * h * 4), w, h, pixels.AsSpan(to, w2 * h2 * 4), w2, h2);
            from = to;
            w = w2;
            h = h2;
        }
        return new MipChain(pixels, width, height, levels);
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int w2, int h2)
    {
        for (var y = 0; y < h2; y++)
        {
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            for (var x = 0; x < w2; x++)
            {
                var x0 = Math.Min(2 * x, w - 1);
                var x1 = Math.Min(2 * x + 1, w - 1);
                for (var c = 0; c < 4; c++)
                {
                    var sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
                    dst[(y * w2 + x) * 4 + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
