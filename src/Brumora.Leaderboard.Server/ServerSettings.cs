using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Protocol;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brumora.Leaderboard.Server;

/// <summary>The server's settings, read from the "Leaderboard" section of the configuration.</summary>
internal sealed record ServerSettings(
    IReadOnlyList<string> Urls,
    IReadOnlyList<string> Games,
    LeaderboardStorageKind Storage,
    string SqlitePath,
    string? PostgresConnectionString,
    int SubmissionsPerMinute,
    LogLevel LogLevel,
    LeaderboardServerLimits Limits,
    IReadOnlyList<IPAddress> KnownProxies,
    IReadOnlyList<IPNetwork> KnownNetworks,
    TimeSpan ShutdownTimeout,
    TimeSpan StorageTimeout,
    int Ipv6PrefixLength,
    IReadOnlyList<string> MetricsUrls,
    bool JsonLogs,
    bool BatchSubmissions)
{
    /// <summary>Where the metrics listen unless set: loopback, so that they are not public by accident.</summary>
    public const string DefaultMetricsUrl = "http://127.0.0.1:9464";

    public const string Section = "Leaderboard";

    /// <summary>Short command-line forms of the settings.</summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--host"] = $"{Section}:Host",
        ["--port"] = $"{Section}:Port",
        ["--urls"] = $"{Section}:Urls",
        ["--games"] = $"{Section}:Games",
        ["--storage"] = $"{Section}:Storage",
        ["--sqlite-path"] = $"{Section}:SqlitePath",
        ["--postgres"] = $"{Section}:PostgresConnectionString",
        ["--rate-limit"] = $"{Section}:SubmissionsPerMinute",
        ["--log-level"] = $"{Section}:LogLevel",
        ["--known-proxies"] = $"{Section}:KnownProxies",
        ["--known-networks"] = $"{Section}:KnownNetworks",
        ["--max-connections"] = $"{Section}:MaxConnections",
        ["--max-connections-per-address"] = $"{Section}:MaxConnectionsPerAddress",
        ["--metrics-urls"] = $"{Section}:MetricsUrls",
        ["--log-format"] = $"{Section}:LogFormat",
        ["--batch-submissions"] = $"{Section}:BatchSubmissions",
    };

    /// <summary>The storage these settings name, not yet opened.</summary>
    public ILeaderboardStore CreateStore() => Storage == LeaderboardStorageKind.Postgres
        ? new PostgresLeaderboardStore(PostgresConnectionString!, BatchSubmissions)
        : new SqliteLeaderboardStore(SqlitePath);

    /// <summary>
    /// Reads the settings from appsettings.json beside the program, then the environment file named by
    /// "--settings FILE" (the service unit's, say), then environment variables (Leaderboard__Port=9000), then the
    /// command line (--port 9000 or --Leaderboard:Port=9000), later ones winning; on a bad value or an unreadable
    /// file returns null with a one-line reason.
    /// </summary>
    public static ServerSettings? Load(string[] args, out string error)
    {
        args = EnvironmentFile.Split(args, out var file);
        error = "";
        var fromFile = file is null ? [] : EnvironmentFile.Read(file, out error);
        if (fromFile is null)
        {
            return null;
        }

        try
        {
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddInMemoryCollection(fromFile)
                .AddEnvironmentVariables()
                .AddCommandLine(args, Switches)
                .Build();
            return Read(configuration, out error);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            error = LeaderboardServer.OneLine(e);
            return null;
        }
    }

    /// <summary>Reads and checks the settings; on a bad value returns null with a one-line reason.</summary>
    public static ServerSettings? Read(IConfiguration configuration, out string error)
    {
        var section = configuration.GetSection(Section);
        error = "";

        var host = Value(section, "Host") ?? "127.0.0.1";
        var portText = Value(section, "Port") ?? "8080";
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        {
            error = $"Port must be 0 to 65535, not '{portText}'.";
            return null;
        }

        // Several addresses may be given, separated by ';' as ASP.NET does.
        var urls = Value(section, "Urls") is { } listed
            ? List(listed)
            : [$"http://{(host.Contains(':') ? $"[{host}]" : host)}:{port}"];

        foreach (var url in urls)
        {
            if (!IsHttpAddress(url))
            {
                error = $"Urls must be http:// addresses such as http://0.0.0.0:8080, not '{url}'.";
                return null;
            }
        }

        var metricsText = Value(section, "MetricsUrls") ?? DefaultMetricsUrl;
        var metricsUrls = metricsText.Equals("off", StringComparison.OrdinalIgnoreCase) ? [] : List(metricsText);
        foreach (var url in metricsUrls)
        {
            if (!IsHttpAddress(url))
            {
                error = $"MetricsUrls must be http:// addresses such as {DefaultMetricsUrl}, or 'off', not '{url}'.";
                return null;
            }
        }

        var games = List(Value(section, "Games") ?? LeaderboardUrls.Game);
        foreach (var game in games)
        {
            if (!RequestParser.IsIdentifier(game))
            {
                error = $"Games must list game ids of 1 to 64 letters, digits, '-' and '_', and '{game}' is not one.";
                return null;
            }
        }

        if (games.Length == 0)
        {
            error = "Games must name at least one game.";
            return null;
        }

        var formatText = Value(section, "LogFormat") ?? "text";
        if (formatText.ToLowerInvariant() is not ("text" or "json"))
        {
            error = $"LogFormat must be 'text' or 'json', not '{formatText}'.";
            return null;
        }

        var storageText = Value(section, "Storage") ?? "sqlite";
        LeaderboardStorageKind storage;
        switch (storageText.ToLowerInvariant())
        {
            case "sqlite":
                storage = LeaderboardStorageKind.Sqlite;
                break;
            case "postgres" or "postgresql":
                storage = LeaderboardStorageKind.Postgres;
                break;
            default:
                error = $"Storage must be 'sqlite' or 'postgres', not '{storageText}'.";
                return null;
        }

        var postgres = Value(section, "PostgresConnectionString");
        if (storage == LeaderboardStorageKind.Postgres && postgres is null)
        {
            error = $"Storage 'postgres' needs {Section}:PostgresConnectionString " +
                $"(or the environment variable {Section}__PostgresConnectionString).";
            return null;
        }

        if (storage == LeaderboardStorageKind.Postgres && ConnectionStringProblem(postgres!) is { } problem)
        {
            error = $"PostgresConnectionString is not a valid connection string: {problem}";
            return null;
        }

        // A bench aid: off, every submission is written on its own, the floor that batching is measured against.
        var batchingText = Value(section, "BatchSubmissions") ?? "true";
        if (!bool.TryParse(batchingText, out var batchSubmissions))
        {
            error = $"BatchSubmissions must be 'true' or 'false', not '{batchingText}'.";
            return null;
        }

        var levelText = Value(section, "LogLevel") ?? "Warning";
        if (!Enum.TryParse<LogLevel>(levelText, ignoreCase: true, out var level) || !Enum.IsDefined(level))
        {
            error = $"LogLevel must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{levelText}'.";
            return null;
        }

        var proxies = new List<IPAddress>();
        foreach (var text in List(Value(section, "KnownProxies") ?? ""))
        {
            if (!TryAddress(text, out var address))
            {
                error = $"KnownProxies must list IP addresses, and '{text}' is not one.";
                return null;
            }

            proxies.Add(address);
        }

        var networks = new List<IPNetwork>();
        foreach (var text in List(Value(section, "KnownNetworks") ?? ""))
        {
            // IPNetwork drops address bits beyond the prefix; "10.1.0.0/8" more likely means a typing error.
            if (text.Split('/') is not [var start, _] || !TryAddress(start, out var first) ||
                !IPNetwork.TryParse(text, out var network) || !network.BaseAddress.Equals(first))
            {
                error = $"KnownNetworks must list networks such as 10.0.0.0/8 or fd00::/8, and '{text}' is not one.";
                return null;
            }

            networks.Add(network);
        }

        var defaults = new LeaderboardServerLimits();
        if (!Whole(section, "SubmissionsPerMinute", 30, 0, int.MaxValue, ref error, out var rate) ||
            !Whole(section, "MaxConnections", defaults.MaxConnections, 0, int.MaxValue, ref error,
                out var maxConnections) ||
            !Whole(section, "MaxConnectionsPerAddress", defaults.MaxConnectionsPerAddress, 0, int.MaxValue,
                ref error, out var perAddress) ||
            !Whole(section, "MaxRequestLineSize", defaults.MaxRequestLineSize, 1024, int.MaxValue, ref error,
                out var requestLine) ||
            !Whole(section, "MaxRequestHeadersTotalSize", defaults.MaxRequestHeadersTotalSize, 1024, int.MaxValue,
                ref error, out var headers) ||
            !Whole(section, "RequestHeadersTimeoutSeconds", (int)defaults.RequestHeadersTimeout.TotalSeconds, 1,
                3600, ref error, out var headersTimeout) ||
            !Whole(section, "KeepAliveTimeoutSeconds", (int)defaults.KeepAliveTimeout.TotalSeconds, 1, 3600,
                ref error, out var keepAlive) ||
            !Whole(section, "MinRequestBodyDataRate", (int)defaults.MinRequestBodyDataRate, 0, int.MaxValue,
                ref error, out var bodyRate) ||
            !Whole(section, "ShutdownTimeoutSeconds", 30, 0, 3600, ref error, out var shutdown) ||
            !Whole(section, "StorageTimeoutSeconds", 5, 1, 600, ref error, out var storageTimeout) ||
            !Whole(section, "Ipv6PrefixLength", 64, 1, 128, ref error, out var ipv6PrefixLength))
        {
            return null;
        }

        var limits = defaults with
        {
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = perAddress,
            MaxRequestLineSize = requestLine,
            MaxRequestHeadersTotalSize = headers,
            RequestHeadersTimeout = TimeSpan.FromSeconds(headersTimeout),
            KeepAliveTimeout = TimeSpan.FromSeconds(keepAlive),
            MinRequestBodyDataRate = bodyRate,
        };
        return new ServerSettings(urls, games, storage, Value(section, "SqlitePath") ?? "leaderboard.db", postgres, rate,
            level, limits, proxies, networks, TimeSpan.FromSeconds(shutdown), TimeSpan.FromSeconds(storageTimeout),
            ipv6PrefixLength, metricsUrls,
            formatText.Equals("json", StringComparison.OrdinalIgnoreCase), batchSubmissions);
    }

    // IPAddress.TryParse also takes forms such as "10.1" (10.0.0.1), which in a list of proxies is more likely a
    // typing error than meant.
    private static bool TryAddress(string text, out IPAddress address) =>
        IPAddress.TryParse(text, out address!) &&
        (address.AddressFamily == AddressFamily.InterNetworkV6 || text.Count(c => c == '.') == 3);

    private static bool IsHttpAddress(string url)
    {
        try
        {
            return BindingAddress.Parse(url) is { Scheme: "http", Host.Length: > 0 };
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static string? ConnectionStringProblem(string connectionString)
    {
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    private static string? Value(IConfigurationSection section, string key) =>
        section[key] is { Length: > 0 } value ? value.Trim() : null;

    private static string[] List(string text) =>
        text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool Whole(IConfigurationSection section, string key, int fallback, int min, int max,
        ref string error, out int value)
    {
        var text = Value(section, key);
        value = fallback;
        if (text is null ||
            (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) &&
             value >= min && value <= max))
        {
            return true;
        }

        error = max == int.MaxValue
            ? $"{key} must be a whole number from {min}, not '{text}'."
            : $"{key} must be a whole number from {min} to {max}, not '{text}'.";
        return false;
    }
}
