using System.Diagnostics;
using Raylib_cs;
using Color = Brumora.Platform.Color;

namespace Brumora.Desktop.Gui;

/// <summary>
/// A laid-out line of text and its painted texture. The painting (drawing new glyphs from their outlines and the
/// outline around them) runs on a worker; the frame that first shows the line waits for it only while the frame's
/// allowance lasts, so a flood of new glyphs never holds a frame up: what is not painted in time shows a frame or
/// two later.
/// </summary>
internal sealed class TextLine(FontFace face, ShapedLine shaped, Color fill, Color outline, float outlineWidth)
{
    private Task<(byte[] Rgba, int Width, int Height, int OffsetX, int OffsetY)>? _painting;

    public ShapedLine Shaped { get; } = shaped;
    public Texture2D Texture { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int OffsetX { get; private set; }
    public int OffsetY { get; private set; }

    /// <summary>The texture is on the GPU (or the line has no ink).</summary>
    public bool Ready { get; private set; }

    /// <summary>
    /// Whether the texture is ready to draw: starts the painting if it has not begun, waits for it up to the
    /// frame's allowance and uploads it once it is done.
    /// </summary>
    public bool TryReady(FrameAllowance allowance)
    {
        if (Ready) return true;
        if (Shaped.Glyphs.Length == 0)
        {
            Ready = true;
            return true;
        }
        _painting ??= Task.Run(() => DesignPainter.PaintTextLine(face, Shaped, fill, outline, outlineWidth));
        if (!_painting.IsCompleted && !allowance.Wait(_painting)) return false;
        var (rgba, w, h, ox, oy) = _painting.Result;
        Texture = w > 0 && h > 0 ? GpuUpload.Premultiplied(rgba, w, h, mipmaps: false) : default;
        (Width, Height, OffsetX, OffsetY) = (w, h, ox, oy);
        Ready = true;
        _painting = null;
        return true;
    }

    public void Unload()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        Ready = false;
    }
}

/// <summary>How long one frame may wait for text painting, all lines together.</summary>
internal sealed class FrameAllowance(TimeSpan perFrame)
{
    private readonly Stopwatch _spent = new();

    /// <summary>Whether the task finished within what is left of the frame's allowance.</summary>
    public bool Wait(Task task)
    {
        var left = perFrame - _spent.Elapsed;
        if (left <= TimeSpan.Zero) return task.IsCompleted;
        _spent.Start();
        try
        {
            return task.Wait(left);
        }
        finally
        {
            _spent.Stop();
        }
    }

    public void NextFrame() => _spent.Reset();
}
