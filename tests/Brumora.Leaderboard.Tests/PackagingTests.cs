/*
 * Checks the files in packaging/server against the server's own code, so that a changed default or
 * path can't drift away from what the package installs. Both tests read the files from the source
 * tree, which RepositoryRoot finds.
 */
using Brumora.Leaderboard.Server;
using Microsoft.Extensions.Configuration;

namespace Brumora.Leaderboard.Tests;

/// <summary>The server package's unit and example environment file, as the repository holds them.</summary>
public sealed class PackagingTests
{
    private static readonly string Folder = Path.Combine(RepositoryRoot(), "packaging", "server");

    [Fact]
    public void The_unit_gives_the_default_connections_their_open_files()
    {
        // Single fails when the setting is missing and also when it is given twice.
        var limit = File.ReadLines(Path.Combine(Folder, "brumora-leaderboard.service"))
            .Single(line => line.StartsWith("LimitNOFILE=", StringComparison.Ordinal));
        var defaults = ServerSettings.Read(new ConfigurationBuilder().Build(), out _)!;

        // Every connection takes an open file, so the limit must cover the default maximum plus
        // the reserve. The value must be a plain number for int.Parse to read it.
        Assert.True(int.Parse(limit["LimitNOFILE=".Length..]) >= defaults.Limits.MaxConnections + OpenFileLimit.Reserve,
            limit);
    }

    // The moderation command run with --settings on this file must reach the database the service keeps.
    [Fact]
    public void The_example_environment_file_names_the_services_database()
    {
        var fromFile = EnvironmentFile.Read(Path.Combine(Folder, "leaderboard.env.example"), out var error);
        Assert.True(fromFile is not null, error);
        var settings = ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(fromFile).Build(), out error);
        Assert.True(settings is not null, error);

        var unit = File.ReadAllLines(Path.Combine(Folder, "brumora-leaderboard.service"));
        // From this line systemd creates /var/lib/brumora-leaderboard, the folder in which the
        // example file's database path must lie.
        Assert.Contains("StateDirectory=brumora-leaderboard", unit);
        Assert.Equal("/var/lib/brumora-leaderboard/leaderboard.db", settings.SqlitePath);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries until a folder holds Brumora.slnx; above the root, Parent
        // is null and ends the search.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Brumora.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }
}
