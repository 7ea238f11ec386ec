using System.Net;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service;
using Microsoft.Extensions.Logging;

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

    // A database that stops answering (every process of it stopped with SIGSTOP, as on a hung host) must not hold
    // the service's answers: readiness answers 503 within its 5 s, and requests within the storage timeout.
    [PrivatePostgresFact]
    public async Task While_the_database_hangs_readiness_and_requests_answer_503_in_bounded_time()
    {
        await using var postgres = await PrivatePostgres.StartAsync();
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            CreateStore = () => new PostgresLeaderboardStore(postgres.ConnectionString),
            SubmissionsPerMinute = 30,
            StorageTimeout = TimeSpan.FromSeconds(2),
        });
        // A later answer counts as a hang: the promises, and room for a busy machine.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(7) };
        var b = server.BaseAddress.ToString();
        (await http.GetAsync(LeaderboardUrls.RaceSubmission(b, "before", "Before", 50))).EnsureSuccessStatusCode();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b + "readyz")).StatusCode);

        postgres.Pause();
        try
        {
            foreach (var url in new[]
            {
                b + "readyz",
                LeaderboardUrls.RaceSubmission(b, "during", "During", 70),
                LeaderboardUrls.TopList(b, "before"),
                LeaderboardUrls.OwnRankList(b, "before"),
            })
            {
                using var response = await http.GetAsync(url);
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            }
        }
        finally
        {
            postgres.Resume();
        }

        Assert.True(await RecoversAsync(http, b + "readyz"));
        Assert.True(await RecoversAsync(http, LeaderboardUrls.RaceSubmission(b, "after", "After", 90)));
    }

    // Every submission meets the gone database twice, in the shared submission limit and in the store; each of the
    // two says so once with its cause and then at most once every 10 s with a count, without a stack trace.
    [PrivatePostgresFact]
    public async Task While_the_database_is_down_the_log_gets_a_line_every_few_seconds_not_one_per_submission()
    {
        await using var postgres = await PrivatePostgres.StartAsync();
        var log = new LogLines();
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            CreateStore = () => new PostgresLeaderboardStore(postgres.ConnectionString),
            SubmissionsPerMinute = 1000,
            ConfigureLogging = logging => logging.AddProvider(log),
        });
        using var http = new HttpClient();
        var b = server.BaseAddress.ToString();

        await postgres.StopAsync();
        for (var i = 0; i < 200; i++)
        {
            using var response = await http.GetAsync(LeaderboardUrls.RaceSubmission(b, $"dev{i % 20}", "During", i));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        }

        foreach (var what in new[] { "Submission limit unavailable", "Leaderboard storage failed" })
        {
            var lines = log.With(what);
            Assert.InRange(lines.Count, 1, 2);
            Assert.Matches(@"^[^:]+ \(1 times since the last line\): \S", lines[0].Message);
            Assert.All(lines, line => Assert.Null(line.Exception));
        }

        Assert.All(log.All, line => Assert.DoesNotContain('\n', line.Message));
    }

    private static async Task<bool> RecoversAsync(HttpClient http, string url)
    {
        // Gives up after 20 tries 250 ms apart, about 5 seconds of waiting plus the requests' own
        // time.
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
