/*
 * Follows the overlay's interstitials from request to close, with the house network switched on
 * and a load delay of 0.5 s. Each test first runs the race long enough for an ad to load, then
 * pauses or loses it and looks at the network's FullScreenAd and FullScreenShows. While an ad is
 * up the engine is suspended: frames still pass, but game time, the overlay's drawing and its
 * timed routines stand still until Close presses the ad away.
 */
using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform.Ads;

namespace Brumora.Game.Tests.Overlay;

/// <summary>The overlay with the house network on: its interstitials cover the game and hold it still.</summary>
public class OverlayAdsTests
{
    private static HouseAdNetwork Network(OverlayRace r) => r.Engine.Services.Require<HouseAdNetwork>();

    private static void Close(OverlayRace r)
    {
        // The close button is not there from the start, so frames run until it shows. The press
        // takes two more frames, after which the ad must be gone.
        Assert.True(r.H.RunUntil(() => Network(r).CloseButtonShown, 3f));
        r.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(Network(r).FullScreenAd);
    }

    [Fact]
    public void A_pause_shows_the_interstitial_over_the_pause_screen_and_the_race_waits_until_it_is_closed()
    {
        using var r = new OverlayRace(wholeRace: true, ads: true);
        r.Run(2f);
        var network = Network(r);
        r.Press(r.Overlay.pause_btn);
        Assert.NotNull(network.FullScreenAd);
        // Drawn in the same pass, over the pause screen it covers.
        Assert.Equal(HouseAdNetwork.FullScreenRect, r.Commands[^1].Rect);
        Assert.True(r.Drawn(r.Overlay.pause_bg));

        // Taken with the ad already up, so any later change in time or position would mean that
        // the race ran on behind it.
        var time = r.H.Time;
        var bike = r.H.FindWithTag(RaceNames.PlayerTag)!.transform.position;
        r.Run(1f);
        Assert.True(r.Engine.IsSuspended);
        Assert.Equal(time, r.H.Time);
        Assert.False(r.Drawn(r.Overlay.pause_bg));
        Close(r);
        Assert.Equal(1, r.LogCount("HandleInterstitialClosed event received"));

        // The fly-in was held too: it plays after the ad, and the race stood still meanwhile.
        r.Tick();
        // Exactly one frame has been added: neither the second under the ad nor the two frames of
        // the closing press counted.
        Assert.Equal(time + GameHarness.Frame, r.H.Time, 4);
        Assert.Equal(new Vector3(1000, 1100, 1200), r.Tops);
        r.Run(1.8f);
        Assert.Equal(new Vector3(300, 380, 460), r.Tops);
        Assert.Equal(bike, r.H.FindWithTag(RaceNames.PlayerTag)!.transform.position);
        Assert.Equal(1, network.FullScreenShows);
    }

    [Fact]
    public void On_game_over_the_interstitial_comes_at_1_s_the_screen_rises_after_it_and_menu_leaves_after_the_second()
    {
        using var r = new OverlayRace(ads: true);
        r.Run(1f);
        var network = Network(r);
        var o = r.Overlay;
        GUIManager.islosed = true;
        var lostAt = r.H.Time;
        Assert.True(r.H.RunUntil(() => network.FullScreenAd is not null, 2f));
        Assert.InRange(r.H.Time - lostAt, 1f - 1e-3f, 1f + GameHarness.Frame + 1e-3f);
        Assert.Equal(7.5f, o.Xbg);

        r.Run(3f);
        // Three seconds of frames passed under the ad, yet the rise due at 2 s has not begun,
        // because its wait counts game time.
        Assert.Equal(400f, o.Ybg);
        Assert.False(o.runup);
        Close(r);
        // About 1 s of the wait is left, so 1.1 s is enough, and the total in game time is still 2
        // s.
        Assert.True(r.H.RunUntil(() => o.runup, 1.1f));
        Assert.InRange(r.H.Time - lostAt, 2f - 1e-3f, 2f + GameHarness.Frame + 1e-3f);

        // The next interstitial loaded while the first was up: Menu shows it, and the menu opens once it is closed.
        r.Press(o.losed_menu_btn);
        Assert.Equal(2, network.FullScreenShows);
        Assert.False(GUIManager.islosed);
        r.Run(1f);
        // Menu has already cleared islosed, but the change of scene is held back with everything
        // else until the ad closes.
        Assert.Equal(SceneNames.Race, r.Engine.Scenes.ActiveScene);
        Close(r);
        r.Tick();
        Assert.Equal(SceneNames.Menu, r.Engine.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("window away")]
    [InlineData("pad gone")]
    public void A_pause_the_game_takes_by_itself_brings_no_interstitial_and_the_next_one_the_player_asks_for_does(string how)
    {
        using var r = new OverlayRace(ads: true);
        r.Run(2f);   // an interstitial has loaded
        var network = Network(r);
        if (how == "pad gone") r.Engine.Input.RequestPause();
        else r.Engine.IsActive = false;
        r.Tick(5);
        // Becoming active again must not resume the race; the checks after the next second expect
        // it still paused.
        r.Engine.IsActive = true;
        r.Run(1f);
        Assert.True(GUIManager.ispaused);
        Assert.True(r.Drawn(r.Overlay.pause_bg));
        Assert.Null(network.FullScreenAd);
        // Both counts matter: no ad was shown, and no request was made that merely found none
        // ready.
        Assert.Equal((0, 0), (network.FullScreenShows, r.NotReady));

        r.Engine.Input.PressPause();   // resume
        r.Tick(2);
        r.Engine.Input.PressPause();   // and pause again, asked for
        r.Tick();
        // An ad appears at once, so one was ready all along and the zeros above were not for want
        // of a loaded ad.
        Assert.NotNull(network.FullScreenAd);
        Assert.Equal(1, network.FullScreenShows);
    }
}
