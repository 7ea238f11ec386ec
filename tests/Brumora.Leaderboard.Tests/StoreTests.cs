/*
 * Checks what the rest of the service relies on from a leaderboard store: one row per device and
 * game, ranks that start at 1 without gaps, and the window around a player. A test creates a
 * database for the engine it is given, opens one or more stores on it, submits scores and reads
 * them back with GetRangeAsync or GetNeighbourhoodAsync. Two tests submit in parallel and compare
 * the outcome with what the submitted work or the full order implies.
 */
using Brumora.Leaderboard.Service.Storage;

namespace Brumora.Leaderboard.Tests;

/// <summary>The storage contract, run against each real engine.</summary>
public sealed class StoreTests
{
    private const string Game = "qelvandor";

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Keeps_the_best_score_and_the_latest_name(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        // Declared after the database and so disposed before it, which closes the store while its
        // database still exists.
        await using var store = await database.OpenStoreAsync();

        await store.SubmitAsync(Game, "dev", "First", 500, 2);
        await store.SubmitAsync(Game, "dev", "Second", 300, 1);
        await store.SubmitAsync(Game, "dev", "Third", 500, 3);

        var row = Assert.Single(await store.GetRangeAsync(Game, 1, 10));
        // Neither 300 nor the second 500 beats the first 500, so score and level stay at 500 and 2
        // while the name follows the latest submission. The level belongs to the score that set
        // it.
        Assert.Equal(new LeaderboardEntry(1, "dev", "Third", 500, 2), row);

        // One point more is an improvement, so score and level change together this time.
        await store.SubmitAsync(Game, "dev", "Fourth", 501, 4);
        Assert.Equal(new LeaderboardEntry(1, "dev", "Fourth", 501, 4), Assert.Single(await store.GetRangeAsync(Game, 1, 10)));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Ranks_are_consecutive_and_equal_scores_go_to_whoever_reached_them_first(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        await using var store = await database.OpenStoreAsync();

        await store.SubmitAsync(Game, "early", "Early", 400, 0);
        await store.SubmitAsync(Game, "late", "Late", 100, 0);
        await store.SubmitAsync(Game, "late", "Late", 500, 0);
        await store.SubmitAsync(Game, "early", "Early", 500, 0); // improves: reaches 500 after "late"
        await store.SubmitAsync(Game, "late", "Late", 500, 0); // equal, not better: keeps its moment
        await store.SubmitAsync(Game, "top", "Top", 900, 0);
        await store.SubmitAsync(Game, "low", "Low", -5, 0);

        var rows = await store.GetRangeAsync(Game, 1, 10);
        Assert.Equal(["top", "late", "early", "low"], rows.Select(r => r.Device));
        Assert.Equal([1L, 2, 3, 4], rows.Select(r => r.Rank));

        // The arguments are the first rank and the number of rows, so 2 and 2 give ranks 2 and 3.
        var page = await store.GetRangeAsync(Game, 2, 2);
        Assert.Equal([(2L, "late"), (3L, "early")], page.Select(r => (r.Rank, r.Device)));
        // Starting past the last of four rows gives an empty list and not an error.
        Assert.Empty(await store.GetRangeAsync(Game, 5, 7));
    }

    // Ten players ranked 1..10; up to three rows on each side of the player, and the window never slides, so
    // near the ends of the table that side is just shorter.
    [Theory]
    [MemberData(nameof(NeighbourhoodCases))]
    public async Task Neighbourhood_is_up_to_three_rows_on_each_side_of_the_player(string engine, int playerRank,
        int expectedFirstRank, int expectedLastRank)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        await using var store = await database.OpenStoreAsync();
        // Submits from the lowest score to the highest: rank 10 gets 100 and rank 1 gets 1000.
        // Arrival order is the reverse of rank order, so rows returned as they came in would fail.
        for (var rank = 10; rank >= 1; rank--)
        {
            await store.SubmitAsync(Game, $"p{rank}", $"Player {rank}", (11 - rank) * 100, 0);
        }

        var rows = await store.GetNeighbourhoodAsync(Game, $"p{playerRank}", 3);

        Assert.NotNull(rows);
        // Both ends are included, hence the + 1: ranks 3 to 9 are 9 - 3 + 1 = 7 rows.
        var expected = Enumerable.Range(expectedFirstRank, expectedLastRank - expectedFirstRank + 1);
        Assert.Equal(expected.Select(r => (long)r), rows.Select(r => r.Rank));
        Assert.Equal(rows.Select(r => $"p{r.Rank}"), rows.Select(r => r.Device));
        // The player's index depends on how many rows exist above: player 6 with a window from
        // rank 3 is at index 3, but player 2 with a window from rank 1 is at index 1.
        Assert.Equal($"p{playerRank}", rows[playerRank - expectedFirstRank].Device);
    }

    /// <summary>
    /// Combines every engine with the same six positions. The values after the engine are the
    /// player's rank and the first and last rank expected in the window.
    /// </summary>
    public static TheoryData<string, int, int, int> NeighbourhoodCases()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var engine in TestDatabases.EngineNames)
        {
            data.Add(engine, 1, 1, 4); // top: nothing above
            data.Add(engine, 2, 1, 5);
            data.Add(engine, 4, 1, 7); // first rank with three above
            data.Add(engine, 6, 3, 9); // middle
            data.Add(engine, 8, 5, 10);
            data.Add(engine, 10, 7, 10); // bottom: nothing below
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Small_tables_unknown_devices_and_other_games(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        await using var store = await database.OpenStoreAsync();
        await store.SubmitAsync(Game, "a", "A", 30, 0);
        await store.SubmitAsync(Game, "b", "B", 20, 0);
        await store.SubmitAsync("othergame", "c", "C", 99, 0);

        var around = await store.GetNeighbourhoodAsync(Game, "b", 3);
        Assert.Equal(["a", "b"], around!.Select(r => r.Device));
        // "c" has a score, but in the other game, so here it counts as unknown. The answer is null
        // and not an empty list, which lets a caller tell the two apart.
        Assert.Null(await store.GetNeighbourhoodAsync(Game, "c", 3));
        Assert.Equal(2, await store.CountAsync(Game));
        // Ranks are counted per game: "c" is first in its own game, and its 99 does not push "a"
        // down in the other.
        Assert.Equal([(1L, "c")], (await store.GetRangeAsync("othergame", 1, 7)).Select(r => (r.Rank, r.Device)));
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Stores_names_as_given_and_survives_reopening(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        // Mixes quotes, SQL text, an accented letter and an emoji. The store must return it
        // character for character, so it has to be handled as data and not as part of a statement.
        const string hostile = "'); DROP TABLE leaderboard_scores;-- \"é😀";
        // The inner block disposes the first store before the second is opened, so the name must
        // come from the database and not from memory.
        await using (var store = await database.OpenStoreAsync())
        {
            await store.SubmitAsync(Game, "x", hostile, 1, 0);
        }

        await using var reopened = await database.OpenStoreAsync();
        Assert.Equal(hostile, Assert.Single(await reopened.GetRangeAsync(Game, 1, 7)).Name);
    }

    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Concurrent_submissions_through_two_stores_lose_nothing(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        await using var first = await database.OpenStoreAsync();
        await using var second = await database.OpenStoreAsync();

        // 20 devices, each sent scores 1..50 in a shuffled order from both stores at once.
        var work = Enumerable.Range(0, 20).SelectMany(d => Enumerable.Range(1, 50).Select(s => (Device: $"d{d}", Score: s)))
            .OrderBy(_ => Random.Shared.Next()).ToList();
        // Even scores go through one store and odd ones through the other. A device's best score,
        // 50, thus arrives through the first while 49 may come later through the second and must
        // not replace it.
        await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (item, ct) =>
            await (item.Score % 2 == 0 ? first : second).SubmitAsync(Game, item.Device, item.Device, item.Score, 0, ct));

        var rows = await first.GetRangeAsync(Game, 1, 100);
        Assert.Equal(20, rows.Count);
        Assert.All(rows, r => Assert.Equal(50, r.Score));
        // Together with the row count of 20, this shows that no device was stored twice by the two
        // stores.
        Assert.Equal(20, rows.Select(r => r.Device).Distinct().Count());
    }

    // Ranks come from per-bucket player counts, so scores on and around bucket edges, negative ones and ties
    // must all agree with the plain order of the table.
    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Own_rank_agrees_with_the_full_order_for_any_scores(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        await using var store = await database.OpenStoreAsync();
        int[] edges = [int.MinValue, -65536, -256, -1, 0, 1, 255, 256, 257, 65535, 65536, 16777215, 16777216, int.MaxValue];
        // The fixed seed gives the same submissions on each run of a given runtime; the order in
        // which they are stored still varies, because they are sent in parallel.
        var random = new Random(1234);
        // About a third of the scores are spread over the int range. The others sit on an edge or
        // one step beside it, and since the offset is zero in two thirds of those draws, many
        // players tie. Repeated devices also make scores improve, which moves players between
        // buckets.
        var work = Enumerable.Range(0, 1500).Select(_ => (
            Device: $"d{random.Next(300)}",
            Score: random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : edges[random.Next(edges.Length)] + random.Next(-1, 2) * random.Next(2)))
            .ToList();
        await Parallel.ForEachAsync(work, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (item, ct) =>
            await store.SubmitAsync(Game, item.Device, item.Device, item.Score, 0, ct));

        var all = new List<LeaderboardEntry>();
        // Reads on until a page comes back short. With exactly 200 players the third page would be
        // empty and end the loop.
        for (var first = 1; ; first += 100)
        {
            var page = await store.GetRangeAsync(Game, first, 100);
            all.AddRange(page);
            if (page.Count < 100)
            {
                break;
            }
        }

        // Counts the devices that were really drawn, as the random choice need not hit all 300
        // names.
        Assert.Equal(work.Select(w => w.Device).Distinct().Count(), all.Count);
        Assert.Equal(all.Count, await store.CountAsync(Game));
        foreach (var row in all)
        {
            var around = await store.GetNeighbourhoodAsync(Game, row.Device, 3);
            var own = Assert.Single(around!, r => r.Device == row.Device);
            Assert.Equal(row.Rank, own.Rank);
            // The number of rows above is the smaller of 3 and the players ahead: rank 2 has one,
            // rank 10 has three. The next line applies the same rule to the players behind.
            Assert.Equal(Math.Min(3, row.Rank - 1), own.Rank - around![0].Rank);
            Assert.Equal(Math.Min(3, all.Count - row.Rank), around[^1].Rank - own.Rank);
            // Rank r is at index r - 1 of the full list, so the window must equal the slice that
            // starts at its first rank. This checks the neighbours as well as the player's own
            // rank.
            Assert.Equal(all.Skip((int)around![0].Rank - 1).Take(around.Count).Select(r => r.Device), around.Select(r => r.Device));
        }
    }
}
