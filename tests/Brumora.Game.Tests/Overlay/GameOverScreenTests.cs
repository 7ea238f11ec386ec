/*
 * Checks what the overlay does once GUIManager.islosed turns true: the panel slides in, one
 * interstitial is asked for, the panel rises, and Restart or Menu leaves the race. Lost sets the
 * flag by hand in a race without traffic; the tests then step frames and compare the overlay's
 * fields with the rectangles drawn. The two tests of the testing settings ride the whole race
 * scene instead, so that a real crash has to set the flag. That flag and the CoreGame scores are
 * static, not part of the OverlayRace each test builds.
 */
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Overlay;

public class GameOverScreenTests
{
    private const float Frame = GameHarness.Frame;
    /// <summary>
    /// Slack for times summed from float frames: a wait that ends at 0.9999 s still counts as 1 s.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>A race that has run a moment and has just been lost.</summary>
    private static OverlayRace Lost(Action<Engine>? configure = null)
    {
        var r = new OverlayRace(configure: configure);
        r.Run(0.5f);
        // Set between frames, so nothing has moved when this returns; the caller's next Tick makes
        // the first slide step.
        GUIManager.islosed = true;
        return r;
    }

    [Fact]
    public void The_screen_slides_in_asks_for_one_interstitial_at_1_s_and_rises_after_2_s()
    {
        using var r = Lost();
        var o = r.Overlay;
        var lostAt = r.H.Time;
        r.Tick();
        // The slide starts in the very tick that sees the flag. At 1/30 s a frame, one step is
        // 26.67 px.
        Assert.Equal(-493 + 800 * Frame, o.Xbg, 3);
        Assert.Equal(-477 + 800 * Frame, o.Xmenu, 3);
        Assert.Equal(-160 + 800 * Frame, o.Xrestart, 3);
        Assert.False(r.Drawn(o.pause_btn));
        Assert.Equal(new Rect(o.Xbg, 400, 447, 450), r.RectOf(o.losed_bg));

        // About 0.63 s: the slide ends, clamped, and a setRunUp was started in every frame of it.
        Assert.True(r.H.RunUntil(() => o.Xbg >= 7f, 1f));
        Assert.InRange(r.H.Time - lostAt, 0.6f, 0.66f);
        // Each of the three travels 500.5 px. After 18 steps the panel is at -13; the 19th would
        // take it to 13.67, so it is clamped at 7.5 and the buttons stop with it.
        Assert.Equal((7.5f, 23.5f, 340.5f), (o.Xbg, o.Xmenu, o.Xrestart));
        Assert.Equal(19, o.RunningRoutines("setRunUp"));
        Assert.Equal(0, r.NotReady);

        Assert.True(r.H.RunUntil(() => o.isshowBanner, 1f));
        Assert.InRange(r.H.Time - lostAt, 1f - Eps, 1f + Frame + Eps);
        Assert.Equal(1, r.NotReady);
        Assert.True(o.showedbanner);
        Assert.Equal(400f, o.Ybg);

        Assert.True(r.H.RunUntil(() => o.runup, 1.1f));
        Assert.InRange(r.H.Time - lostAt, 2f - Eps, 2f + Frame + Eps);
        // 400 px a second, with no clamp: it stops on the first frame at 180 or above it.
        Assert.True(r.H.RunUntil(() => o.Ybg <= 180f, 1f));
        // The 220 px from 400 to 180 take 17 frames of 13.33 px, about 0.57 s on top of the 2 s
        // wait, and the panel rests near 173.3.
        Assert.InRange(r.H.Time - lostAt, 2.5f, 2.65f);
        var (y, menu, restart) = (o.Ybg, o.Ymenu, o.Yrestart);
        Assert.InRange(y, 180f - 400 * Frame, 180f);
        Assert.Equal(610 - (400 - y), menu, 3);
        Assert.Equal(610 - (400 - y), restart, 3);
        r.Run(1f);
        Assert.Equal((y, menu, restart), (o.Ybg, o.Ymenu, o.Yrestart));
        // The last of the 19 routines began about 0.6 s after the first, so all their waits are
        // over by now, and still only one request was made.
        Assert.Equal(1, r.NotReady);
    }

    [Fact]
    public void The_complete_screen_stands_where_its_panel_and_buttons_meet()
    {
        using var r = Lost();
        // One second falls after the slide ends at 0.63 s and before the rise at 2 s, so x is
        // final while y is still 400.
        r.Run(1f);
        var o = r.Overlay;
        Assert.Equal(new Rect(7.5f, 400, 447, 450), r.RectOf(o.losed_bg));
        // Buttons are drawn at an offset from their fields: 23.5 + 5 and 610 + 30 here, 340.5 + 10
        // for Restart.
        Assert.Equal(new Rect(28.5f, 640, 100, 100), r.RectOf(o.losed_menu_btn));
        Assert.Equal(new Rect(350.5f, 640, 100, 100), r.RectOf(o.losed_menu_restart));
        Assert.Equal(new Rect(77.5f, 510, 400, 200), r.Engine.Gui.FindText("YOUR CURRENT SCORE : 0")?.Rect);
        Assert.Equal(new Rect(77.5f, 550, 400, 200), r.Engine.Gui.FindText("YOUR TOP SCORE : 0")?.Rect);
        var message = r.Engine.Gui.FindText("No internet connection !!!");
        Assert.Equal(new Rect(57.5f, 620, 400, 200), message?.Rect);
        Assert.Same(o.text_lose_alert, message?.Style);
        Assert.Same(o.text_lose, r.Engine.Gui.FindText("YOUR TOP SCORE : 0")?.Style);
        Assert.Equal(GUIManager.ScorePanelRect, r.RectOf(o.coins_bg));
    }

    /// <summary>
    /// The connection is looked at first: without it, even 5000 against 300 gives the connection
    /// message. With it, a score equal to the top counts as a record, 0 against 0 included.
    /// </summary>
    [Theory]
    [InlineData(true, 120, 300, "YOU MUST TRY MORE !!!")]
    [InlineData(true, 300, 300, "NEW RECORD in LEADERBOARD !!!")]
    [InlineData(true, 301, 300, "NEW RECORD in LEADERBOARD !!!")]
    [InlineData(true, 0, 0, "NEW RECORD in LEADERBOARD !!!")]
    [InlineData(false, 5000, 300, "No internet connection !!!")]
    [InlineData(false, 10, 300, "No internet connection !!!")]
    public void The_message_follows_the_connection_and_the_score(bool internet, int score, int top, string message)
    {
        using var r = Lost();
        CoreGame.hasInternet = internet;
        CoreGame.scores = score;
        CoreGame.top_scores = top;
        r.Tick();
        Assert.NotNull(r.Engine.Gui.FindText(message));
        Assert.NotNull(r.Engine.Gui.FindText($"YOUR CURRENT SCORE : {score}"));
        Assert.NotNull(r.Engine.Gui.FindText($"YOUR TOP SCORE : {top}"));
    }

    [Fact]
    public void Restart_only_clicks_until_the_screen_is_complete_then_starts_a_new_race()
    {
        using var r = Lost();
        // The slide is over but runup is still false, so the button is drawn and clicks without
        // leaving the race.
        r.Run(1.5f);
        var loads = r.Engine.Scenes.LoadCount;
        r.Press(r.Overlay.losed_menu_restart);
        r.Tick();
        Assert.Equal(1, r.Clicks);
        Assert.True(GUIManager.islosed);
        Assert.Equal(loads, r.Engine.Scenes.LoadCount);

        r.Run(1f);
        Assert.True(r.Overlay.runup);
        r.Press(r.Overlay.losed_menu_restart);
        Assert.Equal(2, r.Clicks);
        // The release clears the flag, but the scene loads only in the tick that follows.
        Assert.False(GUIManager.islosed);
        r.Tick();
        Assert.Equal((loads + 1, SceneNames.Race), (r.Engine.Scenes.LoadCount, r.Engine.Scenes.ActiveScene));
        // Restart asks for no interstitial of its own: only the one at 1 s was asked for.
        Assert.Equal(1, r.NotReady);
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(1.5f, 2)]
    public void Menu_works_at_once_and_asks_for_an_interstitial_of_its_own(float after, int requests)
    {
        using var r = Lost();
        r.Run(after);
        // While the panel slides, aim where the button will be when the press ends, two frames on.
        var rect = r.RectOf(r.Overlay.losed_menu_btn)!.Value;
        // Two steps are 53.3 px, more than half of the 100 px button, so a press aimed at the
        // drawn centre would miss on release. Aimed ahead, the pointer goes down 26.7 px off
        // centre, still inside, and comes up on the centre.
        var slide = r.Overlay.Xbg < 7f ? 2 * 800 * Frame : 0;
        r.Press(rect with { x = rect.x + slide });
        Assert.Equal(1, r.Clicks);
        Assert.False(GUIManager.islosed);
        // At 0.1 s only Menu has asked; at 1.5 s the request made at 1 s is counted too.
        Assert.Equal(requests, r.NotReady);
        r.Tick();
        Assert.Equal(SceneNames.Menu, r.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void A_slide_step_that_ends_between_7_and_7_5_stops_there_unclamped()
    {
        using var r = new OverlayRace();
        var o = r.Overlay;
        // One step lands on 7.2: far enough to end the slide at 7, yet short of the 7.5 where the
        // clamp applies. The buttons get odd starts to show that they move only while the panel
        // does.
        o.Xbg = 7.2f - 800 * Frame;
        o.Xmenu = 0;
        o.Xrestart = 100;
        GUIManager.islosed = true;
        r.Tick();
        Assert.Equal(7.2f, o.Xbg, 3);
        Assert.Equal(800 * Frame, o.Xmenu, 3);
        Assert.Equal(100 + 800 * Frame, o.Xrestart, 3);
        r.Tick(10);
        Assert.Equal(7.2f, o.Xbg, 3);
        Assert.Equal(800 * Frame, o.Xmenu, 3);
        // One frame of sliding starts one routine, and 11 frames are too few for its 2 s wait to
        // end.
        Assert.Equal(1, o.RunningRoutines("setRunUp"));
    }

    [Fact]
    public void The_testing_setting_ends_the_run_through_an_ordinary_crash()
    {
        // The setting goes in through configure, which runs before the race scene is loaded.
        using var r = new OverlayRace(wholeRace: true, configure: e => e.Settings.Set(SettingsCatalog.CrashAfterSeconds, "2.5"));
        r.Run(2.4f);
        Assert.False(GUIManager.islosed);
        r.Run(0.2f);
        Assert.True(GUIManager.islosed);
        Assert.Contains("explosion_audio", r.Engine.Audio.HistoryNames);
        // Three seconds cover the 2 s wait and the 0.57 s rise.
        r.Run(3f);
        Assert.True(r.Overlay.runup);
        Assert.True(r.Overlay.Ybg <= 180f);
    }

    [Fact]
    public void The_endless_testing_setting_keeps_a_hit_race_going_where_it_would_have_ended()
    {
        // The control run: it shows that 30 s is long enough for a race to be lost without the
        // setting. It leaves the static islosed true, so the check after the endless run also
        // needs the flag cleared for the second race.
        using (var ending = new OverlayRace(wholeRace: true))
        {
            ending.Run(30f);
            Assert.True(GUIManager.islosed);        // riding straight ahead, traffic ends this run
        }
        using var endless = new OverlayRace(wholeRace: true, configure: e => e.Settings.Set(SettingsCatalog.EndlessRun, "true"));
        endless.Run(30f);
        Assert.False(GUIManager.islosed);
        Assert.Contains("hurt", endless.Engine.Audio.HistoryNames);     // hit all the same
        Assert.True(CoreGame.health >= 2);
    }
}
