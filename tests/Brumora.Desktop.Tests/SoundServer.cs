using System.Diagnostics;
using System.Globalization;

namespace Brumora.Desktop.Tests;

/// <summary>
/// One PulseAudio server for the test run, with a null sink whose monitor the sound tests record: started on first
/// use with a private runtime directory (no user's session, no D-Bus, no other client), stopped when the run ends.
/// Programs reach it through PULSE_SERVER. Null where Debian's pulseaudio and parec are not installed.
/// </summary>
public sealed class SoundServer
{
    public const string Sink = "brumora";
    public const int SampleRate = 44100;

    private static readonly Lazy<SoundServer?> Shared = new(Start);

    private readonly Process _process;
    private readonly int _pid;
    private readonly string _directory;

    private SoundServer(Process process, int pid, string directory)
    {
        _process = process;
        _pid = pid;
        _directory = directory;
        Address = "unix:" + Path.Combine(directory, "native");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    public static string? Pulseaudio { get; } = DesktopProgram.FindOnPath("pulseaudio");
    public static string? Parec { get; } = DesktopProgram.FindOnPath("parec");

    /// <summary>The run's server, started now if it is not yet; null when the tools are missing or it will not start.</summary>
    public static SoundServer? Instance => Shared.Value;

    /// <summary>What PULSE_SERVER must say to reach it.</summary>
    public string Address { get; }

    private static SoundServer? Start()
    {
        if (Pulseaudio is null || Parec is null) return null;
        var dir = Path.Combine(Path.GetTempPath(), "brumora-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // -n: none of the system's default modules, only the sink and the socket named here. The shell around it
        // stops the server should this test process end without its exit handler (killed, or crashed).
        var server = $"{Pulseaudio} --daemonize=no --exit-idle-time=-1 --disable-shm=yes -n --log-target=stderr "
            + $"'--load=module-null-sink sink_name={Sink} rate={SampleRate} channels=2' "
            + $"'--load=module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1'";
        var watch = $"{server} & pa=$!; echo $pa; "
            + $"(while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $pa 2>/dev/null; do sleep 1; done; kill $pa 2>/dev/null) & wait $pa";
        var start = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(watch);
        start.Environment["XDG_RUNTIME_DIR"] = dir;
        start.Environment["HOME"] = dir;
        start.Environment.Remove("PULSE_SERVER");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var process = Process.Start(start)!;
        var pid = int.Parse(process.StandardOutput.ReadLine() ?? "0", CultureInfo.InvariantCulture);
        process.BeginErrorReadLine();
        var socket = Path.Combine(dir, "native");
        var waited = Stopwatch.StartNew();
        while (!process.HasExited && !System.IO.File.Exists(socket) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        var found = new SoundServer(process, pid, dir);
        if (process.HasExited || !System.IO.File.Exists(socket))
        {
            found.Stop();
            return null;
        }
        return found;
    }

    /// <summary>Starts recording what the sink plays, as 16-bit mono at 44.1 kHz.</summary>
    public Recording Record() => new(this);

    private void Stop()
    {
        try
        {
            // The server first: the shell around it then collects it and ends.
            using (var server = Process.GetProcessById(_pid)) server.Kill();
            _process.WaitForExit(5000);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Gone already.
        }
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>Raw 16-bit mono samples from a file parec wrote; none when there is no file.</summary>
    public static short[] Read(string file)
    {
        var bytes = System.IO.File.Exists(file) ? System.IO.File.ReadAllBytes(file) : [];
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>parec on the sink's monitor, writing to a file until stopped.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly string _file = Path.Combine(Path.GetTempPath(), "brumora-rec-" + Guid.NewGuid().ToString("N") + ".raw");

        internal Recording(SoundServer server)
        {
            var start = new ProcessStartInfo(Parec!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[]
                     {
                         "-d", Sink + ".monitor", "--raw", "--format=s16le", "--rate=" + SampleRate.ToString(CultureInfo.InvariantCulture),
                         "--channels=1", "--latency-msec=20", _file,
                     })
                start.ArgumentList.Add(a);
            start.Environment["PULSE_SERVER"] = server.Address;
            _parec = Process.Start(start)!;
            _parec.BeginErrorReadLine();
        }

        /// <summary>Where the samples go as they come.</summary>
        public string File => _file;

        /// <summary>Stops and returns the samples, -32768 to 32767.</summary>
        public short[] Stop()
        {
            if (!_parec.HasExited)
            {
                _parec.Kill();
                _parec.WaitForExit(5000);
            }
            return Read(_file);
        }

        public void Dispose()
        {
            Stop();
            _parec.Dispose();
            try
            {
                System.IO.File.Delete(_file);
            }
            catch (IOException) { }
        }
    }
}
