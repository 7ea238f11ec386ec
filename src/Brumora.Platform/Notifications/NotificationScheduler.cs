using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Notifications;

/// <summary>
/// Local notifications scheduled for later. Each is kept with its due time in a file in the data directory, so it
/// survives restarts; once due it is shown once and removed. Due ones are shown through <see cref="Presenter"/>
/// (a desktop notification) when the host offers one, else as the in-game <see cref="Toast"/>. The game need not
/// be running when one falls due: it is shown at the next start.
/// </summary>
/// <remarks>
/// The host calls <see cref="Update"/> once a frame; it costs a clock read while nothing is due. Notifications
/// that fall due together with the same title and message are shown once, so a week away brings one reminder,
/// not seven.
/// </remarks>
public sealed class NotificationScheduler : IDisposable
{
    public const string FileName = "notifications.json";

    /// <summary>Seconds an in-game toast stays on screen.</summary>
    public const float ToastSeconds = 6f;

    private static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(10);

    private readonly NotificationFile? _file;
    private readonly TimeProvider _clock;
    private readonly GameLog _log;
    private readonly List<ScheduledNotification> _pending = new();
    private readonly List<ScheduledNotification> _unsaved = new();
    private readonly Queue<ScheduledNotification> _toasts = new();
    private DateTimeOffset _nextDue = DateTimeOffset.MaxValue;
    private DateTimeOffset _retryAt = DateTimeOffset.MinValue;

    /// <param name="filePath">Where the pending notifications are kept; null keeps them in memory only.</param>
    /// <param name="log">Where shown notifications and the file's failures are reported.</param>
    /// <param name="clock">The wall clock (tests pass their own).</param>
    public NotificationScheduler(string? filePath, GameLog log, TimeProvider? clock = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? TimeProvider.System;
        if (filePath is null) return;
        _file = new NotificationFile(filePath, log);
        List<ScheduledNotification>? onDisk = null;
        if (_file.Update(entries => onDisk = new List<ScheduledNotification>(entries)) && onDisk is not null) Refresh(onDisk);
    }

    /// <summary>The engine's scheduler, made on first use (kept in the data directory when the engine has one).</summary>
    public static NotificationScheduler For(Engine engine)
    {
        var scheduler = engine.Services.Get<NotificationScheduler>();
        if (scheduler is not null) return scheduler;
        var path = engine.DataDirectory is { } dir ? System.IO.Path.Combine(dir, FileName) : null;
        scheduler = new NotificationScheduler(path, engine.Log);
        engine.Services.Add(scheduler);
        return scheduler;
    }

    public string? FilePath => _file?.Path;

    /// <summary>Every notification not yet shown, this run's and earlier runs'.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => _pending;

    /// <summary>
    /// Shows a due notification outside the game (the host's desktop notifications); returns false when it could
    /// not, and the game shows it itself.
    /// </summary>
    public Func<ScheduledNotification, bool>? Presenter { get; set; }

    /// <summary>The in-game toast on screen now, if any; hosts draw it over the game.</summary>
    public ScheduledNotification? Toast { get; private set; }

    /// <summary>Seconds the current toast has left.</summary>
    public float ToastTimeLeft { get; private set; }

    /// <summary>Schedules a notification <paramref name="delay"/> from now and returns its identifier.</summary>
    public string Schedule(TimeSpan delay, string title, string message, Color tint, NotificationIcon icon)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var n = new ScheduledNotification(Guid.NewGuid().ToString("N"), _clock.GetUtcNow() + delay, title ?? "", message ?? "", tint, icon);
        _pending.Add(n);
        if (n.Due < _nextDue) _nextDue = n.Due;
        _unsaved.Add(n);
        return n.Id;
    }

    /// <summary>Once a frame: stores what was scheduled, shows what is due, and runs the toast's time down.</summary>
    public void Update(float frameTime)
    {
        if (_unsaved.Count > 0 && _clock.GetUtcNow() >= _retryAt) Save();
        if (_pending.Count > 0 && _clock.GetUtcNow() >= _nextDue) ShowDue();
        AdvanceToast(frameTime);
    }

    /// <summary>Writes what was scheduled and not yet stored.</summary>
    public void Flush()
    {
        if (_unsaved.Count > 0) Save();
    }

    /// <summary>Queues a notification as an in-game toast (for a presenter that found out later that it failed).</summary>
    public void ShowInGame(ScheduledNotification notification)
    {
        _toasts.Enqueue(notification);
        if (Toast is null) AdvanceToast(0);
    }

    private void Save()
    {
        if (_file is null)
        {
            _unsaved.Clear();
            return;
        }
        List<ScheduledNotification>? onDisk = null;
        if (!_file.Update(entries =>
            {
                Merge(entries);
                onDisk = new List<ScheduledNotification>(entries);
            }) || onDisk is null)
        {
            _retryAt = _clock.GetUtcNow() + RetryAfterFailure;
            return;
        }
        _unsaved.Clear();
        Refresh(onDisk);
    }

    private void ShowDue()
    {
        var now = _clock.GetUtcNow();
        var due = new List<ScheduledNotification>();
        if (_file is null)
        {
            _unsaved.Clear();
            foreach (var n in _pending)
                if (n.Due <= now) due.Add(n);
            _pending.RemoveAll(n => n.Due <= now);
            Refresh(new List<ScheduledNotification>(_pending));
        }
        else
        {
            // Taken off the file under its lock: another running copy of the game cannot show the same one.
            List<ScheduledNotification>? left = null;
            if (!_file.Update(entries =>
                {
                    Merge(entries);
                    foreach (var n in entries)
                        if (n.Due <= now) due.Add(n);
                    entries.RemoveAll(n => n.Due <= now);
                    left = new List<ScheduledNotification>(entries);
                }) || left is null)
            {
                _nextDue = now + RetryAfterFailure;
                return;
            }
            _unsaved.Clear();
            Refresh(left);
        }
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        var shown = new HashSet<(string, string)>();
        foreach (var n in due)
        {
            if (!shown.Add((n.Title, n.Message))) continue;
            _log.Info($"Notification: {n.Title}: {n.Message}");
            if (Presenter?.Invoke(n) != true) ShowInGame(n);
        }
    }

    private void Merge(List<ScheduledNotification> entries)
    {
        foreach (var n in _unsaved)
            if (!entries.Exists(e => e.Id == n.Id)) entries.Add(n);
    }

    private void Refresh(List<ScheduledNotification> stored)
    {
        foreach (var n in _unsaved)
            if (!stored.Exists(e => e.Id == n.Id)) stored.Add(n);
        _pending.Clear();
        _pending.AddRange(stored);
        _nextDue = DateTimeOffset.MaxValue;
        foreach (var n in _pending)
            if (n.Due < _nextDue) _nextDue = n.Due;
    }

    private void AdvanceToast(float frameTime)
    {
        if (Toast is not null)
        {
            ToastTimeLeft -= frameTime;
            if (ToastTimeLeft > 0) return;
            Toast = null;
        }
        if (_toasts.Count == 0) return;
        Toast = _toasts.Dequeue();
        ToastTimeLeft = ToastSeconds;
    }

    public void Dispose() => Flush();
}
