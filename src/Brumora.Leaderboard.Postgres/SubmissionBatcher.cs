using System.Diagnostics;

namespace Brumora.Leaderboard.Postgres;

/// <summary>
/// Writes submissions in batches through a few writers. A submission that finds a writer free starts a batch at
/// once, so a lone one, or a handful, is written the moment it arrives, each writer in a transaction of its own as
/// unbatched writers would; only when every writer is busy do submissions wait, and whatever waited goes with the
/// next free writer as one batch, so a crowd shares statements and commits. Each submission's task completes when
/// the batch holding it is committed, or fails with the batch's error.
/// <para>
/// How many writers may run adapts to what the database makes of them. Batches that land on the same rows (the
/// rank counts of a popular score, say) wait for each other's commits one at a time, and then more writers only
/// make more, smaller batches in the same queue, whichever instance the others come from; and a database or a
/// machine kept busy by many small transactions does less with more of them. So a batch that spent half its time
/// or more waiting for other transactions, or that took over twice what a batch written alone takes of late,
/// halves the writers allowed, and each batch that did neither gives one back, up to the most the instance may use.
/// </para>
/// </summary>
/// <remarks>
/// Equal scores rank in the order their devices reached them: within a batch that is the order of arrival; across
/// batches written at the same time, whose submissions were all in flight together, either order is one a client
/// could have seen, and a submission sent after another was answered always draws the later turn.
/// </remarks>
internal sealed class SubmissionBatcher : IAsyncDisposable
{
    /// <summary>Most submissions in one statement.</summary>
    public const int MaxBatch = 512;

    // A batch that lost a deadlock or serialisation check is tried again before its submissions fail.
    private const int MaxAttempts = 3;

    // A batch that waited on other transactions for half its time or more stood behind two commits or more; one
    // that waited behind a single commit (which scores spread over the table do now and then) was not held up
    // enough for fewer, bigger batches to pay.
    private const double Crowded = 0.5;

    // A batch written beside others that took this many times what a lone batch takes met a database (or a
    // machine) already busy with the others: fewer, bigger batches then cost it less.
    private const double Slowed = 2;

    // Weight of the latest lone batch in the running figure of what one takes.
    private const double LoneWeight = 0.1;

    private readonly Func<IReadOnlyList<Submission>, CancellationToken, Task<TimeSpan>> _write;
    private readonly Func<Exception, bool> _isTransient;
    private readonly int _writers;
    private readonly int _maxBatch;
    private readonly bool _adapt;

    private readonly Lock _gate = new();
    private readonly Queue<Pending> _queue = new();
    private readonly TaskCompletionSource _idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _running;
    private int _allowed;
    private double _loneMilliseconds;
    private bool _closed;

    /// <param name="write">Writes distinct devices' submissions, given in arrival order, in one transaction, and
    /// returns how long it waited for other transactions (for their locks).</param>
    /// <param name="isTransient">Whether a failed write may succeed when simply tried again.</param>
    /// <param name="writers">Most batches ever written at once.</param>
    /// <param name="maxBatch">Most submissions in one batch; 1, with writers unbounded and no adapting, writes
    /// every submission on its own, as the bench's unbatched floor does.</param>
    /// <param name="adapt">Whether the writers allowed follow what the database makes of them.</param>
    public SubmissionBatcher(Func<IReadOnlyList<Submission>, CancellationToken, Task<TimeSpan>> write,
        Func<Exception, bool> isTransient, int writers, int maxBatch = MaxBatch, bool adapt = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        _write = write;
        _isTransient = isTransient;
        _writers = writers;
        _allowed = writers;
        _maxBatch = maxBatch;
        _adapt = adapt;
    }

    /// <summary>Queues a submission; the task completes once it is stored.</summary>
    /// <remarks>Cancelling drops the submission only while it still waits for a batch.</remarks>
    public Task SubmitAsync(Submission submission, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var pending = new Pending(submission, cancellationToken);
        bool startWriter;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            _queue.Enqueue(pending);
            startWriter = _running < _allowed;
            if (startWriter)
            {
                _running++;
            }
        }

        return startWriter ? WriteFirstBatchAsync(pending) : pending.Done.Task;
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

    // A writer started by a submission writes its first batch on that submission's own call, which saves the
    // submitter two thread hops; what queued meanwhile goes on in the background, so that the submitter is
    // answered as soon as its own batch is stored.
    private async Task WriteFirstBatchAsync(Pending own)
    {
        var taken = new List<Pending>();
        if (Take(taken, mayStop: false))
        {
            await WriteAsync(taken);
            if (TakeNext(taken))
            {
                _ = Task.Run(() => WriteWhileQueuedAsync(taken));
            }
        }

        await own.Done.Task;
    }

    // A writer goes on taking whatever is queued as a batch and writing it until the queue is empty.
    private async Task WriteWhileQueuedAsync(List<Pending> taken)
    {
        do
        {
            await WriteAsync(taken);
        }
        while (TakeNext(taken));
    }

    // A writer going on after a batch stops instead while more run than are allowed; those others take the queue.
    private bool TakeNext(List<Pending> taken)
    {
        taken.Clear();
        return Take(taken, mayStop: true);
    }

    /// <summary>Takes a batch off the queue; with nothing left, the writer stops and false is returned.</summary>
    private bool Take(List<Pending> taken, bool mayStop)
    {
        lock (_gate)
        {
            var stop = mayStop && _running > _allowed;
            while (!stop && taken.Count < _maxBatch && _queue.TryDequeue(out var pending))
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
                return true;
            }

            _running--;
            if (_closed && _running == 0)
            {
                _idle.TrySetResult();
            }

            return false;
        }
    }

    private async Task WriteAsync(List<Pending> taken)
    {
        var rows = taken.Count == 1 ? [taken[0].Submission] : Merge(taken.Select(p => p.Submission));
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Once taken a batch is written whole: its submissions' requests may have gone, but a write
                // already under way is not worth tearing apart.
                var started = Stopwatch.GetTimestamp();
                var alone = Volatile.Read(ref _running) == 1;
                var waited = await _write(rows, CancellationToken.None);
                if (_adapt)
                {
                    var took = Stopwatch.GetElapsedTime(started);
                    Observe(took.TotalMilliseconds, waited > Crowded * took, alone);
                }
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

    private void Observe(double milliseconds, bool heldUp, bool alone)
    {
        lock (_gate)
        {
            if (alone)
            {
                _loneMilliseconds = _loneMilliseconds == 0
                    ? milliseconds
                    : _loneMilliseconds + LoneWeight * (milliseconds - _loneMilliseconds);
            }

            var slowed = !alone && _loneMilliseconds > 0 && milliseconds > Slowed * _loneMilliseconds;
            if (heldUp || slowed)
            {
                _allowed = Math.Max(1, _allowed / 2);
            }
            else if (_allowed < _writers)
            {
                _allowed++;
            }
        }
    }

    /// <summary>Stops taking submissions and waits for those already queued to be written.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            _closed = true;
            if (_running == 0)
            {
                _idle.TrySetResult();
            }
        }

        await _idle.Task;
    }

    private sealed record Pending(Submission Submission, CancellationToken Cancellation)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
