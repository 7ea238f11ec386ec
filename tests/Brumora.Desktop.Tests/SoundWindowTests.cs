using System.Globalization;

namespace Brumora.Desktop.Tests;

/// <summary>
/// What a player hears in the first seconds of a race, recorded from the sound server's sink: the start beeps, the
/// engine while the accelerator is held through them, silence on the pause screen, and never a clipped sample.
/// </summary>
[Collection(WindowCollection.Name)]
public class SoundWindowTests : IDisposable
{
    private const int Rate = SoundServer.SampleRate;
    private const double FullScale = 32768.0;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brumora-sound-" + Guid.NewGuid().ToString("N"));

    public SoundWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    [SoundFact]
    public void The_start_beeps_the_held_engine_and_a_silent_pause_sound_as_they_should_and_the_mix_never_clips()
    {
        var server = SoundServer.Instance;
        Assert.True(server is not null, "the PulseAudio test server did not start (pulseaudio and parec from .ci/desktop-deps.sh)");
        var paused = Path.Combine(_dir, "paused.raw");
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = server.Address, ["REC_PAUSED"] = paused };
        using var race = server.Record();
        // The accelerator goes down as the first sound (the start beeps) comes in and stays down through them,
        // the loudest moment of a race's start. Once the engine has died away the back key pauses the race, and
        // a second recording listens to the pause screen while the program still runs.
        var steps = $"while [ ! -s {race.File} ]; do sleep 0.02; done && xdotool keydown space && sleep 2.5 && xdotool keyup space && "
            + "sleep 2.3 && xdotool key Escape && sleep 0.6 && "
            + $"(PULSE_SERVER=$PULSE_SERVER {SoundServer.Parec} -d {SoundServer.Sink}.monitor --raw --format=s16le --rate={Rate} --channels=1 $REC_PAUSED & P=$!; sleep 2; kill $P)";
        var run = DesktopProgram.RunWithScript(env, steps, Timeout,
            "--scene", "Race", "--data-dir", Path.Combine(_dir, "data"), "--seed", "1", "--exit-after", "16",
            "--set", "debug.endlessRun=true", "--set", "ads.enabled=false", "--stats").Succeeded();
        var samples = race.Stop();

        var start = Array.FindIndex(samples, s => Math.Abs(s) > 0.05 * FullScale);
        Assert.True(start >= 0, $"nothing was heard ({samples.Length} samples recorded)\n{run.Errors}");

        // Three rising beeps half a second apart, 660, 880 and 1320 Hz: each stands out at its own pitch far above
        // the engine alone (heard just after them), and at no other beep's.
        (double At, double Length, int Hz)[] beeps = [(0.02, 0.12, 660), (0.52, 0.12, 880), (1.05, 0.3, 1320)];
        var engineAlone = Slice(samples, start, 1.6, 0.3).ToArray();
        foreach (var (at, length, hz) in beeps)
        {
            var window = Slice(samples, start, at, length).ToArray();
            var above = beeps.Select(b => Tone(window, b.Hz) / Math.Max(1e-9, Tone(engineAlone, b.Hz))).ToArray();
            var mine = above[Array.FindIndex(beeps, b => b.Hz == hz)];
            Assert.True(mine > 20 && above.All(a => a == mine || a < mine / 10),
                $"the beep at {at} s does not stand out at {hz} Hz alone (over the engine: {string.Join(", ", above.Select(p => p.ToString("0.0", CultureInfo.InvariantCulture)))})");
        }

        // After the beeps and before any traffic is near, the held engine sounds on without a break.
        for (var t = 1.6; t < 2.4; t += 0.05)
        {
            var level = Rms(Slice(samples, start, t, 0.05));
            Assert.True(level > 0.05, $"no engine at {t:0.00} s into the race while the accelerator is held (level {level:0.000})");
        }

        // Nothing reached full scale, though the limiter had to hold the start's mix down.
        var peak = samples.Max(s => Math.Abs((int)s)) / FullScale;
        Assert.True(peak < 0.95, $"the mix reached {peak:0.000} of full scale");
        var line = run.Errors.Split('\n').Single(l => l.StartsWith("Sound: ", StringComparison.Ordinal));
        var gain = double.Parse(line[(line.LastIndexOf(' ') + 1)..].TrimEnd('.'), CultureInfo.InvariantCulture);
        Assert.True(gain < 1, $"the start's mix never came near the ceiling, so the test shows nothing: {line}");

        // The pause screen: two seconds of the running program's output, all silence.
        var pause = SoundServer.Read(paused);
        Assert.True(pause.Length > Rate, $"the pause was recorded for only {pause.Length / (double)Rate:0.00} s");
        var loudest = pause.Max(s => Math.Abs((int)s)) / FullScale;
        Assert.True(loudest < 0.01, $"the paused race is heard at {loudest:0.000} of full scale");
    }

    [WindowFact]
    public void Without_any_sound_server_or_device_the_race_runs_silent_with_one_line_saying_so()
    {
        var home = Path.Combine(_dir, "home");
        var runtime = Path.Combine(_dir, "runtime");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(runtime);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home, ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = "" };
        var run = DesktopProgram.RunWithEnvironment(env, Timeout,
            "--scene", "Race", "--data-dir", Path.Combine(_dir, "data"), "--seed", "1", "--exit-after", "3", "--stats");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        var lines = run.Errors.Split('\n');
        Assert.Single(lines, l => l.Contains("No audio device: the game runs silent.", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("PulseAudio", StringComparison.Ordinal));
        Assert.Contains("Sound: none (no audio device).", run.Errors);
    }

    private static ReadOnlySpan<short> Slice(short[] samples, int start, double at, double seconds)
    {
        var from = Math.Min(samples.Length, start + (int)(at * Rate));
        return samples.AsSpan(from, Math.Min(samples.Length - from, (int)(seconds * Rate)));
    }

    private static double Rms(ReadOnlySpan<short> window)
    {
        if (window.IsEmpty) return 0;
        var sum = 0.0;
        foreach (var s in window) sum += s / FullScale * (s / FullScale);
        return Math.Sqrt(sum / window.Length);
    }

    /// <summary>The power of one frequency in the window (Goertzel), normalised by its length.</summary>
    private static double Tone(ReadOnlySpan<short> window, int hz)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        foreach (var x in window)
        {
            var s0 = x / FullScale + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / Math.Max(1, window.Length) * 1000;
    }
}

/// <summary>A window test that listens: also needs Debian's pulseaudio and parec (skipped without, except on CI).</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        Skip = WindowFactAttribute.SkipReason(typesKeys: true);
        if (Skip is null && !DesktopProgram.OnCi && (SoundServer.Pulseaudio is null || SoundServer.Parec is null))
            Skip = "pulseaudio or parec is not installed (run .ci/desktop-deps.sh as root to install them).";
    }
}
