using System.Globalization;

namespace Brumora.Desktop.Host;

/// <summary>
/// The frames from a change of the picture's scale (full screen, a resize, another monitor) until the GUI's
/// textures are painted for it, for --stats: how many there were, how long the repaint took, the first frame's work
/// (which draws everything at the new size) and the slowest of the rest, so that a stall of the frame loop during a
/// repaint shows.
/// </summary>
public sealed class ScaleChangeFrames
{
    private float _scale = float.NaN;
    private bool _open;
    private int _frames;
    private double _elapsed;
    private double _slowest;
    private double _first;
    private readonly List<string> _done = new();

    /// <summary>Once a frame, after it is presented: the scale it was drawn at, whether the GUI's textures were all painted for it, its work and its length (ms).</summary>
    public void Add(float scale, bool texturesReady, double workMs, double frameMs)
    {
        if (!float.IsNaN(_scale) && scale != _scale)
        {
            Close();
            _open = true;
            (_frames, _elapsed, _slowest, _first) = (0, 0, 0, workMs);
        }
        _scale = scale;
        if (!_open) return;
        if (_frames > 0) _slowest = Math.Max(_slowest, workMs);
        _frames++;
        _elapsed += frameMs;
        if (texturesReady) Close();
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        _done.Add(string.Create(CultureInfo.InvariantCulture,
            $"to scale {_scale:0.00}: painted in {_frames} frames, {_elapsed:0} ms; the first frame at the new scale worked {_first:0.0} ms, the slowest after it {_slowest:0.0} ms"));
    }

    /// <summary>One line for each change of scale, or null when there was none.</summary>
    public string? Format() => _done.Count == 0 && !_open ? null
        : "GUI repaints on a change of scale: " + string.Join("; ", _open ? [.. _done, "(one still painting)"] : _done);
}
