using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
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
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ShutdownTimeout, TimeSpan.Zero);
        options.Limits.Validate();
        if (options.Urls.Count == 0)
        {
            throw new ArgumentException("At least one URL to listen on is needed.", nameof(options));
        }

        var store = CreateStore(options);
        try
        {
            try
            {
                await store.InitializeAsync(cancellationToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new LeaderboardStartException(
                    $"cannot open the leaderboard storage ({StorageName(options)}): {OneLine(e)}", e);
            }

            // The empty builder reads no configuration files or environment variables and adds no log
            // providers: a host process decides all of that through the options.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            var proxies = new ProxyTrust(options.KnownProxies, options.KnownNetworks);
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                ApplyLimits(kestrel.Limits, options.Limits);
                if (options.Limits.MaxConnectionsPerAddress > 0)
                {
                    var perClient = new ClientConnectionLimit(options.Limits.MaxConnectionsPerAddress,
                        proxies.Contains, () => { }, kestrel.ApplicationServices
                            .GetRequiredService<ILoggerFactory>().CreateLogger("Brumora.Leaderboard.Connections"));
                    kestrel.ConfigureEndpointDefaults(listen => listen.Use(perClient.Wrap));
                }
            });
            builder.WebHost.UseUrls([.. options.Urls]);
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
            builder.Logging.AddFilter(KestrelConnectionsCategory, LogLevel.Error);
            builder.Logging.AddFilter(HostCategory, LogLevel.Critical);
            options.ConfigureLogging?.Invoke(builder.Logging);
            if (!options.HandleShutdownSignals)
            {
                builder.Services.AddSingleton<IHostLifetime, PassiveHostLifetime>();
            }

            var app = builder.Build();
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            if (!proxies.IsEmpty)
            {
                app.UseForwardedHeaders(proxies.ForwardedHeaders());
            }

            var logger = loggers.CreateLogger("Brumora.Leaderboard");
            var limiter = SubmissionRateLimiter.Create(options.SubmissionsPerMinute, store, logger);
            app.Lifetime.ApplicationStopped.Register(() => limiter.DisposeAsync().AsTask().Wait());
            var handler = new LeaderboardRequestHandler(store, limiter, logger);
            app.Run(handler.HandleAsync);
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (IOException e)
            {
                await app.DisposeAsync();
                throw new LeaderboardStartException($"cannot listen: {OneLine(e)}", e);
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

    // Kestrel warns once for every connection refused at its total cap; in a flood that is thousands of lines a
    // second. Its other lines in this category are debug output.
    private const string KestrelConnectionsCategory = "Microsoft.AspNetCore.Server.Kestrel.Connections";

    // The host logs a failed start with its stack trace; the start-up exception carries it to the caller instead.
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    private static void ApplyLimits(KestrelServerLimits kestrel, LeaderboardServerLimits limits)
    {
        kestrel.MaxConcurrentConnections = limits.MaxConnections == 0 ? null : limits.MaxConnections;
        kestrel.MaxRequestLineSize = limits.MaxRequestLineSize;
        kestrel.MaxRequestHeadersTotalSize = limits.MaxRequestHeadersTotalSize;
        kestrel.RequestHeadersTimeout = limits.RequestHeadersTimeout;
        kestrel.KeepAliveTimeout = limits.KeepAliveTimeout;
        kestrel.MinRequestBodyDataRate = limits.MinRequestBodyDataRate == 0
            ? null
            : new MinDataRate(limits.MinRequestBodyDataRate, limits.MinRequestBodyDataRateGracePeriod);
        // The protocol has no request bodies; a client that sends one anyway gets no room for a large one.
        kestrel.MaxRequestBodySize = 16 * 1024;
    }

    /// <summary>Where the storage lives, without any password.</summary>
    public static string StorageName(LeaderboardServerOptions options)
    {
        if (options.Storage == LeaderboardStorageKind.Sqlite)
        {
            return "SQLite file " + Path.GetFullPath(options.DatabasePath);
        }

        try
        {
            var postgres = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgresConnectionString);
            return $"PostgreSQL database {postgres.Database ?? postgres.Username} on {postgres.Host}:{postgres.Port}";
        }
        catch (ArgumentException)
        {
            return "PostgreSQL";
        }
    }

    // The message and, where it adds something, the cause's: "Failed to connect to 127.0.0.1:1: Connection refused".
    private static string OneLine(Exception e)
    {
        var text = e.Message.TrimEnd('.');
        if (e.InnerException is { } cause &&
            !text.Contains(cause.Message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
        {
            text += ": " + cause.Message.TrimEnd('.');
        }

        return text.ReplaceLineEndings(" ");
    }

    internal static ILeaderboardStore CreateStore(LeaderboardServerOptions options) => options.Storage switch
    {
        LeaderboardStorageKind.Sqlite => new SqliteLeaderboardStore(options.DatabasePath),
        LeaderboardStorageKind.Postgres => new PostgresLeaderboardStore(
            string.IsNullOrWhiteSpace(options.PostgresConnectionString)
                ? throw new ArgumentException("PostgreSQL storage needs a connection string.", nameof(options))
                : options.PostgresConnectionString),
        _ => throw new ArgumentException($"Unknown storage kind {options.Storage}.", nameof(options)),
    };
}
