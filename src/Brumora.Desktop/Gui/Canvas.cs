using Brumora.Platform;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A premultiplied-alpha RGBA float canvas that shapes are composited onto with "over". Premultiplied storage makes
/// the composite exact and gives mipmaps and bilinear filtering without dark fringes at transparent edges.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _px;

    private readonly int _length;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _length = width * height * 4;
        _px = PaintBuffers.Rent(_length);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Composites a straight-alpha colour over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        var a = Math.Clamp(c.a, 0f, 1f) * coverage;
        if (a <= 0f) return;
        var i = (y * Width + x) * 4;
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
        var i = (y * Width + x) * 4;
        var keep = 1f - pa;
        _px[i] = pr + _px[i] * keep;
        _px[i + 1] = pg + _px[i + 1] * keep;
        _px[i + 2] = pb + _px[i + 2] * keep;
        _px[i + 3] = pa + _px[i + 3] * keep;
    }

    /// <summary>The canvas as premultiplied RGBA bytes, rows top to bottom; the last use of the canvas.</summary>
    public byte[] ToPremultipliedRgba()
    {
        var bytes = new byte[_length];
        for (var i = 0; i < _length; i++)
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        PaintBuffers.Return(_px);
        return bytes;
    }
}
