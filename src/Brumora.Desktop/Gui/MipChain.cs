using System.Runtime.InteropServices;

namespace Brumora.Desktop.Gui;

/// <summary>
/// Premultiplied RGBA pixels followed by every smaller level down to 1 x 1, each the box-filtered half of the one
/// before (exact for premultiplied colour), laid out one level after another as a texture upload takes them.
/// Made on the CPU, where painting happens, because a software renderer makes mipmaps slowly on the main thread.
/// The pixels live outside the managed heap and go the moment the chain is disposed (once uploaded), so painting a
/// screenful of large textures leaves no copy of them waiting for a collection.
/// </summary>
public sealed unsafe class MipChain : IDisposable
{
    private byte* _pixels;

    private MipChain(int width, int height)
    {
        Width = width;
        Height = height;
        var levels = 1;
        var total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        Levels = levels;
        Length = total;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)total);
        GC.AddMemoryPressure(total);
    }

    ~MipChain() => Free();

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Bytes of all levels together.</summary>
    public long Length { get; }

    /// <summary>Every level, the largest first.</summary>
    public ReadOnlySpan<byte> Pixels => new(Pointer, checked((int)Length));

    /// <summary>Where the levels start, for an upload; valid until the chain is disposed.</summary>
    public byte* Pointer => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(MipChain));

    /// <summary>Level sizes follow OpenGL's rule: each is half the last, rounded down, and never below 1.</summary>
    public static MipChain Of(byte[] rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, width * height * 4);
        return Of(width, height, level0 => rgba.AsSpan(0, width * height * 4).CopyTo(level0));
    }

    /// <summary>A chain whose largest level <paramref name="paint"/> writes (rows top to bottom, premultiplied RGBA).</summary>
    public static MipChain Of(int width, int height, SpanAction paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var chain = new MipChain(width, height);
        try
        {
            paint(new Span<byte>(chain._pixels, width * height * 4));
            chain.Halve();
            return chain;
        }
        catch
        {
            chain.Dispose();
            throw;
        }
    }

    public delegate void SpanAction(Span<byte> level0);

    private void Halve()
    {
        long from = 0;
        for (int level = 1, w = Width, h = Height; level < Levels; level++)
        {
            var w2 = Math.Max(1, w / 2);
            var h2 = Math.Max(1, h / 2);
            var to = from + (long)w * h * 4;
            Halve(new ReadOnlySpan<byte>(_pixels + from, w * h * 4), w, h, new Span<byte>(_pixels + to, w2 * h2 * 4), w2, h2);
            from = to;
            w = w2;
            h = h2;
        }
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

    private void Free()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
        GC.RemoveMemoryPressure(Length);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }
}
