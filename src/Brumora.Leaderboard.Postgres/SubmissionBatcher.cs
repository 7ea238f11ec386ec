using System.Threading.Channels;

namespace Brumora.Leaderboard.Postgres;

/// <summary>
/// Writes submissions in batches: whatever arrives while a batch is being written goes into the next one, so a
/// lone submission is written at once and a crowd shares statements and commits. Each submission's task
/// completes when the batch holding it is committed, or fails with the batch's error.
/// </summary>
internal sealed class SubmissionBatcher : IAsyncDisposable
{
    /// <summary>Most submissions in one statement.</summary>
    public const int MaxBatch = 512;

    // A batch that lost a deadlock or serialisation check is tried again before its submissions fail.
    private const int MaxAttempts = 3;

    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>();
    private readonly Func<IReadOnlyList<Submission>, CancellationToken, Task> _write;
    private readonly Func<Exception, bool> _isTransient;

    // One writer per instance: a submission that arrives during a write waits for it (a millisecond or so) and
    // goes with the next batch. More writers made more, smaller batches that meet on the shared count rows
    // (measured with 48 clients through three instances: a popular score 28 000/s with one, 18 000/s with two).
    private readonly Task _writer;

    /// <param name="write">Writes distinct devices' submissions, given in arrival order, in one transaction.</param>
    /// <param name="isTransient">Whether a failed write may succeed when simply tried again.</param>
    public SubmissionBatcher(Func<IReadOnlyList<Submission>, CancellationToken, Task> write,
        Func<Exception, bool> isTransient)
    {
        _write = write;
        _isTransient = isTransient;
        _writer = Task.Run(RunAsync);
    }

    /// <summary>Queues a submission; the task completes once it is stored.</summary>
    /// <remarks>Cancelling drops the submission only while it still waits for a batch.</remarks>
    public Task SubmitAsync(Submission submission, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var pending = new Pending(submission, cancellationToken);
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SubmissionBatcher));
        }

        return pending.Done.Task;
    }

    /// <summary>
    /// Folds several submissions of one device into the one that sequential writes would leave: the latest name,
    /// the best score with the level sent with it, and the arrival of the first submission that reached that
    /// score. The result is in arrival order.
    /// </summary>
    internal static List<Submission> Merge(IEnumerable<Submission> arrivals)
    {
        var index = new Dictionary<(string Game, string Device), int>();
        var rows = new List<(Submission Row, int Arrival)>();
        var arrival = 0;
        foreach (var submission in arrivals)
        {
            if (index.TryGetValue((submission.Game, submission.Device), out var at))
            {
                var (kept, keptArrival) = rows[at];
                rows[at] = submission.Score > kept.Score
                    ? (submission, arrival)
                    : (kept with { Name = submission.Name }, keptArrival);
            }
            else
            {
                index[(submission.Game, submission.Device)] = rows.Count;
                rows.Add((submission, arrival));
            }

            arrival++;
        }

        rows.Sort((a, b) => a.Arrival.CompareTo(b.Arrival));
        return rows.Select(r => r.Row).ToList();
    }

    private async Task RunAsync()
    {
        var taken = new List<Pending>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (taken.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                if (pending.Cancellation.IsCancellationRequested)
                {
                    pending.Done.TrySetCanceled(pending.Cancellation);
                }
                else
                {
                    taken.Add(pending);
                }
            }

            if (taken.Count > 0)
            {
                await WriteAsync(taken);
                taken.Clear();
            }
        }
    }

    private async Task WriteAsync(List<Pending> taken)
    {
        var rows = Merge(taken.Select(p => p.Submission));
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Once taken a batch is written whole: its submissions' requests may have gone, but a write
                // already under way is not worth tearing apart.
                await _write(rows, CancellationToken.None);
                foreach (var pending in taken)
                {
                    pending.Done.TrySetResult();
                }

                return;
            }
            catch (Exception e) when (attempt < MaxAttempts && _isTransient(e)) { }
            catch (Exception e)
            {
                foreach (var pending in taken)
                {
                    pending.Done.TrySetException(e);
                }

                return;
            }
        }
    }

    /// <summary>Stops taking submissions and waits for those already queued to be written.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
    }

    private sealed record Pending(Submission Submission, CancellationToken Cancellation)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
