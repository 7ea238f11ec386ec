/*
 * Follows the intro scene from its movie through the scheduling of seven reminders to the menu.
 * Each harness gets its services in the configure callback, before the scene is loaded, because
 * the intro uses them as soon as it starts. HeldMovie keeps the movie running until the test
 * finishes it, and TestClock fixes the time from which due dates are counted. Where no movie
 * backend is set, the intro passes straight to the reminders.
 */
using System.Numerics;
using Brumora.Game.Menu;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Media;
using Brumora.Platform.Notifications;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Intro;

public sealed class IntroClipTests
{
    /// <summary>
    /// A fixed instant at offset zero, so due times can be compared exactly and do not depend on
    /// the machine's clock.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 4, 9, 30, 0, TimeSpan.Zero);

    [Fact]
    public void The_movie_holds_the_intro_whatever_the_player_does_then_seven_reminders_then_the_menu_0_1_s_later()
    {
        var movie = new HeldMovie();
        var clock = new TestClock(Start);
        // Assigned inside the callback, which has run by the time the scene is loaded; hence the
        // null-forgiving use further down.
        NotificationScheduler? scheduler = null;
        using var h = new GameHarness(configure: e =>
        {
            MoviePlayer.For(e).Backend = movie;
            scheduler = new NotificationScheduler(null, e.Log, clock);
            e.Services.Add(scheduler);
        });
        h.Load(SceneNames.Intro);

        var playback = Assert.Single(movie.Started);
        Assert.Equal((IntroClip.MovieFile, Color.Black, MovieControlMode.Hidden), (playback.File, playback.Background, playback.Mode));

        var input = h.Engine.Input;
        // The 150 frames bring 15 pointer presses, each released five frames later, and eight
        // rounds of finger, back key and typing, at frames 0, 20 and so on up to 140. None of them
        // may skip the movie.
        for (var i = 0; i < 150; i++)
        {
            if (i % 10 == 0) input.PointerDown(new Vector2(240, 400));
            if (i % 10 == 5) input.PointerUp(new Vector2(240, 400));
            if (i % 20 == 0)
            {
                input.FingerDown(0, new Vector2(100, 100));
                input.PressBack();
                input.Type(" x");
            }
            if (i % 20 == 3) input.FingerUp(0);
            h.Tick();
        }
        Assert.False(playback.IsFinished);
        // Reminders still absent and no scene load pending show that the intro is waiting on the
        // movie and not on a timer.
        Assert.Empty(scheduler!.Pending);
        Assert.Equal(SceneNames.Intro, h.Engine.Scenes.ActiveScene);
        Assert.Null(h.Engine.Scenes.PendingLoad);

        playback.Finish();
        Assert.True(h.RunUntil(() => scheduler.Pending.Count > 0, 0.2f));
        Assert.Equal(7, scheduler.Pending.Count);
        var scheduledAt = h.Time;

        Assert.True(h.RunUntil(() => h.Engine.Scenes.PendingLoad == SceneNames.Menu, 0.5f));
        // Time moves in whole frames, so the change may be seen up to one frame late; the 0.001
        // below allows for rounding in the float sum.
        Assert.InRange(h.Time - scheduledAt, 0.1f - 1e-3f, 0.1f + GameHarness.Frame);
        // A requested scene becomes the active one only with the next frame.
        h.Tick();
        Assert.Equal(SceneNames.Menu, h.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void The_reminders_carry_the_title_message_tint_and_icon_at_1_to_15_days()
    {
        var clock = new TestClock(Start);
        NotificationScheduler? scheduler = null;
        using var h = new GameHarness(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.DisplayTitle, "Brumora Test");
            e.Settings.Set(SettingsCatalog.ContactUrl, "https://social.test/page");
            scheduler = new NotificationScheduler(null, e.Log, clock);
            e.Services.Add(scheduler);
        });
        h.Load(SceneNames.Intro);

        // Compared as a sequence, so the pending list must also be in order of due time.
        Assert.Equal(
            new[] { 1, 2, 3, 5, 7, 10, 15 }.Select(days => Start.AddDays(days)),
            scheduler!.Pending.Select(n => n.Due));
        Assert.All(scheduler.Pending, n =>
        {
            Assert.Equal("Brumora Test", n.Title);
            // The address set above has to turn up inside the text, directly followed by the
            // exclamation marks.
            Assert.Equal("Gift for TOP 1 Leaderboard every month! contact Admin https://social.test/page!!!", n.Message);
            Assert.Equal(new Color(0f, 0.6f, 1f, 1f), n.Tint);
            Assert.Equal(NotificationIcon.Message, n.Icon);
        });
        Assert.Equal(7, scheduler.Pending.Select(n => n.Id).Distinct().Count());
    }

    [Fact]
    public void Three_program_starts_leave_21_pending_reminders_each_due_after_its_own_start()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-intro-").FullName;
        try
        {
            // The starts lie less than a day apart, so no reminder of an earlier start has fallen
            // due when a later one adds its seven.
            var starts = new[] { Start, Start.AddHours(3), Start.AddHours(20) };
            foreach (var started in starts)
            {
                // Declared inside the loop, so each harness is disposed before the next one opens
                // the same reminder file, as with separate program runs.
                using var h = new GameHarness(dataDirectory: dir, configure: e =>
                    e.Services.Add(new NotificationScheduler(Path.Combine(dir, NotificationScheduler.FileName), e.Log, new TestClock(started))));
                h.Load(SceneNames.Intro);
                Assert.True(h.RunUntil(() => h.Engine.Scenes.ActiveScene == SceneNames.Menu, 1f));
            }

            using var log = new Platform.Diagnostics.GameLog { ToStandardError = false };
            // Reads the file back with the clock at the earliest start, when nothing is due yet,
            // so all 3 x 7 reminders must still be there.
            using var later = new NotificationScheduler(Path.Combine(dir, NotificationScheduler.FileName), log, new TestClock(Start));
            Assert.Equal(21, later.Pending.Count);
            var expected = starts.SelectMany(s => IntroClip.ReminderDelays.Select(d => s.AddSeconds(d))).Order();
            // Both sides are sorted because the groups overlap: the third start's first reminder,
            // at 1 day 20 h, comes before the first start's second one at 2 days. That second one
            // is also why the strict limit of 2 days below leaves exactly three.
            Assert.Equal(expected, later.Pending.Select(n => n.Due).Order());
            // Three of them one day after their starts.
            Assert.Equal(starts.Select(s => s.AddDays(1)), later.Pending.Select(n => n.Due).Where(d => (d - Start).TotalDays < 2).Order());
        }
        finally
        {
            // Runs after a failed check too, so no temporary directory is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_movie_player_the_intro_goes_straight_on_to_the_reminders_and_the_menu()
    {
        using var h = new GameHarness();
        h.Load(SceneNames.Intro);

        // The reminders are there right after the load, with no further frame run by the test.
        Assert.Equal(7, NotificationScheduler.For(h.Engine).Pending.Count);
        Assert.True(h.RunUntil(() => h.Engine.Scenes.ActiveScene == SceneNames.Menu, 0.3f));
    }
}
