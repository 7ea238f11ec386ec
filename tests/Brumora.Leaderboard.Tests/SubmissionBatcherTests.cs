using Brumora.Leaderboard.Postgres;
using Brumora.Leaderboard.Service.Storage;

namespace Brumora.Leaderboard.Tests;

/// <summary>A batch holding one device more than once must leave what the submissions one by one would.</summary>
public sealed class SubmissionBatcherTests
{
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
            Interlocked.Increment(ref calls) == 1 ? Task.FromException(new TimeoutException("down")) : Task.CompletedTask,
            _ => false);

        await Assert.ThrowsAsync<TimeoutException>(() => batcher.SubmitAsync(new Submission("g", "a", "A", 1, 0), default));
        await batcher.SubmitAsync(new Submission("g", "a", "A", 1, 0), default);
        Assert.Equal(2, calls);
    }
}
