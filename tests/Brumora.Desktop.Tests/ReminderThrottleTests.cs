/*
 * Drives a NotificationScheduler whose Presenter is wrapped by ReminderThrottle, with time moved
 * by hand. Scheduler and throttle share one Clock, so due times and the one-hour limit follow the
 * same time. Each test schedules first, then advances the clock, then calls Update, which delivers
 * what has come due.
 */
using Brumora.Desktop.Services;
using Brumora.Platform;
using Brumora.Platform.Diagnostics;
using Brumora.Platform.Notifications;

namespace Brumora.Desktop.Tests;

public sealed class ReminderThrottleTests
{
    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_same_reminder_shows_once_an_hour_and_the_others_due_meanwhile_are_dropped()
    {
        var clock = new Clock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var log = new GameLog { ToStandardError = false };
        using var scheduler = new NotificationScheduler(null, log, clock);
        var shown = new List<string>();
        scheduler.Presenter = new ReminderThrottle(log, clock).Around(n =>
        {
            // Records only what the throttle lets through; returning true reports the reminder as
            // presented, so no toast is expected.
            shown.Add(n.Message);
            return true;
        });
        // Ten starts a few seconds apart each scheduled the same reminder; another text comes due among them.
        for (var i = 0; i < 10; i++)
            scheduler.Schedule(TimeSpan.FromSeconds(10 * (i + 1)), "Brumora", "Gift!", Color.White, NotificationIcon.Message);
        scheduler.Schedule(TimeSpan.FromSeconds(55), "Brumora", "Other", Color.White, NotificationIcon.Message);
        scheduler.Schedule(TimeSpan.FromMinutes(61), "Brumora", "Gift!", Color.White, NotificationIcon.Message);

        // 24 steps of 5 s cover 120 s: "Gift!" shows at 10 s, its repeats at 20 to 100 s are
        // dropped, and "Other" passes at 55 s because its text differs.
        for (var s = 0; s < 120; s += 5)
        {
            clock.Now += TimeSpan.FromSeconds(5);
            scheduler.Update(5);
        }
        Assert.Equal(["Gift!", "Other"], shown);
        Assert.Null(scheduler.Toast);
        // Dropped reminders leave the queue too; only the one due at 61 minutes remains.
        Assert.Single(scheduler.Pending);

        // Now 62 minutes in, more than an hour after the "Gift!" shown at 10 s, so the last one
        // passes.
        clock.Now += TimeSpan.FromMinutes(60);
        scheduler.Update(1);
        Assert.Equal(["Gift!", "Other", "Gift!"], shown);
    }

    [Fact]
    public void Without_desktop_notifications_the_one_let_through_shows_in_the_game()
    {
        var clock = new Clock(DateTimeOffset.UnixEpoch);
        var log = new GameLog { ToStandardError = false };
        using var scheduler = new NotificationScheduler(null, log, clock);
        scheduler.Presenter = new ReminderThrottle(log, clock).Around(null);
        scheduler.Schedule(TimeSpan.FromSeconds(1), "Brumora", "Gift!", Color.White, NotificationIcon.Message);
        scheduler.Schedule(TimeSpan.FromSeconds(30), "Brumora", "Gift!", Color.White, NotificationIcon.Message);
        clock.Now += TimeSpan.FromSeconds(2);
        scheduler.Update(1);
        Assert.Equal("Gift!", scheduler.Toast?.Message);
        clock.Now += TimeSpan.FromSeconds(60);
        // The repeat due at 30 s is handled in this same update that outlasts the first toast; had
        // it passed, a new toast would be standing.
        scheduler.Update(NotificationScheduler.ToastSeconds + 1);
        Assert.Null(scheduler.Toast);
    }
}
