using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brumora.Desktop.Host;

/// <summary>
/// How long the start took, counted from the moment the process started (as the system recorded it, so the
/// runtime's own start-up counts too): when the first frame was on screen, and the first frame of each scene.
/// Reported with --stats, together with the peak memory.
/// </summary>
public sealed class StartupClock
{
    private readonly DateTime _processStart;
    private readonly List<(string What, double Seconds)> _marks = new();

    public StartupClock()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    /// <summary>Seconds since the process started.</summary>
    public double Now => (DateTime.UtcNow - _processStart).TotalSeconds;

    /// <summary>When the first frame was presented; null before that.</summary>
    public double? FirstFrame { get; private set; }

    /// <summary>
    /// Notes that a frame was presented, showing <paramref name="scene"/> (null: the start-up splash); true when it
    /// was the game's very first frame.
    /// </summary>
    public bool FramePresented(string? scene)
    {
        if (FirstFrame is null) FirstFrame = Now;
        if (scene is null || SceneShown(scene) is not null) return false;
        _marks.Add((scene, Now));
        return _marks.Count == 1;
    }

    /// <summary>When the first frame of <paramref name="scene"/> was presented, or null.</summary>
    public double? SceneShown(string scene)
    {
        foreach (var (what, seconds) in _marks)
            if (what == scene) return seconds;
        return null;
    }

    public string Format()
    {
        var sb = new StringBuilder("start-up (s after the process started):");
        if (FirstFrame is { } first) sb.Append(CultureInfo.InvariantCulture, $" first frame {first:0.000}");
        foreach (var (what, seconds) in _marks) sb.Append(CultureInfo.InvariantCulture, $", first frame of \"{what}\" {seconds:0.000}");
        using var self = Process.GetCurrentProcess();
        sb.Append(CultureInfo.InvariantCulture, $"; peak memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):0} MiB");
        return sb.ToString();
    }
}
