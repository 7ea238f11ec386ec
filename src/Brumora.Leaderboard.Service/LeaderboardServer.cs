using System.Diagnostics.Metrics;
using Brumora.Leaderboard.Protocol;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Service;

/// <summary>
/// A running leaderboard service on Kestrel. The game hosts one in-process on a loopback port; the standalone
/// server runs one for everybody, with its metrics on a listener of their own.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly WebApplication? _metricsApp;
    private readonly KestrelConnectionWatch _connections;
    private readonly ILeaderboardStore _store;
    private int _disposed;

    private LeaderboardServer(WebApplication app, WebApplication? metricsApp, KestrelConnectionWatch connections,
        ILeaderboardStore store)
    {
        _app = app;
        _metricsApp = metricsApp;
        _connections = connections;
        _store = store;
        Addresses = BoundAddresses(app);
        MetricsAddresses = metricsApp is null ? [] : BoundAddresses(metricsApp);
    }

    /// <summary>The first bound address with its real port, ending in "/"; the protocol's paths go after it.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>Every bound address, each ending in "/".</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Where the rows live, without any password.</summary>
    public string StorageDescription => _store.Description;

    /// <summary>The bound addresses of the metrics listener (GET /metrics), each ending in "/"; empty without one.</summary>
    public IReadOnlyList<Uri> MetricsAddresses { get; }

    /// <summary>Cancelled when a stop begins, by <see cref="StopAsync"/> or by a shutdown signal.</summary>
    public CancellationToken Stopping =>
        _app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;

    /// <summary>A logger writing where the server's own lines go (nowhere unless the options add providers).</summary>
    public ILogger CreateLogger(string categoryName) =>
        _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(categoryName);

    /// <summary>Opens the storage (creating its tables when missing) and starts listening.</summary>
    /// <exception cref="ArgumentException">The options are incomplete or out of range.</exception>
    /// <exception cref="LeaderboardStartException">The storage would not open, or an address could not be bound.</exception>
    public static Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.SubmissionsPerMinute);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ShutdownTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.StorageTimeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Ipv6PrefixLength, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Ipv6PrefixLength, 128);
        options.Limits.Validate();
        if (options.Urls.Count == 0)
        {
            throw new ArgumentException("At least one URL to listen on is needed.", nameof(options));
        }

        if (options.Games.Count == 0 || options.Games.Any(game => !RequestParser.IsIdentifier(game)))
        {
            throw new ArgumentException(
                "Games must name at least one game, each 1 to 64 letters, digits, '-' or '_'.", nameof(options));
        }

        if (options.MetricsUrls.Count > 0 && options.Metrics is null)
        {
            throw new ArgumentException("A metrics listener needs the metrics it serves.", nameof(options));
        }

        return StartAsync(options, CreateStore(options), initialize: true, cancellationToken);
    }

    /// <summary>Serves the given store, which the server then owns; tests start one over a store that fails.</summary>
    internal static async Task<LeaderboardServer> StartAsync(LeaderboardServerOptions options, ILeaderboardStore store,
        bool initialize, CancellationToken cancellationToken)
    {
        WebApplication? app = null, metricsApp = null;
        KestrelConnectionWatch? connections = null;
        try
        {
            try
            {
                if (initialize)
                {
                    await store.InitializeAsync(cancellationToken);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new LeaderboardStartException(
                    $"cannot open the leaderboard storage ({store.Description}): {OneLine(e)}", e);
            }

            var metrics = options.Metrics?.Invoke(store, options.Games) ?? NoMetrics.Instance;
            app = BuildProtocolApp(options, store, metrics);
            connections = WatchConnections(app, options.Limits.MaxConnections, metrics);
            await ListenAsync(app, options.Urls, cancellationToken);
            if (options.MetricsUrls.Count > 0)
            {
                metricsApp = BuildMetricsApp(options, metrics);
                await ListenAsync(metricsApp, options.MetricsUrls, cancellationToken);
            }

            return new LeaderboardServer(app, metricsApp, connections, store);
        }
        catch
        {
            foreach (var started in new[] { metricsApp, app })
            {
                if (started is not null)
                {
                    await started.DisposeAsync();
                }
            }

            connections?.Dispose();
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Completes when the host is stopped, by <see cref="StopAsync"/> or by a shutdown signal.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, letting requests in progress finish (for up to the shutdown timeout).</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await _app.StopAsync(cancellationToken);
        if (_metricsApp is not null)
        {
            await _metricsApp.StopAsync(cancellationToken);
        }
    }

    /// <summary>Stops the server and closes the storage.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            if (_metricsApp is not null)
            {
                await _metricsApp.DisposeAsync();
            }

            _connections.Dispose();
            await _store.DisposeAsync();
        }
    }

    private static WebApplication BuildProtocolApp(LeaderboardServerOptions options, ILeaderboardStore store,
        ILeaderboardMetrics metrics)
    {
        // The empty builder reads no configuration files or environment variables and adds no log providers: a
        // host process decides all of that through the options.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        var proxies = new ProxyTrust(options.KnownProxies, options.KnownNetworks);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            ApplyLimits(kestrel.Limits, options.Limits);
            if (options.Limits.MaxConnectionsPerAddress > 0)
            {
                var perClient = new ClientConnectionLimit(options.Limits.MaxConnectionsPerAddress,
                    options.Ipv6PrefixLength, proxies.Contains,
                    () => metrics.ConnectionRefused("address"), kestrel.ApplicationServices
                        .GetRequiredService<ILoggerFactory>().CreateLogger(ConnectionsCategory));
                kestrel.ConfigureEndpointDefaults(listen => listen.Use(perClient.Wrap));
            }
        });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Logging.AddFilter(KestrelConnectionsCategory, LogLevel.Error);
        builder.Logging.AddFilter(HostCategory, LogLevel.Critical);
        // One line per request comes from the handler; the framework's two per request and its start-up notes
        // would repeat it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (!options.HandleShutdownSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, PassiveHostLifetime>();
        }

        var app = builder.Build();
        if (!proxies.IsEmpty)
        {
            app.UseForwardedHeaders(proxies.ForwardedHeaders());
        }

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestsCategory);
        var limiter = SubmissionRateLimiter.Create(options.SubmissionsPerMinute, options.Ipv6PrefixLength, store, logger);
        app.Lifetime.ApplicationStopped.Register(() => limiter.DisposeAsync().AsTask().Wait());
        var handler = new LeaderboardRequestHandler(store, limiter, metrics, logger, options);
        app.Run(handler.HandleAsync);
        return app;
    }

    // Kestrel's own count of refusals at its total cap feeds the metrics and, now and then, a log line.
    private static KestrelConnectionWatch WatchConnections(WebApplication app, int limit, ILeaderboardMetrics metrics)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ConnectionsCategory);
        var refusals = new ThrottledLog(TimeSpan.FromSeconds(10));
        return new KestrelConnectionWatch(app.Services.GetRequiredService<IMeterFactory>(), () =>
        {
            metrics.ConnectionRefused("total");
            if (refusals.TryLine(out var count))
            {
                logger.LogWarning("Refused {Count} connections at the server's cap of {Limit}", count, limit);
            }
        }, metrics.ConnectionsOpened);
    }

    // A listener of its own with nothing but GET /metrics, so that the metrics can stay on loopback or a private
    // network while the protocol is public. Signals and logging stay with the protocol's host.
    private static WebApplication BuildMetricsApp(LeaderboardServerOptions options, ILeaderboardMetrics metrics)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            ApplyLimits(kestrel.Limits, options.Limits);
        });
        builder.WebHost.UseUrls([.. options.MetricsUrls]);
        builder.Services.AddSingleton<IHostLifetime, PassiveHostLifetime>();
        var app = builder.Build();
        app.Run(async context =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) || context.Request.Path != "/metrics")
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                await context.Response.WriteAsync("GET /metrics\n");
                return;
            }

            context.Response.ContentType = metrics.ContentType;
            await metrics.WriteAsync(context.Response.Body, context.RequestAborted);
        });
        return app;
    }

    private static async Task ListenAsync(WebApplication app, IReadOnlyList<string> urls,
        CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            // Kestrel's message names the address: "Failed to bind to address http://...: address already in use".
            throw new LeaderboardStartException($"cannot listen: {OneLine(e)}", e);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // An address this host does not have, or a port it may not open.
            throw new LeaderboardStartException($"cannot listen on {string.Join(", ", urls)}: {OneLine(e)}", e);
        }
    }

    private static List<Uri> BoundAddresses(WebApplication app) =>
        app.Urls.Select(url => new Uri(url.EndsWith('/') ? url : url + "/")).ToList();

    private const string RequestsCategory = "Brumora.Leaderboard.Requests";
    private const string ConnectionsCategory = "Brumora.Leaderboard.Connections";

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

    /// <summary>
    /// The message and, where it adds something, the cause's, on one line: "Failed to connect to 127.0.0.1:1:
    /// Connection refused".
    /// </summary>
    internal static string OneLine(Exception e)
    {
        var text = e.Message.TrimEnd('.');
        if (e.InnerException is { } cause &&
            !text.Contains(cause.Message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
        {
            text += ": " + cause.Message.TrimEnd('.');
        }

        return text.ReplaceLineEndings(" ");
    }

    /// <summary>The store the options name: theirs, or the SQLite file at the database path.</summary>
    internal static ILeaderboardStore CreateStore(LeaderboardServerOptions options) =>
        options.CreateStore?.Invoke() ?? new SqliteLeaderboardStore(options.DatabasePath);
}
