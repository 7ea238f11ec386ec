using System.Globalization;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Server;

/// <summary>The server's settings, read from the "Leaderboard" section of the configuration.</summary>
internal sealed record ServerSettings(
    IReadOnlyList<string> Urls,
    LeaderboardStorageKind Storage,
    string SqlitePath,
    string? PostgresConnectionString,
    int SubmissionsPerMinute,
    LogLevel LogLevel)
{
    public const string Section = "Leaderboard";

    /// <summary>Short command-line forms of the settings.</summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--host"] = $"{Section}:Host",
        ["--port"] = $"{Section}:Port",
        ["--urls"] = $"{Section}:Urls",
        ["--storage"] = $"{Section}:Storage",
        ["--sqlite-path"] = $"{Section}:SqlitePath",
        ["--postgres"] = $"{Section}:PostgresConnectionString",
        ["--rate-limit"] = $"{Section}:SubmissionsPerMinute",
        ["--log-level"] = $"{Section}:LogLevel",
    };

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
            ? listed.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : [$"http://{(host.Contains(':') ? $"[{host}]" : host)}:{port}"];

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

        var rateText = Value(section, "SubmissionsPerMinute") ?? "30";
        if (!int.TryParse(rateText, NumberStyles.None, CultureInfo.InvariantCulture, out var rate))
        {
            error = $"SubmissionsPerMinute must be a whole number from 0 (no limit), not '{rateText}'.";
            return null;
        }

        var levelText = Value(section, "LogLevel") ?? "Warning";
        if (!Enum.TryParse<LogLevel>(levelText, ignoreCase: true, out var level) || !Enum.IsDefined(level))
        {
            error = $"LogLevel must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{levelText}'.";
            return null;
        }

        return new ServerSettings(urls, storage, Value(section, "SqlitePath") ?? "leaderboard.db", postgres, rate,
            level);
    }

    private static string? Value(IConfigurationSection section, string key) =>
        section[key] is { Length: > 0 } value ? value.Trim() : null;
}
