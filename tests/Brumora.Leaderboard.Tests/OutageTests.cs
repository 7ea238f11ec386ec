using System.Net;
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
            Storage = LeaderboardStorageKind.Postgres,
            PostgresConnectionString = postgres.ConnectionString,
            SubmissionsPerMinute = 30,
        });
        using var http = new HttpClient();
        var b = server.BaseAddress.ToString();
        (await http.GetAsync(LeaderboardUrls.RaceSubmission(b, "before", "Before", 50))).EnsureSuccessStatusCode();

        await postgres.StopAsync();
        foreach (var url in new[]
        {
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
        var recovered = false;
        for (var attempt = 0; attempt < 20 && !recovered; attempt++)
        {
            using var response = await http.GetAsync(LeaderboardUrls.RaceSubmission(b, "after", "After", 90));
            recovered = response.StatusCode == HttpStatusCode.OK;
            if (!recovered)
            {
                await Task.Delay(250);
            }
        }

        Assert.True(recovered);
        var top = Rows.Read(await http.GetStringAsync(LeaderboardUrls.TopList(b, "before")));
        Assert.Equal(["After", "Before", "_"], top.Username[..3]);
    }
}
