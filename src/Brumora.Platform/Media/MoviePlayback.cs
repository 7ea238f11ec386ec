namespace Brumora.Platform.Media;

/// <summary>One movie being played full screen. Routines wait for it by checking <see cref="IsFinished"/> each frame.</summary>
public sealed class MoviePlayback
{
    private volatile bool _finished;

    internal MoviePlayback(string file, Color background, MovieControlMode mode)
    {
        File = file;
        Background = background;
        Mode = mode;
    }

    /// <summary>The file name as the game gave it ("aaa.mp4"); hosts find it in their media folder.</summary>
    public string File { get; }

    public Color Background { get; }
    public MovieControlMode Mode { get; }
    public bool IsFinished => _finished;

    /// <summary>Why it ended early or never played (no file, no decoder), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Playback is over (or could not happen); safe to call from any thread, and more than once.</summary>
    public void Finish(string? problem = null)
    {
        if (_finished) return;
        Problem = problem;
        _finished = true;
    }

    public override string ToString() => $"{File}{(_finished ? " (finished)" : "")}";
}
