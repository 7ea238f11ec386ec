using System.Diagnostics;
using Raylib_cs;

namespace Brumora.Desktop.Gui;

/// <summary>A laid-out line of text and its painted texture, from the top-left of the line box.</summary>
internal sealed class TextLine(ShapedLine shaped, Texture2D texture, int width, int height, int offsetX, int offsetY)
{
    public ShapedLine Shaped { get; } = shaped;
    public Texture2D Texture { get; private set; } = texture;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;

    public void Unload()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>How long one frame may wait for text to be laid out and painted, all texts together.</summary>
internal sealed class FrameAllowance(TimeSpan perFrame)
{
    private readonly Stopwatch _spent = new();

    /// <summary>Whether the task finished within what is left of the frame's allowance.</summary>
    public bool Wait(Task task)
    {
        if (task.IsCompleted) return true;
        var left = perFrame - _spent.Elapsed;
        if (left <= TimeSpan.Zero) return false;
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
