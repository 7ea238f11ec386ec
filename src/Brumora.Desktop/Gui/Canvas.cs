using Brumora.Platform;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A premultiplied-alpha RGBA float canvas that shapes are composited onto with "over". Premultiplied storage makes
/// the composite exact and gives mipmaps and bilinear filtering without dark fringes at transparent edges. A canvas
/// may hold only a band of rows of a larger picture (<see cref="Top"/> to <see cref="Bottom"/>), so that a picture
/// at a high resolution is painted a band at a time in little memory; shapes clip themselves to the band.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;

    // The floats in use: a pooled array may be longer.
    private readonly int _length;

    public Canvas(int width, int height) : this(width, height, 0, height)
    {
    }

    /// <param name="width">The picture's width in pixels.</param>
    /// <param name="height">The whole picture's height in pixels.</param>
    /// <param name="top">The band's first row.</param>
    /// <param name="rows">How many rows from <paramref name="top"/> this band holds.</param>
    public Canvas(int width, int height, int top, int rows)
    {
        Width = width;
        Height = height;
        Top = top;
        Bottom = Math.Min(height, top + rows);
        _length = width * Math.Max(0, Bottom - top) * 4;
        _px = PaintBuffers.Rent(_length);
    }

    public int Width { get; }

    /// <summary>The whole picture's height.</summary>
    public int Height { get; }

    /// <summary>The band's first row and the row after its last (the whole picture's coordinates).</summary>
    public int Top { get; private set; }

    public int Bottom { get; private set; }

    /// <summary>Empties the band and moves it down to start at <paramref name="top"/> (as many rows as fit of the ones it holds).</summary>
    public void MoveTo(int top)
    {
        var rows = _length / (4 * Math.Max(1, Width));
        Array.Clear(_px, 0, _length);
        Top = top;
        Bottom = Math.Min(Height, top + rows);
    }

    /// <summary>Bytes the band takes as RGBA.</summary>
    public int ByteCount => Width * (Bottom - Top) * 4;

    /// <summary>Composites a straight-alpha colour over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        var a = Math.Clamp(c.a, 0f, 1f) * coverage;
        if (a <= 0f) return;
        var i = ((y - Top) * Width + x) * 4;
        var keep = 1f - a;
        _px[i] = Math.Clamp(c.r, 0f, 1f) * a + _px[i] * keep;
        _px[i + 1] = Math.Clamp(c.g, 0f, 1f) * a + _px[i + 1] * keep;
        _px[i + 2] = Math.Clamp(c.b, 0f, 1f) * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Composites an already premultiplied colour (pr, pg, pb, pa) over the pixel.</summary>
    public void BlendPremultiplied(int x, int y, float pr, float pg, float pb, float pa)
    {
        if (pa <= 0f) return;
        var i = ((y - Top) * Width + x) * 4;
        var keep = 1f - pa;
        _px[i] = pr + _px[i] * keep;
        _px[i + 1] = pg + _px[i + 1] * keep;
        _px[i + 2] = pb + _px[i + 2] * keep;
        _px[i + 3] = pa + _px[i + 3] * keep;
    }

    /// <summary>The canvas as premultiplied RGBA bytes, rows top to bottom; the last use of the canvas.</summary>
    public byte[] ToPremultipliedRgba()
    {
        var bytes = new byte[ByteCount];
        CopyTo(bytes);
        Release();
        return bytes;
    }

    /// <summary>Hands the canvas's floats back to the pool; the last use of the canvas.</summary>
    public void Release() => PaintBuffers.Return(_px);

    /// <summary>Hands the band to <paramref name="sink"/> as premultiplied RGBA bytes, rows top to bottom.</summary>
    public void Emit(DesignPainter.BandSink sink)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(ByteCount);
        CopyTo(bytes);
        sink(Top, bytes.AsSpan(0, ByteCount));
        System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
    }

    /// <summary>Writes the band as premultiplied RGBA bytes, rows top to bottom.</summary>
    public void CopyTo(Span<byte> into)
    {
        var n = ByteCount;
        for (var i = 0; i < n; i++)
            into[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
    }
}
