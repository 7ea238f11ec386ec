/*
 * Starts the leaderboard server from its command line, keeps it running until it is told to stop,
 * and returns the exit code. RunAsync answers help and version requests first, then has
 * CheckArguments refuse misspelled options before ServerSettings reads the values, and maps the
 * result to the server's options. Once the server has started, its own logger reports the
 * addresses, a low open-file limit, and the stop. ConfigureLogging runs as a callback from those
 * options and lets these lifetime lines through at stricter log levels.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Server;

/// <summary>
/// The standalone server from command line to exit code: 0 after a stop, 1 when it cannot start (one line on
/// standard error says why), 2 for a bad command line or setting.
/// </summary>
internal static class ServerMain
{
    /// <summary>
    /// Begins the messages on standard error, those of the moderation command included, and stands
    /// in the usage text.
    /// </summary>
    public const string Name = "brumora-leaderboard";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Matches only when it is the sole argument; "--help" beside others goes to CheckArguments
        // and is refused as an unknown option.
        if (args is ["--help"] or ["-h"])
        {
            await output.WriteLineAsync(Usage());
            return 0;
        }

        if (args is ["--version"])
        {
            await output.WriteLineAsync(Name + " " + typeof(ServerMain).Assembly
                .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
            return 0;
        }

        // Has to come before loading, since the configuration would accept a misspelled key
        // without a word.
        if (CheckArguments(args) is { } bad)
        {
            await error.WriteLineAsync($"{Name}: {bad} ({Name} --help lists the options)");
            return 2;
        }

        var settings = ServerSettings.Load(args, out var problem);
        if (settings is null)
        {
            await error.WriteLineAsync($"{Name}: {problem}");
            return 2;
        }

        // Metrics stays null when no metrics address is set, as with MetricsUrls "off", so no
        // registry is made. The store and games it needs are handed to the factory by the server.
        var options = new LeaderboardServerOptions
        {
            Urls = settings.Urls,
            DatabasePath = settings.SqlitePath,
            CreateStore = settings.CreateStore,
            SubmissionsPerMinute = settings.SubmissionsPerMinute,
            Limits = settings.Limits,
            KnownProxies = settings.KnownProxies,
            KnownNetworks = settings.KnownNetworks,
            ShutdownTimeout = settings.ShutdownTimeout,
            StorageTimeout = settings.StorageTimeout,
            Ipv6PrefixLength = settings.Ipv6PrefixLength,
            MetricsUrls = settings.MetricsUrls,
            Games = settings.Games,
            Metrics = settings.MetricsUrls.Count > 0 ? (store, games) => new PrometheusMetrics(store, games) : null,
            HandleShutdownSignals = true,
            ConfigureLogging = logging => ConfigureLogging(logging, settings),
        };

        // Declared outside the try so that only the start is covered: an ArgumentException thrown
        // later, while serving, is not reported as a bad setting.
        LeaderboardServer server;
        try
        {
            server = await LeaderboardServer.StartAsync(options);
        }
        catch (LeaderboardStartException e)
        {
            await error.WriteLineAsync($"{Name}: {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            // An argument the server rejects is treated as a bad setting, hence 2 where a failed
            // start gives 1.
            await error.WriteLineAsync($"{Name}: {LeaderboardServer.OneLine(e)}");
            return 2;
        }

        await using (server)
        {
            var log = server.CreateLogger(LifetimeCategory);
            log.LogInformation(
                "Leaderboard listening on {Addresses} (storage: {Storage}; submissions: {Limit}; metrics: {Metrics}). " +
                "Ctrl+C stops.",
                string.Join(", ", server.Addresses), server.StorageDescription,
                settings.SubmissionsPerMinute == 0 ? "no limit" : $"{settings.SubmissionsPerMinute}/min per client",
                server.MetricsAddresses.Count == 0 ? "off" : string.Join(", ", server.MetricsAddresses.Select(a => a + "metrics")));
            // With MaxConnections 20000 the need is 20000 + 1024 = 21024, so a limit of 20000
            // warns. Where the limit cannot be read, Read gives null and nothing is logged. The
            // server runs on either way.
            if (OpenFileLimit.Read() is { } files && files < settings.Limits.MaxConnections + OpenFileLimit.Reserve)
            {
                log.LogWarning(
                    "The open-file limit is {Files}, too low for MaxConnections {Connections}: raise it to at least " +
                    "{Needed} (LimitNOFILE, ulimit -n) or lower MaxConnections",
                    files, settings.Limits.MaxConnections, settings.Limits.MaxConnections + OpenFileLimit.Reserve);
            }

            // Registered before the wait, so the line appears when stopping begins and not after
            // the requests have finished.
            using var stopping = server.Stopping.Register(() => log.LogInformation(
                "Stopping: finishing the requests in flight (for up to {Seconds} s)",
                settings.ShutdownTimeout.TotalSeconds));
            await server.WaitForShutdownAsync();
            // Logged inside the using block, while the server that made the logger has not been
            // disposed.
            log.LogInformation("Stopped");
        }

        return 0;
    }

    // Start, stop and open-file lines are logged whatever the level, so that an operator always sees them.
    private const string LifetimeCategory = "Brumora.Leaderboard.Server";

    // One line per event: plain text, or one JSON object per line for a log collector.
    private static void ConfigureLogging(ILoggingBuilder logging, ServerSettings settings)
    {
        // The general floor for all categories; the filter below is more specific and wins over it
        // for the lifetime category. At Warning, the "listening" line still appears. At None no
        // filter is added, so those lines are silent too.
        logging.SetMinimumLevel(settings.LogLevel);
        if (settings.LogLevel != LogLevel.None)
        {
            logging.AddFilter(LifetimeCategory, LogLevel.Information);
        }

        if (settings.JsonLogs)
        {
            logging.AddJsonConsole(json =>
            {
                // The "Z" in the format is a literal character, not a conversion, so the stamp is
                // only true with UTC switched on. The same holds for the text format below, whose
                // trailing space parts the stamp from the rest of the line.
                json.UseUtcTimestamp = true;
                json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                // Log lines are not HTML: "+" and non-ASCII text may stand as they are.
                json.JsonWriterOptions = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            });
        }
        else
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        }
    }

    // Configuration takes any "--key value" pair, so a mistyped option would otherwise be ignored in silence.
    private static string? CheckArguments(string[] args)
    {
        // Returns the first problem found, or null. For "--port 9000" the name is known and the
        // ++i below steps over the value; "--port=9000" needs no step, and a final "--port" lacks
        // its value.
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                return $"unexpected argument '{arg}'";
            }

            var equals = arg.IndexOf('=');
            // Cut at the first '=', so a value may contain more of them, as a connection string
            // does. Short switches must match in case, while the section prefix need not; after
            // the prefix, the key itself is not checked.
            var name = equals < 0 ? arg : arg[..equals];
            if (!ServerSettings.Switches.ContainsKey(name) && name != EnvironmentFile.Option &&
                !name.StartsWith($"--{ServerSettings.Section}:", StringComparison.OrdinalIgnoreCase))
            {
                return $"unknown option '{name}'";
            }

            if (equals < 0 && ++i == args.Length)
            {
                return $"option '{name}' needs a value";
            }
        }

        return null;
    }

    private static string Usage()
    {
        var lines = new List<string>
        {
            $"usage: {Name} [--option value]... | --help | --version",
            "Each option sets the Leaderboard setting of the same name (see the README); --Leaderboard:Key=value",
            "sets any setting, and --settings FILE reads Leaderboard__Key=value lines (the service unit's environment",
            "file). Options:",
        };
        // Taken from the switch table, so a new switch shows up here by itself. The longest,
        // --max-connections-per-address, has 29 characters and just fits the 30 columns.
        lines.AddRange(ServerSettings.Switches.Select(s => $"  {s.Key,-30} {s.Value}"));
        return string.Join(Environment.NewLine, lines);
    }
}
