using Brumora.Platform.Scene;

namespace Brumora.Platform.Timing;

/// <summary>
/// Runs timed routines. Starting one runs its first step at once; a wait for seconds resumes on the first later
/// frame at least that long after, a wait for a download on the first frame after it has finished.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame times add up in floating point; a wait that ends within this margin counts as over.
    private const double Epsilon = 1e-6;
    private readonly List<Routine> _running = new();
    private readonly GameTime _time;

    internal RoutineScheduler(GameTime time) => _time = time;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator<Wait> body, string name)
    {
        var routine = new Routine(owner, body, name);
        if (Step(routine)) _running.Add(routine);
        return routine;
    }

    /// <summary>How many live routines with this name run on this behaviour.</summary>
    public int CountRunning(Behaviour owner, string name)
    {
        var n = 0;
        foreach (var r in _running)
            if (!r.IsFinished && r.Owner == owner && r.Name == name) n++;
        return n;
    }

    internal void ResumeDue()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished || !OwnerAlive(r))
            {
                r.IsFinished = true;
                continue;
            }
            if (r.WaitFrame >= _time.frameCount) continue;
            var due = r.Download is { } d ? d.IsDone
                : r.Task is { } t ? t.IsCompleted
                : _time.TimeExact >= r.ResumeAt - Epsilon;
            if (due && !Step(r)) r.IsFinished = true;
        }
        _running.RemoveAll(Dropped);
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsFinished = true;
    }

    internal void StopAll()
    {
        foreach (var r in _running) r.IsFinished = true;
        _running.RemoveAll(Dropped);
    }

    internal void Purge()
    {
        foreach (var r in _running)
            if (!OwnerAlive(r)) r.IsFinished = true;
        _running.RemoveAll(Dropped);
    }

    // A finished routine leaves; a download it was still waiting for learns that nobody waits for it any more.
    private static readonly Predicate<Routine> Dropped = static r =>
    {
        if (!r.IsFinished) return false;
        r.Download?.Abandon();
        return true;
    };

    private static bool OwnerAlive(Routine r) => r.Owner.gameObject.IsAlive && !r.Owner.gameObject.DestroyPending;

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    private bool Step(Routine r)
    {
        if (r.IsFinished || !r.Body.MoveNext())
        {
            r.IsFinished = true;
            return false;
        }
        if (r.IsFinished) return false;
        var wait = r.Body.Current;
        r.Download = wait.Download;
        r.Task = wait.Task;
        r.ResumeAt = _time.TimeExact + wait.Seconds;
        r.WaitFrame = _time.frameCount;
        return true;
    }
}
