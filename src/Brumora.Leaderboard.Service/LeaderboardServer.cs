using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// A running leaderboard service on Kestrel. The game hosts one in-process on a loopback port; the standalone
/// server runs one for everybody.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILeaderboardStore _store;
    private int _disposed;

    private LeaderboardServer(WebApplication app, ILeaderboardStore store, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _store = store;
        Addresses = addresses;
    }

    /// <summary>The first bound address with its real port, ending in "/"; the protocol's paths go after it.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>Every bound address, each ending in "/".</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Opens the storage (creating its tables when missing) and starts listening.</summary>
    /// <exception cref="ArgumentException">The options are incomplete or out of range.</exception>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.SubmissionsPerMinute);
        if (options.Urls.Count == 0)
        {
            throw new ArgumentException("At least one URL to listen on is needed.", nameof(options));
        }

        var store = CreateStore(options);
        try
        {
            await store.InitializeAsync(cancellationToken);

            // The empty builder reads no configuration files or environment variables and adds no log
            // providers: a host process decides all of that through the options.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
            builder.WebHost.UseUrls([.. options.Urls]);
            options.ConfigureLogging?.Invoke(builder.Logging);
            if (!options.HandleShutdownSignals)
            {
                builder.Services.AddSingleton<IHostLifetime, PassiveHostLifetime>();
            }

            var app = builder.Build();
            var handler = new LeaderboardRequestHandler(store, new SubmissionRateLimiter(options.SubmissionsPerMinute),
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brumora.Leaderboard"));
            app.Run(handler.HandleAsync);
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }

            var addresses = app.Urls.Select(url => new Uri(url.EndsWith('/') ? url : url + "/")).ToList();
            return new LeaderboardServer(app, store, addresses);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Completes when the host is stopped, by <see cref="StopAsync"/> or by a shutdown signal.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, letting requests in progress finish.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Stops the server and closes the storage.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            await _store.DisposeAsync();
        }
    }

    private static ILeaderboardStore CreateStore(LeaderboardServerOptions options) => options.Storage switch
    {
        LeaderboardStorageKind.Sqlite => new SqliteLeaderboardStore(options.DatabasePath),
        LeaderboardStorageKind.Postgres => new PostgresLeaderboardStore(
            string.IsNullOrWhiteSpace(options.PostgresConnectionString)
                ? throw new ArgumentException("PostgreSQL storage needs a connection string.", nameof(options))
                : options.PostgresConnectionString),
        _ => throw new ArgumentException($"Unknown storage kind {options.Storage}.", nameof(options)),
    };
}
