/*
 * Checks how ServerSettings.Read turns configuration into typed settings. One test compares the
 * shipped JSON file with what an empty configuration yields, so the file and the defaults in code
 * cannot drift apart. The other passes a value for many settings on the command line and looks for
 * each at its destination. Both go through the local Read helper, which fails the test with the
 * reader's own error text when the settings are refused.
 */
using System.Net;
using Brumora.Leaderboard.Server;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brumora.Leaderboard.Tests;

/// <summary>The standalone server's settings: the file it ships with and where each value ends up.</summary>
public sealed class ServerSettingsTests
{
    private static ServerSettings Read(IConfiguration configuration)
    {
        var settings = ServerSettings.Read(configuration, out var error);
        Assert.True(settings is not null, error);
        return settings;
    }

    [Fact]
    public void The_shipped_settings_file_holds_the_defaults()
    {
        var shipped = Read(new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build());

        // An empty configuration yields the defaults held in code. The strict comparison also
        // fails on members that only one side has, so changing a default means changing the file
        // as well.
        Assert.Equivalent(Read(new ConfigurationBuilder().Build()), shipped, strict: true);
        Assert.Equivalent(new LeaderboardServerLimits(), shipped.Limits, strict: true);
        Assert.Equal(["http://127.0.0.1:9464"], shipped.MetricsUrls);
    }

    [Fact]
    public void Each_setting_reaches_its_place()
    {
        // Short switches are mapped to configuration keys by ServerSettings.Switches, while the
        // "--Leaderboard:" arguments name their keys directly. The values also exercise the
        // parsing: lists split on ";" or on a comma with a space, and "JSON" and "information" are
        // accepted in that casing.
        var settings = Read(new ConfigurationBuilder().AddCommandLine(
        [
            "--urls", "http://0.0.0.0:81;http://[::]:82", "--games", "qelvandor;second-game", "--known-proxies", "10.0.0.5, ::1",
            "--known-networks", "10.1.0.0/16;fd00::/8", "--max-connections", "5000",
            "--max-connections-per-address", "20", "--metrics-urls", "off", "--log-format", "JSON",
            "--rate-limit", "7", "--log-level", "information", "--batch-submissions", "false",
            "--Leaderboard:MaxRequestLineSize=4096", "--Leaderboard:MaxRequestHeadersTotalSize=8192",
            "--Leaderboard:RequestHeadersTimeoutSeconds=3", "--Leaderboard:KeepAliveTimeoutSeconds=4",
            "--Leaderboard:MinRequestBodyDataRate=100", "--Leaderboard:ShutdownTimeoutSeconds=6",
            "--Leaderboard:StorageTimeoutSeconds=2", "--Leaderboard:Ipv6PrefixLength=56",
        ], ServerSettings.Switches).Build());

        Assert.Equal(["http://0.0.0.0:81", "http://[::]:82"], settings.Urls);
        Assert.Equal(["qelvandor", "second-game"], settings.Games);
        Assert.Equal([IPAddress.Parse("10.0.0.5"), IPAddress.IPv6Loopback], settings.KnownProxies);
        Assert.Equal([IPNetwork.Parse("10.1.0.0/16"), IPNetwork.Parse("fd00::/8")], settings.KnownNetworks);
        Assert.Equivalent(new LeaderboardServerLimits
        {
            MaxConnections = 5000,
            MaxConnectionsPerAddress = 20,
            MaxRequestLineSize = 4096,
            MaxRequestHeadersTotalSize = 8192,
            RequestHeadersTimeout = TimeSpan.FromSeconds(3),
            KeepAliveTimeout = TimeSpan.FromSeconds(4),
            MinRequestBodyDataRate = 100,
        }, settings.Limits, strict: true);
        // "off" turns into an empty list, not into a URL.
        Assert.Empty(settings.MetricsUrls);
        Assert.True(settings.JsonLogs);
        Assert.False(settings.BatchSubmissions);
        Assert.Equal((7, LogLevel.Information, TimeSpan.FromSeconds(6), TimeSpan.FromSeconds(2), 56),
            (settings.SubmissionsPerMinute, settings.LogLevel, settings.ShutdownTimeout, settings.StorageTimeout,
                settings.Ipv6PrefixLength));
    }
}
