/*
 * Runs the PostgreSQL store against real databases, mostly through several servers in this process
 * that share one of them. Instances starts those servers together and spreads requests over them
 * by number, and its FullTableAsync reads back the whole ranking as one server sees it. The other
 * tests go below HTTP: they run the store's batch statement directly, or prepare an old or a too
 * new schema by SQL before a server starts. Each test creates its own database first and the
 * servers after it, so the servers are disposed before the database.
 */
using System.Net;
using System.Xml.Linq;
using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service;
using Brumora.Leaderboard.Service.Storage;
using Npgsql;

namespace Brumora.Leaderboard.Tests;

/// <summary>What only a shared database gives: several server instances serving one table as if they were one.</summary>
public sealed class PostgresStoreTests
{
    private const string Game = "qelvandor";

    [PostgresFact]
    public async Task Three_instances_give_the_same_answers_under_concurrent_submissions()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        // All three create the schema at once; none may fail on the others' tables.
        await using var servers = await Instances.StartAsync(database, 3);

        // 60 devices, 15 submissions each, spread over all three instances by 24 clients. A third of the scores
        // are one of three popular values, so that writers meet on the same count rows and on equal scores.
        var random = new Random(7);
        // The fixed seed gives the same 900 submissions in every run, so only their interleaving
        // varies. The popular scores are 1000, 2000 and 3000, as the upper bound 4 is exclusive.
        // ToList matters: without it each pass over the query would draw new numbers, and the
        // expected scores would not match those sent.
        var work = Enumerable.Range(0, 60).SelectMany(d => Enumerable.Range(0, 15).Select(_ =>
                (Device: $"d{d}", Score: random.Next(3) == 0 ? 1000 * random.Next(1, 4) : random.Next(0, 5000))))
            .OrderBy(_ => random.Next()).ToList();
        var expected = work.GroupBy(w => w.Device).ToDictionary(g => g.Key, g => g.Max(w => w.Score));
        // Starts at -1 so that the first Increment yields index 0. The clients share this counter,
        // so each item is sent exactly once, whichever client gets to it.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 24).Select(async _ =>
        {
            using var http = TestServer.Client(IPAddress.Loopback);
            int i;
            while ((i = Interlocked.Increment(ref next)) < work.Count)
            {
                var (device, score) = work[i];
                // The parity of i picks the kind of submission and i modulo 3 the instance, so
                // every instance gets both kinds: instance 0 gets a race submission for i = 0 and
                // a menu submission for i = 3.
                var url = i % 2 == 0
                    ? LeaderboardUrls.RaceSubmission(servers.BaseAddress(i), device, device, score)
                    : LeaderboardUrls.MenuSubmission(servers.BaseAddress(i), device, device, score);
                using var response = await http.GetAsync(TestServer.Exact(url));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
        }));

        // Every instance lists the same table, holding each device once with its best score, ranked 1..n.
        var tables = await Task.WhenAll(Enumerable.Range(0, 3).Select(s => servers.FullTableAsync(s)));
        Assert.All(tables, table => Assert.Equal(tables[0], table));
        // Ranks run from 1 to 60 without gaps or repeats, so devices with equal scores still get
        // ranks of their own.
        Assert.Equal(Enumerable.Range(1, expected.Count).Select(r => r.ToString()), tables[0].Select(r => r.Rank));
        Assert.Equal(expected.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.ToString())),
            tables[0].Select(r => (r.Name, r.Score)).OrderBy(p => p.Name));
        // Sorting by score must change nothing, which shows that the list already runs from the
        // highest score to the lowest.
        Assert.Equal(tables[0].OrderByDescending(r => int.Parse(r.Score)).Select(r => r.Score), tables[0].Select(r => r.Score));

        // Each device's own-rank list, from any instance, puts it fourth at the rank the full table gives it.
        foreach (var row in tables[0])
        {
            using var http = new HttpClient();
            // The rank doubles as the request number, so the questions rotate over the instances.
            // The name can stand in for the device because the submissions above used one string
            // for both.
            var rows = Rows.Read(await http.GetStringAsync(
                LeaderboardUrls.OwnRankList(servers.BaseAddress(int.Parse(row.Rank)), row.Name)));
            Assert.Equal((row.Rank, row.Name, row.Score), (rows.Rank[3], rows.Username[3], rows.Score[3]));
        }
    }

    [PostgresFact]
    public async Task A_submission_through_one_instance_shows_at_once_through_the_others()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        await using var servers = await Instances.StartAsync(database, 3);
        using var http = new HttpClient();

        // Scores rise from 10 to 90, so the newest player must lead each time. An instance that
        // answered from a stale copy of its own would still show the player before.
        for (var k = 1; k <= 9; k++)
        {
            var through = k % 3;
            (await http.GetAsync(LeaderboardUrls.RaceSubmission(servers.BaseAddress(through), $"p{k}", $"P{k}", k * 10)))
                .EnsureSuccessStatusCode();
            for (var other = 0; other < 3; other++)
            {
                var top = Rows.Read(await http.GetStringAsync(LeaderboardUrls.TopList(servers.BaseAddress(other), "x")));
                Assert.Equal(($"P{k}", $"{k * 10}"), (top.Username[0], top.Score[0]));
                var around = Rows.Read(await http.GetStringAsync(
                    LeaderboardUrls.OwnRankList(servers.BaseAddress(other), $"p{k}")));
                // Index 3 is the player's own place even at rank 1, where nobody is above: the
                // three places before it are kept all the same.
                Assert.Equal("1", around.Rank[3]);
            }
        }
    }

    [PostgresFact]
    public async Task The_submission_limit_counts_across_instances()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        await using var servers = await Instances.StartAsync(database, 3, submissionsPerMinute: 5);
        using var client = TestServer.Client(IPAddress.Loopback);
        // The allowance goes by client address, so this second address must still be served after
        // the first has used up its five.
        using var other = TestServer.Client(IPAddress.Parse("127.0.0.2"));

        var statuses = new List<HttpStatusCode>();
        // Nine requests over three instances are three for each. If every instance counted for
        // itself, none would reach the limit of 5 and all nine would pass; four refusals prove a
        // shared count.
        for (var i = 0; i < 9; i++)
        {
            using var response = await client.GetAsync(TestServer.Exact(
                LeaderboardUrls.RaceSubmission(servers.BaseAddress(i), "dev", "Flood", i)));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 4)),
            statuses);
        using var accepted = await other.GetAsync(TestServer.Exact(
            LeaderboardUrls.RaceSubmission(servers.BaseAddress(2), "dev2", "Other", 3)));
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // Five accepted submissions from dev make one row, and dev2 adds the second.
        Assert.Equal(2, await servers.CountAsync());
    }

    // Rows are written in key order, but tie-breaks must follow arrival: "z" came first, so it ranks first.
    [PostgresFact]
    public async Task A_batch_ranks_equal_scores_in_the_order_they_arrived()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        await using var store = await database.OpenStoreAsync();
        await using (var connection = new NpgsqlConnection(database.PostgresConnectionString))
        {
            await connection.OpenAsync();
            // Uses the store's own statement, so the batch and its order are fixed here instead of
            // depending on how submissions happen to meet. The schema it needs exists because the
            // store was opened first.
            await using var command = new NpgsqlCommand(PostgresLeaderboardStore.BatchUpsertSql, connection);
            // One array per column, in the order game, device, name, score and level. The
            // parameters have no names and are matched by position, so this order must follow the
            // statement; the order within the arrays is the order of arrival.
            foreach (var value in new object[]
                { new[] { Game, Game, Game }, new[] { "z", "m", "a" }, new[] { "Z", "M", "A" }, new[] { 7, 9, 7 }, new[] { 0, 0, 0 } })
            {
                command.Parameters.Add(new NpgsqlParameter { Value = value });
            }

            await command.ExecuteNonQueryAsync();
        }

        // m leads with 9; z and a both have 7, and z stands first in the arrays.
        Assert.Equal(["m", "z", "a"], (await store.GetRangeAsync(Game, 1, 10)).Select(r => r.Device));
        // The rank in a neighbourhood is checked apart from the list, as the two must break the
        // tie between z and a in the same way.
        Assert.Equal(3, (await store.GetNeighbourhoodAsync(Game, "a", 3))!.Single(r => r.Device == "a").Rank);
    }

    // A database made before schema versions, with the row-trigger buckets of that time: the upgrade keeps the
    // rows, counts ranks afresh, and leaves no old trigger behind to break later writes.
    [PostgresFact]
    public async Task A_database_from_before_versions_is_upgraded_in_place()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        // There is no leaderboard_schema table here, which is what marks the database as older
        // than versions. Among equal scores the higher tie_break ranks first, so a with -1
        // precedes c with -3, and the falling sequence places later arrivals behind.
        await database.ExecuteAsync("""
            CREATE TABLE leaderboard_scores (game TEXT NOT NULL, device TEXT NOT NULL, name TEXT NOT NULL,
                score INTEGER NOT NULL, level INTEGER NOT NULL, tie_break BIGINT NOT NULL, PRIMARY KEY (game, device));
            CREATE INDEX leaderboard_scores_rank ON leaderboard_scores (game, score, tie_break);
            CREATE SEQUENCE leaderboard_tie_break INCREMENT BY -1 START WITH -10;
            CREATE TABLE leaderboard_buckets (game TEXT, level INTEGER, bucket BIGINT, players BIGINT);
            CREATE FUNCTION leaderboard_count_buckets() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN INSERT INTO leaderboard_buckets VALUES (NEW.game, 0, 0, 1); RETURN NULL; END $$;
            CREATE TRIGGER leaderboard_scores_buckets AFTER INSERT OR DELETE OR UPDATE OF game, score
                ON leaderboard_scores FOR EACH ROW EXECUTE FUNCTION leaderboard_count_buckets();
            INSERT INTO leaderboard_scores VALUES ('qelvandor', 'a', 'A', 300, 0, -1), ('qelvandor', 'b', 'B', 100, 0, -2),
                ('qelvandor', 'c', 'C', 300, 0, -3), ('qelvandor', 'd', 'D', -50, 0, -4);
            """);

        // Two servers start at once, so the upgrade must also stand being attempted by both at the
        // same time.
        await using var servers = await Instances.StartAsync(database, 2);
        await using var store = await database.OpenStoreAsync();

        Assert.Equal(["a", "c", "b", "d"], (await store.GetRangeAsync(Game, 1, 10)).Select(r => r.Device));
        Assert.Equal(3, (await store.GetNeighbourhoodAsync(Game, "b", 3))!.Single(r => r.Device == "b").Rank);
        // The first write after the upgrade. At 200 the new player e lands between the two at 300
        // and b at 100, so b must move from rank 3 to 4, which shows that the new counts follow
        // writes.
        await store.SubmitAsync(Game, "e", "E", 200, 0);
        Assert.Equal(["a", "c", "e", "b", "d"], (await store.GetRangeAsync(Game, 1, 10)).Select(r => r.Device));
        Assert.Equal(4, (await store.GetNeighbourhoodAsync(Game, "b", 3))!.Single(r => r.Device == "b").Rank);
        Assert.Equal(5, await store.CountAsync(Game));
        Assert.Equal(PostgresLeaderboardStore.SchemaVersion, await database.ScalarAsync("SELECT version FROM leaderboard_schema"));
    }

    [PostgresFact]
    public async Task A_database_from_a_newer_server_is_refused_with_a_clear_error()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Postgres);
        // Opening the store and closing it again creates the current schema, so that there is a
        // version row to raise to 99.
        await (await database.OpenStoreAsync()).DisposeAsync();
        await database.ExecuteAsync("UPDATE leaderboard_schema SET version = 99");

        var error = await Assert.ThrowsAsync<LeaderboardStartException>(
            () => LeaderboardServer.StartAsync(database.ServerOptions()));
        Assert.Contains("schema version 99, newer", error.Message);
    }

    /// <summary>Several servers on one database, addressed round robin by request number.</summary>
    private sealed class Instances(LeaderboardServer[] servers) : IAsyncDisposable
    {
        /// <summary>
        /// All servers start at the same time, not one after another, so each use of this helper
        /// also tests concurrent schema setup. The default of 0 leaves submissions unlimited, which
        /// the 900 from one address need.
        /// </summary>
        public static async Task<Instances> StartAsync(TestDatabase database, int count, int submissionsPerMinute = 0) =>
            new(await Task.WhenAll(Enumerable.Range(0, count)
                .Select(_ => LeaderboardServer.StartAsync(database.ServerOptions(submissionsPerMinute)))));

        /// <summary>
        /// The remainder makes any request number valid: with three servers, 60 goes to server 0
        /// and 7 to server 1.
        /// </summary>
        public string BaseAddress(int request) => servers[request % servers.Length].BaseAddress.ToString();

        /// <summary>The whole table as one instance lists it, 100 rows a request.</summary>
        public async Task<List<(string Rank, string Name, string Score)>> FullTableAsync(int server)
        {
            using var http = new HttpClient();
            var rows = new List<(string, string, string)>();
            // Pages begin at 1, 101, 201 and so on, and a page with fewer than 100 rows is the
            // last. A table of exactly 100 rows takes a second, empty page to end the loop.
            for (var first = 1; ; first += 100)
            {
                var page = XDocument.Parse(await http.GetStringAsync(
                    $"{BaseAddress(server)}leaderboardudid/index/{Game}/x/aaa/{first}/100")).Descendants("id").ToList();
                rows.AddRange(page.Select(id =>
                    (id.Element("rank")!.Value, id.Element("username")!.Value, id.Element("score")!.Value)));
                if (page.Count < 100)
                {
                    return rows;
                }
            }
        }

        public async Task<int> CountAsync() => (await FullTableAsync(0)).Count;

        public async ValueTask DisposeAsync()
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }
}
