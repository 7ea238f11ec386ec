using System.Reflection;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Server;

/// <summary>
/// The standalone server from command line to exit code: 0 after a stop, 1 when it cannot start (one line on
/// standard error says why), 2 for a bad command line or setting.
/// </summary>
internal static class ServerMain
{
    public const string Name = "brumora-leaderboard";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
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

        if (CheckArguments(args) is { } bad)
        {
            await error.WriteLineAsync($"{Name}: {bad} ({Name} --help lists the options)");
            return 2;
        }

        ServerSettings? settings;
        string problem;
        try
        {
            // Settings come from appsettings.json beside the program, then environment variables
            // (Leaderboard__Port=9000), then the command line (--port 9000 or --Leaderboard:Port=9000), later ones
            // winning.
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables()
                .AddCommandLine(args, ServerSettings.Switches)
                .Build();
            settings = ServerSettings.Read(configuration, out problem);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            (settings, problem) = (null, Flatten(e));
        }

        if (settings is null)
        {
            await error.WriteLineAsync($"{Name}: {problem}");
            return 2;
        }

        var options = new LeaderboardServerOptions
        {
            Urls = settings.Urls,
            Storage = settings.Storage,
            DatabasePath = settings.SqlitePath,
            PostgresConnectionString = settings.PostgresConnectionString,
            SubmissionsPerMinute = settings.SubmissionsPerMinute,
            Limits = settings.Limits,
            KnownProxies = settings.KnownProxies,
            KnownNetworks = settings.KnownNetworks,
            ShutdownTimeout = settings.ShutdownTimeout,
            HandleShutdownSignals = true,
            ConfigureLogging = logging => logging
                .SetMinimumLevel(settings.LogLevel)
                .AddSimpleConsole(console => console.SingleLine = true),
        };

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
            await error.WriteLineAsync($"{Name}: {Flatten(e)}");
            return 2;
        }

        await using (server)
        {
            var where = LeaderboardServer.StorageName(options);
            var limit = settings.SubmissionsPerMinute == 0
                ? "no limit"
                : $"{settings.SubmissionsPerMinute}/min per client";
            await output.WriteLineAsync($"Leaderboard listening on {string.Join(", ", server.Addresses)} " +
                $"(storage: {where}; submissions: {limit}). Ctrl+C stops.");
            await server.WaitForShutdownAsync();
        }

        return 0;
    }

    // Configuration takes any "--key value" pair, so a mistyped option would otherwise be ignored in silence.
    private static string? CheckArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                return $"unexpected argument '{arg}'";
            }

            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg : arg[..equals];
            if (!ServerSettings.Switches.ContainsKey(name) &&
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
            "sets any setting. Options:",
        };
        lines.AddRange(ServerSettings.Switches.Select(s => $"  {s.Key,-30} {s.Value}"));
        return string.Join(Environment.NewLine, lines);
    }

    private static string Flatten(Exception e) =>
        (e.InnerException is { } cause ? $"{e.Message.TrimEnd('.')}: {cause.Message}" : e.Message)
        .ReplaceLineEndings(" ");
}
