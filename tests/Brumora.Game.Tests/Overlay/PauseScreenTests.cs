/*
 * Checks the overlay's pause screen: how a race enters and leaves pause, where the buttons are
 * drawn, when an interstitial is asked for and which scene each button loads. Each test builds its
 * own OverlayRace, presses drawn images or the back key through it, and reads the result from the
 * frame's GUI commands, the log and the audio history. The pause and lost flags are static on
 * GUIManager, so they outlive a scene and a test can set them directly. Loading a race clears
 * both, so a test that needs one of them set does so after the race is built.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;

namespace Brumora.Game.Tests.Overlay;

public class PauseScreenTests
{
    /// <summary>
    /// Y of Resume, Restart and Menu at rest, packed into X, Y and Z in the order that
    /// OverlayRace.Tops uses.
    /// </summary>
    private static readonly Vector3 RestTops = new(300, 380, 460);

    [Fact]
    public void Starting_clears_pause_and_lost_caps_the_frame_rate_and_leaves_the_flash_and_resume_signal()
    {
        // The flags are raised before the race scene loads, so a false value afterwards can only
        // come from the overlay's own start.
        using var r = new OverlayRace(configure: _ =>
        {
            GUIManager.ispaused = GUIManager.islosed = true;
            GUIManager.sblood = GUIManager.isPausedResume = true;
        });
        Assert.False(GUIManager.ispaused);
        Assert.False(GUIManager.islosed);
        Assert.True(GUIManager.isPausedResume);
        Assert.True(GUIManager.sblood);
        Assert.Equal(30, r.Engine.Time.targetFrameRate);
        var o = r.Overlay;
        Assert.Equal((false, false, false, false), (o.isshowBanner, o.showedbanner, o.showStartApp, o.runup));
        // The carriers wait below the screen and rise to their places.
        Assert.Equal(new Vector3(100, 1000, 0), o.ResumeBtnGhost!.transform.position);
        Assert.Equal(new Vector3(70, 1100, 0), o.RestartBtnGhost!.transform.position);
        Assert.Equal(new Vector3(135, 1200, 0), o.MenuBtnGhost!.transform.position);
        // The last button leaves at 0.7 s, so 1.8 s covers all three flights. The exact comparison
        // also shows that none stops short or overshoots.
        r.Run(1.8f);
        Assert.Equal(new Vector3(100, 300, 0), o.ResumeBtnGhost.transform.position);
        Assert.Equal(new Vector3(70, 380, 0), o.RestartBtnGhost.transform.position);
        Assert.Equal(new Vector3(135, 460, 0), o.MenuBtnGhost.transform.position);
    }

    [Fact]
    public void The_pause_button_pauses_with_a_click_and_flies_the_three_buttons_in_again()
    {
        using var r = new OverlayRace();
        // Lets the flight that starts with the scene finish, so that buttons found below the
        // screen after the press prove that the press sent them back there.
        r.Run(2f);
        var o = r.Overlay;
        Assert.Equal(GUIManager.ScorePanelRect, r.RectOf(o.coins_bg));
        Assert.Equal(GUIManager.PauseButtonRect, r.RectOf(o.pause_btn));
        Assert.False(r.Drawn(o.pause_bg));

        r.Press(o.pause_btn);
        Assert.True(GUIManager.ispaused);
        Assert.Equal(1, r.Clicks);
        // Drawn in the pass of the press itself, the buttons below the screen.
        Assert.Equal(GUIManager.PausePanelRect, r.RectOf(o.pause_bg));
        Assert.Equal(new Vector3(1000, 1100, 1200), r.Tops);
        Assert.Equal(new Rect(140, 1000, 200, 65), r.RectOf(o.resume_btn));
        // The pause button is gone only from the frame after the press, so one more tick is needed
        // before checking for its absence.
        r.Tick();
        Assert.False(r.Drawn(o.pause_btn));
        Assert.Equal(GUIManager.ScorePanelRect, r.RectOf(o.coins_bg));

        // One after another: Resume leaves at 0.5 s, Restart at 0.6 s, Menu at 0.7 s.
        r.Run(0.56f);
        // This moment falls after Resume's departure and before Restart's, so only X may have
        // changed.
        var t = r.Tops;
        Assert.True(t.X < 1000 && t.Y == 1100 && t.Z == 1200, $"tops {t}");
        r.Run(1.2f);
        Assert.Equal(RestTops, r.Tops);
    }

    [Fact]
    public void The_back_key_pauses_with_the_buttons_already_at_rest_and_no_click()
    {
        using var r = new OverlayRace();
        r.Run(2f);
        r.PressBack();
        Assert.True(GUIManager.ispaused);
        // Unlike the pause button, the back key leaves the carriers where the opening flight put
        // them, so the buttons are at rest in the first paused frame.
        Assert.Equal(RestTops, r.Tops);
        Assert.Equal(0, r.Clicks);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_back_key_does_nothing_while_paused_or_lost(bool paused, bool lost)
    {
        using var r = new OverlayRace();
        // Set after the race has loaded, because loading would clear both flags.
        GUIManager.ispaused = paused;
        GUIManager.islosed = lost;
        r.Tick();
        // Counted after a tick in the forced state, so a request made by the pause or lost screen
        // itself is not blamed on the back key.
        var requests = r.NotReady;
        r.PressBack();
        r.Tick(3);
        Assert.Equal((paused, lost), (GUIManager.ispaused, GUIManager.islosed));
        Assert.Equal(requests, r.NotReady);
    }

    [Fact]
    public void Every_pause_asks_for_one_interstitial_and_resume_arms_the_next()
    {
        using var r = new OverlayRace();
        r.Run(2f);
        r.PressBack();
        Assert.Equal(1, r.NotReady);
        // showStartApp is the latch that limits a pause to one request: it stays up for the whole
        // pause, so the count is still 1 a second later, and resuming lowers it.
        Assert.True(r.Overlay.showStartApp);
        r.Run(1f);
        Assert.Equal(1, r.NotReady);

        r.Press(r.Overlay.resume_btn);
        Assert.False(GUIManager.ispaused);
        Assert.True(GUIManager.isPausedResume);
        Assert.False(r.Overlay.showStartApp);
        Assert.Equal(1, r.Clicks);
        // The pause panel gives way to the pause button in the frame after the press.
        r.Tick();
        Assert.True(r.Drawn(r.Overlay.pause_btn));
        Assert.False(r.Drawn(r.Overlay.pause_bg));
        Assert.Equal(1, r.NotReady);

        // With the latch lowered by the resume, a second pause brings the count from 1 to 2.
        r.Press(r.Overlay.pause_btn);
        Assert.Equal(2, r.NotReady);
    }

    [Theory]
    [InlineData("restart", SceneNames.Race, false)]
    [InlineData("menu", SceneNames.Menu, true)]
    public void Restart_and_menu_leave_for_their_scene_without_clearing_the_pause(string button, string scene, bool stillPaused)
    {
        using var r = new OverlayRace();
        r.Run(2f);
        r.PressBack();
        // The press only queues a load, which the next tick carries out, so the count is taken
        // here and compared after that tick.
        var loads = r.Engine.Scenes.LoadCount;
        r.Press(button == "restart" ? r.Overlay.restart_btn : r.Overlay.menu_btn);
        Assert.Equal(1, r.Clicks);
        Assert.Equal(scene, r.Engine.Scenes.PendingLoad);
        Assert.True(GUIManager.ispaused);

        r.Tick();
        Assert.Equal(loads + 1, r.Engine.Scenes.LoadCount);
        Assert.Equal(scene, r.Engine.Scenes.ActiveScene);
        // Only the next race's overlay clears it.
        Assert.Equal(stillPaused, GUIManager.ispaused);
    }

    [Fact]
    public void A_race_restarted_from_the_pause_screen_clears_the_pause_before_its_traffic_starts()
    {
        // The traffic routine checked below needs the real scene, since the default one holds only
        // camera and overlay.
        using var r = new OverlayRace(wholeRace: true);
        r.Run(1f);
        r.PressBack();
        r.Tick(2);
        r.Engine.Scenes.LoadScene(SceneNames.Race);
        r.Tick();
        Assert.False(GUIManager.ispaused);
        Assert.Equal(1, r.H.Behaviour<CoreGame>().RunningRoutines("createCar"));
        // The overlay is drawn first, so the score panel lies under the race's score.
        var commands = r.Commands;
        Assert.Equal(r.Overlay.coins_bg, commands[0].Image);
    }
}
