using Brumora.Leaderboard.Service;

namespace Brumora.Leaderboard.Tests;

/// <summary>What only a shared database gives: several server instances serving one table.</summary>
public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task Two_server_instances_share_one_table()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        // Both create the schema at once; neither may fail on the other's tables.
        var starting = await Task.WhenAll(
            LeaderboardServer.StartAsync(database.ServerOptions()),
            LeaderboardServer.StartAsync(database.ServerOptions()));
        await using var one = starting[0];
        await using var two = starting[1];
        using var http = new HttpClient();

        var submit = await http.GetAsync(LeaderboardUrls.RaceSubmission(one.BaseAddress.ToString(), "dev1", "Ann", 70));
        submit.EnsureSuccessStatusCode();
        var reply = await http.GetStringAsync(LeaderboardUrls.TopList(two.BaseAddress.ToString(), "dev1"));

        var rows = Rows.Read(reply);
        Assert.Equal(("1", "Ann", "70"), (rows.Rank[0], rows.Username[0], rows.Score[0]));
    }
}
