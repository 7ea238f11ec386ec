using System.Globalization;
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

/// <summary>
/// A race stepped evenly (debug.frameStep) and logged frame by frame (debug.frameLog), as the window bench replays
/// it: the log holds every frame, and two runs of the same seed show the same pictures frame for frame. (Whether a
/// still screen is composed again may differ: a fallback font read in the background redraws it when it arrives.)
/// </summary>
[Collection(WindowCollection.Name)]
public class FrameLogWindowTests : IDisposable
{
    private const float Step = 0.05f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-framelog-" + Guid.NewGuid().ToString("N"));

    public FrameLogWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private IReadOnlyList<FrameRecord> Race(string name)
    {
        var log = Path.Combine(_dir, name + ".frames");
        DesktopProgram.Run(TimeSpan.FromSeconds(120), "--scene", "Race", "--data-dir", Path.Combine(_dir, "data-" + name), "--seed", "1",
            "--exit-after", "3", "--set", "debug.endlessRun=true", "--set", "ads.enabled=false", "--set", "connectivity.probeUrl=http://127.0.0.1:9/",
            "--set", "debug.frameStep=" + Step.ToString(CultureInfo.InvariantCulture), "--set", "debug.frameLog=" + log).Succeeded();
        return FrameLog.Read(log);
    }

    [WindowFact]
    public void Two_runs_of_a_race_stepped_evenly_show_the_same_pictures()
    {
        var first = Race("first");
        var second = Race("second");

        Assert.True(first.Count > 20, $"{first.Count} frames logged");
        Assert.Equal(0f, first[0].FrameTime);
        Assert.All(first.Skip(1), f => Assert.Equal(Step, f.FrameTime));
        Assert.True(first[0].Presented && first[0].Composed, "the first frame is composed and presented");
        Assert.True(first.Count(f => f.WorldDrawn && f.Meshes > 0) > first.Count / 2, "the world is drawn in most frames of a race");
        Assert.All(first, f => Assert.True(!f.WorldDrawn || f.Composed, "a new world picture is composed into the screen"));
        var common = Math.Min(first.Count, second.Count);
        static object Picture(FrameRecord f) => (f.FrameTime, f.WorldDrawn, f.Meshes, f.Digest);
        Assert.Equal(first.Take(common).Select(Picture), second.Take(common).Select(Picture));
    }
}
