using Microsoft.Extensions.Hosting;

namespace Brumora.Leaderboard.Service;

/// <summary>A host lifetime that leaves the process's signals (Ctrl+C, SIGTERM) to the program hosting the server.</summary>
internal sealed class PassiveHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
