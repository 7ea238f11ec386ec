/*
 * Runs the server's entry point in-process with bad arguments and checks how it gives up. Each
 * case names an exit code, a piece of the expected message and the arguments, with placeholders
 * filled in once the folder and ports are known. In these cases code 1 goes with a port or storage
 * that can't be used, code 2 with settings that can't be read or accepted.
 */
using System.Net;
using System.Net.Sockets;
using Brumora.Leaderboard.Server;

namespace Brumora.Leaderboard.Tests;

/// <summary>The standalone server's ways of not starting: each one line on standard error and its exit code.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each case gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brumora-start-").FullName;

    // {dir} is an empty folder, {busy} a port another socket listens on, {closed} a port nobody listens on.
    [Theory]
    [InlineData(1, "address already in use", "--port", "{busy}")]
    [InlineData(1, "cannot listen: Failed to bind to address http://127.0.0.1:{busy}: address already in use", "--metrics-urls",
        "http://127.0.0.1:{busy}")]
    [InlineData(1, "cannot listen on http://192.0.2.1:0: Cannot assign requested address", "--host", "192.0.2.1")]
    [InlineData(1, "file is not a database", "--sqlite-path", "{dir}/garbage.db")]
    [InlineData(1, "cannot open the leaderboard storage (SQLite file {dir}/garbage.db/leaderboard.db)",
        "--sqlite-path", "{dir}/garbage.db/leaderboard.db")]
    [InlineData(1, "cannot open the leaderboard storage (PostgreSQL database brumora on 127.0.0.1:{closed})",
        "--storage", "postgres", "--postgres", "Host=127.0.0.1;Port={closed};Username=brumora;Password=hunter2")]
    [InlineData(2, "Port must be 0 to 65535, not 'eighty'", "--port", "eighty")]
    [InlineData(2, "cannot read the settings file {dir}/missing.env", "--settings", "{dir}/missing.env")]
    [InlineData(2, "unknown option '--prot'", "--prot", "80")]
    [InlineData(2, "unexpected argument '-p'", "-p", "80")]
    [InlineData(2, "option '--rate-limit' needs a value", "--rate-limit")]
    [InlineData(2, "MaxConnections must be a whole number from 0, not '-1'", "--max-connections=-1")]
    [InlineData(2, "BatchSubmissions must be 'true' or 'false', not 'maybe'", "--batch-submissions", "maybe")]
    [InlineData(2, "KnownProxies must list IP addresses, and '10.1' is not one", "--known-proxies", "10.1")]
    [InlineData(2, "Urls must be http:// addresses", "--urls", "ftp://lb.example:21")]
    [InlineData(2, "Games must list game ids of 1 to 64 letters, digits, '-' and '_', and 'x y' is not one", "--games",
        "qelvandor;x y")]
    [InlineData(2, "PostgresConnectionString is not a valid connection string", "--storage", "postgres",
        "--postgres", "Host=db;Pasword=hunter2")]
    public async Task A_failed_start_gives_one_line_and_its_exit_code(int exitCode, string says, params string[] args)
    {
        // Port 0 lets the system pick a port. The listener holds it until the method ends, so it
        // is still taken when the server tries to bind.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var closed = TestServer.FreePort();
        // One file serves two cases: its content is no SQLite database, and since it is a file, no
        // database can be opened at a path beneath it.
        await File.WriteAllTextAsync(Path.Combine(_folder, "garbage.db"), new string('x', 4096));
        // Applied to the arguments and to the expected text, so a message that quotes a path or
        // port is compared with the values of this run.
        string Fill(string text) => text.Replace("{dir}", _folder)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString())
            .Replace("{closed}", closed.ToString());
        var output = new StringWriter();
        var error = new StringWriter();

        // The case's arguments come after working defaults, and the later value wins: "--port 0
        // ... --port eighty" is refused for 'eighty'. If the server starts after all, the timeout
        // ends the test instead of letting it hang.
        var code = await ServerMain.RunAsync(
                ["--sqlite-path", Path.Combine(_folder, "ok.db"), "--port", "0", .. args.Select(Fill)], output, error)
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(exitCode, code);
        // Dropping empty entries ignores the final line break, while a stack trace would add lines
        // and fail here.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("brumora-leaderboard: ", line);
        Assert.Contains(Fill(says), line);
        // The connection strings in some cases carry a password, which must not reach the error
        // line.
        Assert.DoesNotContain("hunter2", line);
        Assert.Equal("", output.ToString());
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
