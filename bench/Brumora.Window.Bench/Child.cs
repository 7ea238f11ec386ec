using System.Diagnostics;
using System.Text;

namespace Brumora.Window.Bench;

/// <summary>A measured program (the game or a floor) on an X server of its own, its output gathered.</summary>
public sealed class Child : IDisposable
{
    private readonly XServer _x;
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private Child(XServer x, Process process)
    {
        _x = x;
        _process = process;
    }

    public int Pid => _process.Id;

    public int ServerPid => _x.Pid;

    /// <summary>The X display the program draws on, for input sent to it.</summary>
    public string Display => _x.Display;

    public string Output
    {
        get
        {
            lock (_out) return _out.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (_err) return _err.ToString();
        }
    }

    /// <summary>CPU seconds used so far by the program and by its X server.</summary>
    public (double Program, double Server) Cpu() => (ProcessCpu.Seconds(Pid), ProcessCpu.Seconds(ServerPid));

    public static Child Start(Command command, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null,
        string screen = XServer.DefaultScreen)
    {
        var x = XServer.Start(screen);
        var start = new ProcessStartInfo(command.File)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in command.Prefix) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A first start sizes the game's window for the monitor; the modes measure the 480 x 800 one unless they set it.
        if (command.IsGame && !args.Any(a => a.StartsWith("window.", StringComparison.Ordinal) || a == "--fullscreen"))
            foreach (var a in new[] { "--set", "window.width=480", "--set", "window.height=800" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        // Measured without a sound device, like the floors: no PulseAudio or ALSA configuration reaches it.
        start.Environment.Remove("PULSE_SERVER");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(Path.GetTempPath(), "brumora-bench-no-runtime");
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        var p = Process.Start(start)!;
        var child = new Child(x, p);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } l) lock (child._out) child._out.AppendLine(l);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } l) lock (child._err) child._err.AppendLine(l);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits until the program has printed a line holding <paramref name="text"/>; throws when it ends first or takes too long.</summary>
    public void WaitForLine(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) throw new InvalidOperationException($"{_process.StartInfo.FileName} ended before \"{text}\".\n{Errors}");
            if (DateTime.UtcNow > end) throw new InvalidOperationException($"{_process.StartInfo.FileName} printed no \"{text}\" within {timeout.TotalSeconds:0} s.\n{Errors}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends a line to the program's standard input.</summary>
    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the program to end by itself; throws when it does not or fails.</summary>
    public Child Finish(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{_process.StartInfo.FileName} did not end within {timeout.TotalSeconds:0} s.\n{Errors}");
        }
        _process.WaitForExit();
        if (_process.ExitCode != 0)
            throw new InvalidOperationException($"{_process.StartInfo.FileName} ended with code {_process.ExitCode}.\n{Errors}");
        return this;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _x.Dispose();
    }
}

/// <summary>A program to start: a file and the arguments that always come first (dotnet and its dll).</summary>
public sealed record Command(string Name, string File, IReadOnlyList<string> Prefix)
{
    /// <summary>The game (a build or a package's program), not one of the floors.</summary>
    public bool IsGame => !Name.Contains("floor", StringComparison.Ordinal);

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (System.IO.File.Exists(Path.Combine(dir.FullName, "Brumora.slnx"))) return dir.FullName;
            return Directory.GetCurrentDirectory();
        }
    }

    /// <summary>The game as built by dotnet build -c Release, or the dll or program named.</summary>
    public static Command Jit(string? dll)
    {
        dll ??= Path.Combine(RepositoryRoot, "src", "Brumora.Desktop", "bin", "Release", "net10.0", "Brumora.Desktop.dll");
        if (!System.IO.File.Exists(dll)) throw new InvalidOperationException($"The game is not built: {dll} (dotnet build Brumora.slnx -c Release).");
        // A program of its own (a package's) runs as it is; a dll through dotnet.
        return dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new Command("JIT", "dotnet", [Path.GetFullPath(dll)])
            : new Command("program", Path.GetFullPath(dll), []);
    }

    /// <summary>
    /// The Native AOT package's program: the one named, else the Linux package under dist/ (unpacked into a
    /// temporary folder when only its archive is there, as tools/package.sh leaves it), else none.
    /// </summary>
    public static Command? Aot(string? executable)
    {
        if (executable is null)
        {
            var dist = Path.Combine(RepositoryRoot, "dist");
            if (!Directory.Exists(dist)) return null;
            var archive = Directory.EnumerateFiles(dist, "brumora-*-linux-x64.tar.gz").Order(StringComparer.Ordinal).LastOrDefault();
            if (archive is null) return null;
            var into = Path.Combine(Path.GetTempPath(), "brumora-bench-aot-" + Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(archive)));
            // Unpacked again when the archive is newer than the last unpacking, so a rebuilt package is what runs.
            var stamp = Path.Combine(into, ".unpacked");
            if (!System.IO.File.Exists(stamp) || System.IO.File.GetLastWriteTimeUtc(stamp) < System.IO.File.GetLastWriteTimeUtc(archive))
            {
                if (Directory.Exists(into)) Directory.Delete(into, recursive: true);
                Directory.CreateDirectory(into);
                using var tar = System.Diagnostics.Process.Start("tar", ["-xzf", archive, "-C", into])!;
                tar.WaitForExit();
                if (tar.ExitCode != 0) throw new InvalidOperationException($"Could not unpack {archive}.");
                System.IO.File.WriteAllText(stamp, archive);
            }
            executable = Directory.EnumerateFiles(into, "brumora", SearchOption.AllDirectories).FirstOrDefault();
            if (executable is null) return null;
        }
        if (!System.IO.File.Exists(executable)) throw new InvalidOperationException($"No AOT program at {executable}.");
        return new Command("AOT", Path.GetFullPath(executable), []);
    }

    /// <summary>raylib's bare window (bench/Brumora.Window.Floor) as built by dotnet build -c Release.</summary>
    public static Command FloorJit()
    {
        var dll = Path.Combine(RepositoryRoot, "bench", "Brumora.Window.Floor", "bin", "Release", "net10.0", "Brumora.Window.Floor.dll");
        if (!System.IO.File.Exists(dll)) throw new InvalidOperationException($"The floor is not built: {dll} (dotnet build Brumora.slnx -c Release).");
        return new Command("JIT floor", "dotnet", [dll]);
    }

    /// <summary>The bare window published with Native AOT, built here the first time it is asked for (about a minute).</summary>
    public static Command FloorAot()
    {
        var project = Path.Combine(RepositoryRoot, "bench", "Brumora.Window.Floor");
        var into = Path.Combine(project, "bin", "aot");
        var program = Path.Combine(into, "Brumora.Window.Floor");
        var newest = Directory.EnumerateFiles(project, "*.cs*").Max(System.IO.File.GetLastWriteTimeUtc);
        if (!System.IO.File.Exists(program) || System.IO.File.GetLastWriteTimeUtc(program) < newest)
        {
            Console.WriteLine("  (publishing the bare window with Native AOT)");
            using var publish = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet",
                ["publish", project, "-c", "Release", "-r", "linux-x64", "-o", into, "-v", "quiet", "-nologo"])
            { RedirectStandardOutput = true })!;
            var output = publish.StandardOutput.ReadToEnd();
            publish.WaitForExit();
            if (publish.ExitCode != 0) throw new InvalidOperationException($"Could not publish the AOT floor:\n{output}");
        }
        return new Command("AOT floor", program, []);
    }

    /// <summary>This bench again, for its floors.</summary>
    public static Command Self()
    {
        var dll = typeof(Command).Assembly.Location;
        return new Command("floor", "dotnet", [dll]);
    }
}
