/*
 * Exercises the notification scheduler against a real file in a temporary directory, with a clock
 * the tests move by hand. Each test schedules entries, advances the clock, calls Update and then
 * checks what was shown, what is still pending and what the file holds. Moving the clock shows
 * nothing by itself: a due entry is noticed in Update, whose argument is the time that ages a
 * toast. A second scheduler built by NewScheduler on the same path plays a restart when the first
 * has been disposed, or a second running copy when it has not.
 */
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Notifications;

namespace Brumora.Platform.Tests.Notifications;

public sealed class NotificationSchedulerTests : IDisposable
{
    /// <summary>
    /// Due times are checked as this instant plus the scheduled delay, which works because the
    /// clock stands still until a test advances it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly Color Blue = new(0f, 0.6f, 1f, 1f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so directory, clock and log
    /// start fresh and no case sees another's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brumora-notifications-").FullName;
    private readonly ManualClock _clock = new(Start);
    private readonly GameLog _log = new() { ToStandardError = false };

    private string FilePath => Path.Combine(_dir, NotificationScheduler.FileName);

    /// <summary>
    /// Schedulers made here share path, log and, unless one is passed in, the clock; that sharing
    /// is what lets one read what another wrote.
    /// </summary>
    private NotificationScheduler NewScheduler(TimeProvider? clock = null) => new(FilePath, _log, clock ?? _clock);

    [Fact]
    public void Scheduled_notifications_survive_a_restart_with_everything_they_carry()
    {
        // Nothing calls Flush here, so the test also requires that both entries have reached the
        // file by the time the block disposes the scheduler.
        using (var first = NewScheduler())
        {
            first.Schedule(TimeSpan.FromDays(1), "Brumora", "Come back!", Blue, NotificationIcon.Message);
            first.Schedule(TimeSpan.FromDays(3), "Title \"quoted\"", "Line\nbreak ü", new Color(1, 0, 0, 0.5f), NotificationIcon.Star);
        }

        using var second = NewScheduler();
        // Sorted by due time because the two inspectors below run in order, and the order of
        // Pending is not what is tested.
        Assert.Collection(second.Pending.OrderBy(n => n.Due),
            n =>
            {
                Assert.Equal(Start.AddDays(1), n.Due);
                Assert.Equal(("Brumora", "Come back!", Blue, NotificationIcon.Message), (n.Title, n.Message, n.Tint, n.Icon));
            },
            n =>
            {
                Assert.Equal(Start.AddDays(3), n.Due);
                Assert.Equal(("Title \"quoted\"", "Line\nbreak ü", new Color(1, 0, 0, 0.5f), NotificationIcon.Star),
                    (n.Title, n.Message, n.Tint, n.Icon));
            });
        Assert.Equal(2, second.Pending.Select(n => n.Id).Distinct().Count());
    }

    [Fact]
    public void A_due_notification_is_shown_once_then_removed_from_the_file()
    {
        var shown = new List<ScheduledNotification>();
        using (var scheduler = NewScheduler())
        {
            scheduler.Presenter = n =>
            {
                shown.Add(n);
                return true;
            };
            scheduler.Schedule(TimeSpan.FromHours(24), "Brumora", "Day one", Blue, NotificationIcon.Message);
            scheduler.Schedule(TimeSpan.FromHours(48), "Brumora", "Day two", Blue, NotificationIcon.Message);

            // One second short of 24 hours must show nothing; the next step lands exactly on the
            // due time and must show it, so the comparison includes the due moment itself.
            _clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
            scheduler.Update(0.1f);
            Assert.Empty(shown);

            _clock.Advance(TimeSpan.FromSeconds(1));
            scheduler.Update(0.1f);
            // A second Update at the same instant proves that a shown entry has left the list,
            // since the clock alone would still call it due.
            scheduler.Update(0.1f);
            Assert.Equal(["Day one"], shown.Select(n => n.Message));
            Assert.Equal(["Day two"], scheduler.Pending.Select(n => n.Message));
            // The presenter returned true, which counts as shown, so no toast may appear as well.
            Assert.Null(scheduler.Toast);
        }

        // The next start knows it was shown.
        using var restarted = NewScheduler();
        restarted.Presenter = n =>
        {
            shown.Add(n);
            return true;
        };
        // The clock still stands at 24 hours, so "Day one" would be due again here if its removal
        // had not reached the file; "Day two" has another 24 hours to go.
        restarted.Update(0.1f);
        Assert.Equal(["Day two"], restarted.Pending.Select(n => n.Message));
        Assert.Single(shown);
    }

    [Fact]
    public void Notifications_that_fell_due_while_the_game_was_closed_show_at_the_next_start_once_per_text()
    {
        using (var scheduler = NewScheduler())
        {
            // Four entries with one text: after five days those of days 1, 2 and 3 are overdue and
            // collapse into a single "Gift", while day 20 must stay pending rather than be dropped
            // as a repeat.
            foreach (var days in new[] { 1, 2, 3, 20 })
                scheduler.Schedule(TimeSpan.FromDays(days), "Brumora", "Gift", Blue, NotificationIcon.Message);
            scheduler.Schedule(TimeSpan.FromDays(2), "Brumora", "Other", Blue, NotificationIcon.Bell);
        }

        _clock.Advance(TimeSpan.FromDays(5));
        var shown = new List<string>();
        using var later = NewScheduler();
        later.Presenter = n =>
        {
            shown.Add(n.Message);
            return true;
        };
        later.Update(0.1f);

        // "Gift" comes first because its earliest entry fell due on day 1, a day before "Other".
        Assert.Equal(["Gift", "Other"], shown);
        Assert.Equal([Start.AddDays(20)], later.Pending.Select(n => n.Due));
    }

    /// <summary>
    /// The two cases are no presenter set at all and a presenter that returns false; both must end
    /// in the same toast.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_desktop_presenter_the_notification_shows_as_an_in_game_toast(bool presenterDeclines)
    {
        using var scheduler = NewScheduler();
        if (presenterDeclines) scheduler.Presenter = _ => false;
        scheduler.Schedule(TimeSpan.FromMinutes(1), "Brumora", "First", Blue, NotificationIcon.Message);
        scheduler.Schedule(TimeSpan.FromMinutes(2), "Brumora", "Second", Blue, NotificationIcon.Message);

        _clock.Advance(TimeSpan.FromMinutes(3));
        // Both entries are overdue at three minutes, yet one toast shows at a time, the earlier
        // due first; the second has to wait its turn.
        scheduler.Update(0f);
        Assert.Equal("First", scheduler.Toast?.Message);

        // Half a second short of its lifetime the first toast is still up. The following step of 1
        // brings its age to ToastSeconds + 0.5, so it ends and "Second" takes its place within
        // that same Update.
        scheduler.Update(NotificationScheduler.ToastSeconds - 0.5f);
        Assert.Equal("First", scheduler.Toast?.Message);
        scheduler.Update(1f);
        Assert.Equal("Second", scheduler.Toast?.Message);
        scheduler.Update(NotificationScheduler.ToastSeconds + 0.1f);
        Assert.Null(scheduler.Toast);
        Assert.Empty(scheduler.Pending);
        Assert.True(_log.Contains("Notification: Brumora: First"));
    }

    /// <summary>
    /// Four ways to be unreadable: broken syntax, valid JSON whose root is an array, a list
    /// property holding a number, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"notifications\": 5}")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_logged_and_the_scheduler_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);

        using var scheduler = NewScheduler();

        Assert.Empty(scheduler.Pending);
        // Exactly one copy may be set aside, with its content unchanged, so whatever the player
        // had can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(_dir, NotificationScheduler.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(_log.Contains("moved to"));

        // Scheduling works on from a clean file.
        scheduler.Schedule(TimeSpan.FromDays(1), "Brumora", "After", Blue, NotificationIcon.Message);
        // The first scheduler stays open until the test ends, so its entry has to be flushed
        // before another one can read it from the file.
        scheduler.Flush();
        using var again = NewScheduler();
        Assert.Equal(["After"], again.Pending.Select(n => n.Message));
    }

    [Fact]
    public void A_file_with_one_damaged_entry_keeps_the_readable_ones_and_the_original_is_kept_aside()
    {
        using (var scheduler = NewScheduler())
        {
            scheduler.Schedule(TimeSpan.FromDays(1), "Brumora", "Good", Blue, NotificationIcon.Heart);
        }
        var original = File.ReadAllText(FilePath);
        // The replacement matches the exact spacing the scheduler writes. If that layout changes,
        // nothing is replaced and the next assertion fails, instead of the test passing on an
        // undamaged file.
        var damaged = original.Replace("\"notifications\": [", "\"notifications\": [ {\"id\": \"x\", \"due\": \"never\"},", StringComparison.Ordinal);
        Assert.NotEqual(original, damaged);
        File.WriteAllText(FilePath, damaged);

        using var reopened = NewScheduler();

        Assert.Equal(["Good"], reopened.Pending.Select(n => n.Message));
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"))));
        // Opening the damaged file must also have left a readable one in its place: a third
        // scheduler finds "Good" again and adds no second copy aside.
        using var third = NewScheduler();
        Assert.Equal(["Good"], third.Pending.Select(n => n.Message));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*").Skip(1));
    }

    [Fact]
    public void Two_running_copies_keep_each_others_notifications_and_show_a_due_one_only_once()
    {
        // Both are open before anything is written, so neither can have learned of the other's
        // entries while loading.
        using var a = NewScheduler();
        using var b = NewScheduler();
        var shown = new List<string>();
        a.Presenter = n =>
        {
            shown.Add("a:" + n.Message);
            return true;
        };
        b.Presenter = n =>
        {
            shown.Add("b:" + n.Message);
            return true;
        };

        // The writes alternate on purpose: b's flush must keep "from a", and a's last flush must
        // keep "from b", which a never scheduled. A scheduler that wrote just its own list would
        // lose one of them.
        a.Schedule(TimeSpan.FromHours(1), "Brumora", "from a", Blue, NotificationIcon.Message);
        a.Flush();
        b.Schedule(TimeSpan.FromHours(2), "Brumora", "from b", Blue, NotificationIcon.Message);
        b.Flush();
        a.Schedule(TimeSpan.FromDays(9), "Brumora", "later", Blue, NotificationIcon.Message);
        a.Flush();

        _clock.Advance(TimeSpan.FromHours(3));
        // At three hours the entries due after one and two hours are both overdue. b updates first
        // and shows both, so a must find its own "from a" already taken and show nothing.
        b.Update(0f);
        a.Update(0f);

        Assert.Equal(["b:from a", "b:from b"], shown);
        using var fresh = NewScheduler();
        Assert.Equal(["later"], fresh.Pending.Select(n => n.Message));
    }

    [Fact]
    public void Without_a_file_the_scheduler_works_in_memory()
    {
        // A null path means no file; the negative delay puts the due time five seconds in the
        // past, so the very first Update shows it.
        using var scheduler = new NotificationScheduler(null, _log, _clock);
        scheduler.Schedule(TimeSpan.FromSeconds(-5), "Brumora", "Now", Blue, NotificationIcon.Clock);
        scheduler.Update(0f);
        Assert.Equal("Now", scheduler.Toast?.Message);
        Assert.Empty(scheduler.Pending);
    }

    public void Dispose()
    {
        _log.Dispose();
        // Recursive because the directory still holds the notification file and perhaps copies set
        // aside, and a plain delete fails on a directory that is not empty.
        Directory.Delete(_dir, recursive: true);
    }
}
