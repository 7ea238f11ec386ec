using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service.Storage;

namespace Brumora.Leaderboard.Tests;

public sealed class SubmissionBatcherTests
{
    private static Submission Row(string device, int score = 1) => new("g", device, device, score, 0);

    // A batch holding one device more than once must leave what the submissions one by one would.
    // Each case: "device:name:score:level" arrivals, then the rows expected in order.
    [Theory]
    [InlineData("a:A:5:1 b:B:3:1", "a:A:5:1 b:B:3:1")]
    [InlineData("a:A:5:1 a:Z:3:2", "a:Z:5:1")] // lower score: only the name follows
    [InlineData("a:A:5:1 a:Z:5:2", "a:Z:5:1")] // equal score: the first to reach it keeps its level
    [InlineData("a:A:5:1 b:B:3:1 a:Z:9:2", "b:B:3:1 a:Z:9:2")] // improved: the row moves to its better arrival
    [InlineData("a:A:9:1 b:B:3:1 a:Y:2:2 a:Z:9:3", "a:Z:9:1 b:B:3:1")]
    public void Repeated_devices_fold_into_what_sequential_writes_leave(string arrivals, string expected)
    {
        static IEnumerable<Submission> Parse(string text) => text.Split(' ').Select(item => item.Split(':')).Select(f =>
            new Submission("g", f[0], f[1], int.Parse(f[2]), int.Parse(f[3])));

        Assert.Equal(Parse(expected), SubmissionBatcher.Merge(Parse(arrivals)));
    }

    [Fact]
    public async Task A_failed_batch_fails_its_submissions_and_the_next_batch_still_runs()
    {
        var calls = 0;
        await using var batcher = new SubmissionBatcher((rows, _) =>
            Interlocked.Increment(ref calls) == 1
                ? Task.FromException<TimeSpan>(new TimeoutException("down"))
                : Task.FromResult(TimeSpan.Zero),
            _ => false, writers: 1);

        await Assert.ThrowsAsync<TimeoutException>(() => batcher.SubmitAsync(Row("a"), default));
        await batcher.SubmitAsync(Row("a"), default);
        Assert.Equal(2, calls);
    }

    // While one write hangs on a slow database, a submission that finds a writer free must not wait for it.
    [Fact]
    public async Task A_submission_that_finds_a_writer_free_is_written_at_once()
    {
        var slowStarted = new TaskCompletionSource();
        var slow = new TaskCompletionSource<TimeSpan>();
        await using var batcher = new SubmissionBatcher((rows, _) =>
        {
            if (rows[0].Device != "slow")
            {
                return Task.FromResult(TimeSpan.Zero);
            }

            slowStarted.SetResult();
            return slow.Task;
        }, _ => false, writers: 2);

        try
        {
            var first = batcher.SubmitAsync(Row("slow"), default);
            await slowStarted.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await batcher.SubmitAsync(Row("quick"), default).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.False(first.IsCompleted);
        }
        finally
        {
            slow.SetResult(TimeSpan.Zero);
        }
    }

    // With every writer busy, what waits goes as one batch, in arrival order, once a writer is free; never more
    // writes run at once than there are writers.
    [Fact]
    public async Task With_every_writer_busy_the_waiting_submissions_go_together_in_arrival_order()
    {
        var release = new TaskCompletionSource();
        var batches = new List<string>();
        var running = 0;
        var mostRunning = 0;
        await using var batcher = new SubmissionBatcher(async (rows, _) =>
        {
            var now = Interlocked.Increment(ref running);
            lock (batches)
            {
                mostRunning = Math.Max(mostRunning, now);
                batches.Add(string.Join(" ", rows.Select(r => r.Device)));
            }

            await release.Task;
            Interlocked.Decrement(ref running);
            return TimeSpan.Zero;
        }, _ => false, writers: 2);

        try
        {
            // Each busy writer is seen inside its write before the next submission, so none takes two.
            var busy = new List<Task>();
            foreach (var device in new[] { "w1", "w2" })
            {
                var before = Volatile.Read(ref running);
                busy.Add(batcher.SubmitAsync(Row(device), default));
                while (Volatile.Read(ref running) == before)
                {
                    await Task.Delay(1);
                }
            }

            var waiting = new[] { "c", "a", "b", "a" }.Select(d => batcher.SubmitAsync(Row(d), default)).ToList();
            release.SetResult();
            await Task.WhenAll(busy.Concat(waiting)).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            release.TrySetResult();
        }

        Assert.Equal(2, mostRunning);
        Assert.Equal(["w1", "w2", "c a b"], batches);
    }

    // Many submitters at once: every submission is written exactly once, and its task completes only after that.
    [Fact]
    public async Task Under_a_crowd_every_submission_is_written_once_before_it_is_answered()
    {
        var written = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await using var batcher = new SubmissionBatcher(async (rows, _) =>
        {
            await Task.Yield();
            foreach (var row in rows)
            {
                written.AddOrUpdate(row.Device, 1, (_, n) => n + 1);
            }

            return TimeSpan.Zero;
        }, _ => false, writers: 3);

        await Parallel.ForEachAsync(Enumerable.Range(0, 5000), new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (i, ct) =>
            {
                await batcher.SubmitAsync(Row($"d{i}"), ct);
                Assert.True(written.ContainsKey($"d{i}"));
            }).WaitAsync(TimeSpan.FromMinutes(1)); // one left behind in the queue fails here, not hangs

        Assert.Equal(5000, written.Count);
        Assert.All(written.Values, n => Assert.Equal(1, n));
    }

    // Writes that can only go one at a time, as batches meeting on the same count rows do, and say how long they
    // waited for each other: more writers would only make more, smaller batches waiting in the same line, so the
    // writers allowed come down and batches grow.
    [Fact]
    public async Task Writes_that_wait_for_each_other_leave_fewer_writers_and_bigger_batches()
    {
        using var oneAtATime = new SemaphoreSlim(1);
        var sizes = new System.Collections.Concurrent.ConcurrentQueue<int>();
        await using var batcher = new SubmissionBatcher(async (rows, _) =>
        {
            var queued = System.Diagnostics.Stopwatch.GetTimestamp();
            await oneAtATime.WaitAsync();
            var waited = System.Diagnostics.Stopwatch.GetElapsedTime(queued);
            try
            {
                await Task.Delay(2);
                sizes.Enqueue(rows.Count);
                return waited;
            }
            finally
            {
                oneAtATime.Release();
            }
        }, _ => false, writers: 8);

        await Task.WhenAll(Enumerable.Range(0, 32).Select(client => Task.Run(async () =>
        {
            for (var i = 0; i < 40; i++)
            {
                await batcher.SubmitAsync(Row($"c{client}-{i}"), default);
            }
        }))).WaitAsync(TimeSpan.FromMinutes(2));

        // Eight writers at a time would make batches of four; the middle of the run, past the start and before
        // the clients run out, shows what the batcher settled on.
        var middle = sizes.Skip(sizes.Count / 4).Take(sizes.Count / 2).ToList();
        Assert.True(middle.Average() >= 8, $"batches of {middle.Average():F1} on average");
    }

    [Fact]
    public async Task Disposing_writes_what_was_queued_and_then_refuses_more()
    {
        var release = new TaskCompletionSource();
        var stored = 0;
        var batcher = new SubmissionBatcher(async (rows, _) =>
        {
            await release.Task;
            Interlocked.Add(ref stored, rows.Count);
            return TimeSpan.Zero;
        }, _ => false, writers: 1);
        var queued = Enumerable.Range(0, 3).Select(i => batcher.SubmitAsync(Row($"d{i}"), default)).ToList();

        var disposing = batcher.DisposeAsync().AsTask();
        Assert.Throws<ObjectDisposedException>(() => { _ = batcher.SubmitAsync(Row("late"), default); });
        Assert.False(disposing.IsCompleted);
        release.SetResult();
        await disposing;
        await Task.WhenAll(queued);
        Assert.Equal(3, stored);
    }
}
