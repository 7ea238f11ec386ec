using System.Reflection;
using Brumora.Leaderboard.Server;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

if (args is ["--version"])
{
    Console.WriteLine("brumora-leaderboard " + typeof(ServerSettings).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    return 0;
}

// Settings come from appsettings.json beside the program, then environment variables (Leaderboard__Port=9000),
// then the command line (--port 9000 or --Leaderboard:Port=9000), later ones winning.
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args, ServerSettings.Switches)
    .Build();

var settings = ServerSettings.Read(configuration, out var error);
if (settings is null)
{
    Console.Error.WriteLine("brumora-leaderboard: " + error);
    return 2;
}

var options = new LeaderboardServerOptions
{
    Urls = settings.Urls,
    Storage = settings.Storage,
    DatabasePath = settings.SqlitePath,
    PostgresConnectionString = settings.PostgresConnectionString,
    SubmissionsPerMinute = settings.SubmissionsPerMinute,
    HandleShutdownSignals = true,
    ConfigureLogging = logging => logging
        .SetMinimumLevel(settings.LogLevel)
        .AddSimpleConsole(console => console.SingleLine = true),
};

await using var server = await LeaderboardServer.StartAsync(options);
var where = settings.Storage == LeaderboardStorageKind.Sqlite ? Path.GetFullPath(settings.SqlitePath) : "PostgreSQL";
var limit = settings.SubmissionsPerMinute == 0 ? "no limit" : $"{settings.SubmissionsPerMinute}/min per client";
Console.WriteLine($"Leaderboard listening on {string.Join(", ", server.Addresses)} " +
    $"(storage: {where}; submissions: {limit}). Ctrl+C stops.");
await server.WaitForShutdownAsync();
return 0;
