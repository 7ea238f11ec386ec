using System.Diagnostics;

namespace Brumora.Leaderboard.Tests;

/// <summary>Submissions from many clients at once, through several stores on one database, as instances send them.</summary>
public sealed class ConcurrentSubmissionTests
{
    private const string Game = "qelvandor";

    // 24 clients through three stores send 600 devices' scores, mostly one of two popular values and some sent
    // twice, as the menu resends a top score. Every device must be stored once, with its best score; and among
    // equal scores, a device whose submission had been answered before another's was sent must rank above it.
    [Theory]
    [MemberData(nameof(TestDatabases.Engines), MemberType = typeof(TestDatabases))]
    public async Task Equal_scores_keep_the_order_they_were_answered_in_and_nothing_is_lost_or_doubled(string engine)
    {
        await using var database = await TestDatabases.CreateAsync(engine);
        var stores = new[] { await database.OpenStoreAsync(), await database.OpenStoreAsync(), await database.OpenStoreAsync() };
        try
        {
            var random = new Random(11);
            var work = Enumerable.Range(0, 600)
                .Select(d => (Device: $"d{d:D3}", Score: random.Next(4) == 0 ? random.Next(0, 100) : 1000 * random.Next(1, 3)))
                .SelectMany(w => random.Next(5) == 0 ? new[] { w, w } : [w])
                .ToList();
            var times = new (long Sent, long Answered)[work.Count];
            var next = -1;
            await Task.WhenAll(Enumerable.Range(0, 24).Select(client => Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < work.Count)
                {
                    var (device, score) = work[i];
                    var sentAt = Stopwatch.GetTimestamp();
                    await stores[i % 3].SubmitAsync(Game, device, device, score, 0);
                    times[i] = (sentAt, Stopwatch.GetTimestamp());
                }
            }))).WaitAsync(TimeSpan.FromMinutes(2)); // a submission left behind in a queue fails here, not hangs

            // A device sent twice took its place with one of the two: it was sent no earlier than the first was
            // sent, and answered no later than the first was answered.
            var sent = work.Select((w, i) => (w.Device, times[i].Sent)).GroupBy(t => t.Device)
                .ToDictionary(g => g.Key, g => g.Min(t => t.Sent));
            var answered = work.Select((w, i) => (w.Device, times[i].Answered)).GroupBy(t => t.Device)
                .ToDictionary(g => g.Key, g => g.Min(t => t.Answered));

            var table = await stores[1].GetRangeAsync(Game, 1, 1000);
            Assert.Equal(600, await stores[2].CountAsync(Game));
            Assert.Equal(600, table.Select(r => r.Device).Distinct().Count());
            Assert.Equal(Enumerable.Range(1, 600).Select(r => (long)r), table.Select(r => r.Rank));
            Assert.Equal(work.DistinctBy(w => w.Device).OrderBy(w => w.Device),
                table.Select(r => (r.Device, r.Score)).OrderBy(r => r.Device));

            foreach (var tied in table.GroupBy(r => r.Score).Where(g => g.Count() > 1))
            {
                // In rank order, no device may have been sent after a device below it was answered.
                var rows = tied.Select(r => r.Device).ToList();
                var earliestAnsweredBelow = long.MaxValue;
                for (var k = rows.Count - 1; k >= 0; k--)
                {
                    Assert.True(sent[rows[k]] < earliestAnsweredBelow,
                        $"{rows[k]} ranks above a device of score {tied.Key} that was answered before it was sent");
                    earliestAnsweredBelow = Math.Min(earliestAnsweredBelow, answered[rows[k]]);
                }
            }
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }
}
