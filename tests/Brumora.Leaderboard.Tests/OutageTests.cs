using System.Net;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Tests;

/// <summary>The service while its PostgreSQL server goes away and comes back, on a private server.</summary>
public sealed class OutageTests
{
    [PrivatePostgresFact]
    public async Task While_the_database_is_down_requests_fail_plainly_and_the_service_recovers_after()
    {
        await using var postgres = await PrivatePostgres.StartAsync();
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            CreateStore = () => new PostgresLeaderboardStore(postgres.ConnectionString),
            SubmissionsPerMinute = 30,
        });
        using var http = new HttpClient();
        var b = server.BaseAddress.ToString();
        (await http.GetAsync(LeaderboardUrls.RaceSubmission(b, "before", "Before", 50))).EnsureSuccessStatusCode();

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b + "readyz")).StatusCode);

        await postgres.StopAsync();
        foreach (var url in new[]
        {
            b + "readyz",
            LeaderboardUrls.RaceSubmission(b, "during", "During", 70),
            LeaderboardUrls.MenuSubmission(b, "during", "During", 70),
            LeaderboardUrls.OwnRankList(b, "before"),
            LeaderboardUrls.TopList(b, "before"),
        })
        {
            using var response = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        }

        await postgres.StartAgainAsync();
        // Pooled connections from before the stop are found broken on use and replaced; give that a few tries.
        Assert.True(await RecoversAsync(http, b + "readyz"));
        Assert.True(await RecoversAsync(http, LeaderboardUrls.RaceSubmission(b, "after", "After", 90)));
        var top = Rows.Read(await http.GetStringAsync(LeaderboardUrls.TopList(b, "before")));
        Assert.Equal(["After", "Before", "_"], top.Username[..3]);
    }

    private static async Task<bool> RecoversAsync(HttpClient http, string url)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            using var response = await http.GetAsync(url);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return true;
            }

            await Task.Delay(250);
        }

        return false;
    }
}
