using System.Diagnostics;
using System.Text.RegularExpressions;
using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Bench;

/// <summary>Several server instances on the bench's database, addressed in turn.</summary>
internal abstract partial class Instances : IAsyncDisposable
{
    public abstract string Label { get; }

    public abstract IReadOnlyList<Uri> BaseAddresses { get; }

    /// <summary>Instances inside the bench's own process, sharing its thread pool and CPU with the clients.</summary>
    public static async Task<Instances> InProcessAsync(LeaderboardServerOptions options, int count) =>
        new InProcess(await Task.WhenAll(Enumerable.Range(0, count).Select(_ => LeaderboardServer.StartAsync(options))));

    /// <summary>
    /// The standalone server started <paramref name="count"/> times, each in a process of its own, as a shared
    /// service runs them; the clients stay in the bench's process.
    /// </summary>
    /// <param name="bench">The database they serve.</param>
    /// <param name="count">How many processes.</param>
    /// <param name="server">The server program: the build beside the bench, or the package's native one.</param>
    /// <param name="batched">False starts them writing every submission on its own, the unbatched floor.</param>
    public static async Task<Instances> ProcessesAsync(BenchDatabase bench, int count, ServerProgram server,
        bool batched)
    {
        var processes = new List<Process>();
        var addresses = new List<Uri>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var start = server.StartInfo(
                    "--port", "0", "--storage", "postgres", "--rate-limit", "0", "--metrics-urls", "off",
                    "--batch-submissions", batched ? "true" : "false");
                // The connection string holds a password: the environment keeps it off the command line.
                start.Environment["Leaderboard__PostgresConnectionString"] = bench.PostgresConnectionString;
                var process = Process.Start(start)!;
                processes.Add(process);
                var line = await process.StandardOutput.ReadLineAsync() ?? "";
                var match = ListeningOn().Match(line);
                if (!match.Success)
                {
                    throw new InvalidOperationException($"The server did not start: {line}");
                }

                addresses.Add(new Uri(match.Groups[1].Value));
                _ = process.StandardOutput.ReadToEndAsync();
            }
        }
        catch
        {
            processes.ForEach(p => p.Kill());
            throw;
        }

        return new OwnProcesses($"{processes.Count} proc {server.Label}", processes, addresses);
    }

    public abstract ValueTask DisposeAsync();

    [GeneratedRegex(@"listening on (\S+)")]
    private static partial Regex ListeningOn();

    private sealed class InProcess(LeaderboardServer[] servers) : Instances
    {
        public override string Label => $"{servers.Length} in-process";

        public override IReadOnlyList<Uri> BaseAddresses { get; } = servers.Select(s => s.BaseAddress).ToList();

        public override async ValueTask DisposeAsync()
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    private sealed class OwnProcesses(string label, List<Process> processes, List<Uri> addresses) : Instances
    {
        public override string Label => label;

        public override IReadOnlyList<Uri> BaseAddresses => addresses;

        public override async ValueTask DisposeAsync()
        {
            foreach (var process in processes)
            {
                process.Kill();
                await process.WaitForExitAsync();
                process.Dispose();
            }
        }
    }
}
