using System.Diagnostics;
using System.Security.Cryptography;

namespace Brumora.Leaderboard.Tests;

/// <summary>
/// A throw-away PostgreSQL server of the test's own (a fresh cluster in a temporary folder on a free loopback
/// port), which a test may stop and start without touching the server other tests share. Needs the server's
/// programs (Debian's postgresql package); as root they run as the "postgres" user, which the server insists on.
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private const string User = "brumora";

    private readonly string _bin;
    private readonly string _folder;
    private readonly string? _runAs;
    private readonly int _port;
    private readonly string _password;
    private bool _paused;

    private PrivatePostgres(string bin, string folder, string? runAs, int port, string password)
    {
        (_bin, _folder, _runAs, _port, _password) = (bin, folder, runAs, port, password);
    }

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? ProgramFolder { get; } = FindPrograms();

    /// <summary>Why tests that need it skip, or null when they can run.</summary>
    public static string? Missing => ProgramFolder is null
        ? "Private PostgreSQL tests skipped: initdb and pg_ctl not found (apt-get install postgresql)."
        : null;

    public string ConnectionString =>
        $"Host=127.0.0.1;Port={_port};Username={User};Password={_password};Database=postgres;Timeout=5";

    public static async Task<PrivatePostgres> StartAsync()
    {
        var bin = ProgramFolder ?? throw new InvalidOperationException(Missing);
        var folder = Directory.CreateTempSubdirectory("brumora-pg-").FullName;
        var runAs = Environment.UserName == "root" ? "postgres" : null;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, password);
        if (runAs is not null)
        {
            await RunAsync("chown", null, "-R", runAs, folder);
        }

        var server = new PrivatePostgres(bin, folder, runAs, TestServer.FreePort(), password);
        try
        {
            await RunAsync(Path.Combine(bin, "initdb"), runAs, "-D", server.DataFolder, "-U", User,
                "--pwfile", passwordFile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-sync");
            await server.StartAgainAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>Stops the server at once, dropping its connections, as a crash or a restart would.</summary>
    public Task StopAsync() => RunAsync(Path.Combine(_bin, "pg_ctl"), _runAs, "-D", DataFolder, "-m", "immediate",
        "-w", "stop");

    /// <summary>
    /// Stops every process of the server with SIGSTOP, as a hung host or a frozen virtual machine would: connections
    /// stay open and new ones are taken by the kernel, but nothing answers until <see cref="Resume"/>.
    /// </summary>
    public void Pause()
    {
        _paused = true;
        Signal(19);
    }

    /// <summary>Lets a paused server go on (SIGCONT).</summary>
    public void Resume()
    {
        Signal(18);
        _paused = false;
    }

    // The postmaster and its children: the backends, which serve the open connections, are processes of their own.
    private void Signal(int signal)
    {
        var postmaster = int.Parse(File.ReadLines(Path.Combine(DataFolder, "postmaster.pid")).First());
        var processes = Directory.GetDirectories("/proc")
            .Select(folder => int.TryParse(Path.GetFileName(folder), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == postmaster)
            .Prepend(postmaster);
        foreach (var pid in processes)
        {
            _ = Kill(pid, signal);
        }
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // "pid (name) state ppid ...": the name may hold spaces, so read from after its closing parenthesis.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public Task StartAgainAsync() => RunAsync(Path.Combine(_bin, "pg_ctl"), _runAs, "-D", DataFolder,
        "-l", Path.Combine(_folder, "server.log"), "-w", "-o",
        $"-p {_port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_paused)
            {
                Resume();
            }

            if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            {
                await StopAsync();
            }
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static async Task RunAsync(string program, string? runAs, params string[] arguments)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (runAs is not null)
        {
            foreach (var argument in new[] { "-u", runAs, "--", program })
            {
                start.ArgumentList.Add(argument);
            }
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} failed ({process.ExitCode}): {await error}{await output}");
        }
    }

    private static string? FindPrograms()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Concat(Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(v => Path.Combine(v, "bin"))
                : []);
        return candidates.FirstOrDefault(folder =>
            File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")));
    }
}

/// <summary>A fact that needs a private PostgreSQL server; skipped without PostgreSQL's programs, except in CI.</summary>
public sealed class PrivatePostgresFactAttribute : FactAttribute
{
    public PrivatePostgresFactAttribute()
    {
        if (PrivatePostgres.Missing is { } missing && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = missing;
        }
    }
}
