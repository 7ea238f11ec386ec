/*
 * Drives the ad wrapper and the static KvAdsController calls against a simulated ad network,
 * advancing game time frame by frame through AdsHarness. The first frame registers the wrapper as
 * MediationAds.instance, and until then the static calls do nothing. A test then either goes on
 * from that frame, with loads still running, or starts from Loaded(), after the first
 * interstitial, video and banner requests have reported. Results are read from the wrapper's
 * current ad objects, the network's screen state and the logged event lines. Those three first
 * reports come in a fixed order, so later checks skip three lines to see only what their own steps
 * caused.
 */
using Brumora.Game.Ads;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform.Ads;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Ads;

public class MediationAdsTests
{
    /// <summary>
    /// Logged when the wrapper starts, so counting it tells how many wrappers really started.
    /// </summary>
    private const string StartBanner = "**********************\n**********************\nINITIALIZING AD SYSTEM";
    private const string NotReady = "Interstitial is not ready yet";

    /// <summary>
    /// Compared as a sequence, so both order and repeats matter: TestDevice appears twice with
    /// different values, and neither entry may replace the other.
    /// </summary>
    private static readonly AdRequestSetting[] RequestSettings =
    [
        new(AdRequestSetting.TestDevice, "SIMULATOR"),
        new(AdRequestSetting.TestDevice, "0123456789ABCDEF0123456789ABCDEF"),
        new(AdRequestSetting.Keyword, "game"),
        new(AdRequestSetting.Gender, "Male"),
        new(AdRequestSetting.Birthday, "1985-01-01"),
        new(AdRequestSetting.ChildDirected, "false"),
        new(AdRequestSetting.Extra, "color_bg=9B30FF"),
    ];

    /// <summary>
    /// The order of the steps is the point: one frame must be enough for the wrapper, the network
    /// and the two full-screen loads, while the banner still has to be absent.
    /// </summary>
    [Fact]
    public void The_first_frame_registers_one_wrapper_that_initialises_the_network_and_loads_an_interstitial_and_a_video()
    {
        using var a = new AdsHarness();
        Assert.Null(MediationAds.instance);
        a.Tick();
        var w = a.Wrapper;
        Assert.Equal(1, a.LogCount(StartBanner));
        Assert.Equal(("app-from-settings", 1), (a.Network.ApplicationId, a.Network.InitializeCount));
        Assert.Equal(("interstitial-unit", AdLoadState.Loading), (w.interstitial!.UnitId, w.interstitial.State));
        Assert.Same(a.Network.RewardBasedVideo, w.rewardBasedVideo);
        Assert.Equal(("rewarded-unit", AdLoadState.Loading), (w.rewardBasedVideo!.UnitId, w.rewardBasedVideo.State));
        Assert.Null(w.bannerView);

        // The facade asks for the banner 0.3 s after it starts; it shows once loaded, 320 x 50 at the bottom.
        a.Run(0.3f - GameHarness.Frame);
        // The run above stops one frame short of 0.3 s, so this check and the one after the next
        // tick pin the banner's delay to a single frame.
        Assert.Null(w.bannerView);
        a.Tick();
        Assert.Equal(("banner-unit", AdPosition.Bottom, AdSize.Banner), (w.bannerView!.UnitId, w.bannerView.Position, w.bannerView.Size));
        a.Run(AdsHarness.LoadDelay);
        Assert.Same(w.bannerView, Assert.Single(a.Network.VisibleBanners));
        // The banner is the last command, so it is drawn over the rest of the screen. Its place
        // follows from a 480 x 800 screen: (480 - 320) / 2 = 80 from the left and 800 - 50 = 750
        // from the top.
        Assert.Equal(new Platform.Rect(80, 750, 320, 50), a.Engine.Gui.Commands[^1].Rect);
        // The banner reports last because it is asked for 0.3 s after the other two.
        Assert.Equal(
            ["HandleInterstitialLoaded event received", "HandleRewardBasedVideoLoaded event received", "HandleAdLoaded event received"],
            a.AdLines);
    }

    [Fact]
    public void Every_request_carries_the_same_settings_in_order()
    {
        using var a = new AdsHarness().Loaded();
        var w = a.Wrapper;
        Assert.Equal(RequestSettings, w.bannerView!.Request!.Settings);
        Assert.Equal(RequestSettings, w.interstitial!.Request!.Settings);
        Assert.Equal(RequestSettings, w.rewardBasedVideo!.Request!.Settings);
    }

    [Fact]
    public void Showing_before_the_first_load_has_finished_shows_nothing_and_starts_the_load_afresh()
    {
        // Loaded() is left out on purpose: the show has to come while the first request is still
        // under way.
        using var a = new AdsHarness();
        a.Tick();
        var first = a.Wrapper.interstitial!;
        a.Run(0.4f);
        // The call finds nothing ready, logs that, releases the pending interstitial and puts a
        // newly loading one in its place.
        KvAdsController.KvshowInterstitial();
        Assert.Equal(1, a.LogCount(NotReady));
        Assert.True(first.IsReleased);
        var second = a.Wrapper.interstitial!;
        Assert.NotSame(first, second);
        Assert.Equal(AdLoadState.Loading, second.State);

        // The dropped load never reports; the new one takes its full delay.
        a.Run(AdsHarness.LoadDelay - GameHarness.Frame);
        // The first request had a lead of 0.4 s, so it would have reported within this run if its
        // release had not silenced it.
        Assert.Equal(0, a.LogCount("HandleInterstitialLoaded event received"));
        a.Tick();
        Assert.Equal(1, a.LogCount("HandleInterstitialLoaded event received"));
        // Finishing the load must not bring up the ad the player was refused earlier; that takes
        // another show call.
        Assert.Null(a.Network.FullScreenAd);
    }

    [Fact]
    public void Two_shows_in_a_row_show_the_loaded_one_and_find_the_next_still_loading()
    {
        using var a = new AdsHarness().Loaded();
        var loaded = a.Wrapper.interstitial!;
        // This call shows the loaded interstitial and at once requests its successor. The second
        // call finds that successor still loading and replaces it too, so three interstitial
        // objects are involved in all.
        KvAdsController.KvshowInterstitial();
        var next = a.Wrapper.interstitial!;
        KvAdsController.KvshowInterstitial();

        Assert.Same(loaded, a.Network.FullScreenAd);
        // Released by the next request at once, and still on screen.
        Assert.True(loaded.IsReleased);
        Assert.True(next.IsReleased);
        Assert.Equal(AdLoadState.Loading, a.Wrapper.interstitial!.State);
        // Skips the three first-load reports; what remains is the opening from the first call and
        // the refusal from the second.
        Assert.Equal(["HandleInterstitialOpened event received", NotReady], a.AdLines.Skip(3));

        // Long enough for the close button to accept the press and for the third interstitial to
        // load behind the ad. Its report therefore precedes the closing line, although the engine
        // is suspended.
        a.Run(1.6f);
        Assert.True(a.Engine.IsSuspended);
        a.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(a.Network.FullScreenAd);
        Assert.Equal(["HandleInterstitialLoaded event received", "HandleInterstitialClosed event received"], a.AdLines.Skip(5));
    }

    [Fact]
    public void With_the_networks_frequency_cap_screens_asking_every_20_s_get_an_interstitial_at_most_every_180_s()
    {
        using var a = new AdsHarness(e => e.Settings.Set(SettingsCatalog.AdsInterstitialIntervalSeconds, "180")).Loaded();
        var shows = new List<int>();
        // Traced: the call at 0 shows, those at 20 to 160 start eight loads that are not filled,
        // the one at 180 starts a load that is, and the call at 200 shows it. The same pattern
        // from 200 leads to the show at 400, which gives 2 x 8 = 16 unfilled loads besides the
        // three requested right after a show.
        for (var second = 0; second <= 400; second += 20)
        {
            // A show counts within the call itself, so comparing the counter before and after
            // tells whether this very call put an ad on screen.
            var before = a.Network.FullScreenShows;
            KvAdsController.KvshowInterstitial();
            if (a.Network.FullScreenShows > before)
            {
                shows.Add(second);
                a.Run(1.6f);
                a.Press(HouseAdNetwork.CloseButtonRect);
                Assert.Null(a.Network.FullScreenAd);
                // Takes off the 1.6 s already waited and two frames for the press, so both
                // branches last 20 s and the loop variable stays equal to the time passed.
                a.Run(20f - 1.6f - 2 * GameHarness.Frame);
            }
            else
            {
                a.Run(20f);
            }
        }

        // The load asked for right after each of the three shows, and those of the 16 calls inside an interval, are
        // not filled; the first call after the interval starts a load that the next call shows.
        Assert.Equal([0, 200, 400], shows);
        Assert.Equal(3 + 16, a.LogCount("HandleInterstitialFailedToLoad event received with message: No fill"));
    }

    [Fact]
    public void A_rewarded_video_shows_when_loaded_grants_nothing_and_loads_the_next()
    {
        using var a = new AdsHarness().Loaded();
        var interstitial = a.Wrapper.interstitial!;
        // Any non-zero score will do; it is compared at the end to prove that watching the video
        // added nothing.
        CoreGame.scores = 120;
        KvAdsController.KvshowVideoRewarded();
        Assert.Same(a.Network.RewardBasedVideo, a.Network.FullScreenAd);
        // Unlike interstitials, the video is one object that is reused. It is on screen and
        // already loading its next film at the same time.
        Assert.Equal(AdLoadState.Loading, a.Network.RewardBasedVideo.State);
        Assert.Same(interstitial, a.Wrapper.interstitial);
        Assert.True(interstitial.IsLoaded());

        // A video holds the player longer than an interstitial before it can be closed, and the
        // next load reports during that wait, ahead of the closing line.
        a.Run(5.5f);
        Assert.True(a.Network.CloseButtonShown);
        a.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Equal(
            ["HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received",
             "HandleRewardBasedVideoLoaded event received", "HandleRewardBasedVideoClosed event received"],
            a.AdLines.Skip(3));
        Assert.Equal(120, CoreGame.scores);
    }

    [Fact]
    public void A_rewarded_video_not_loaded_falls_back_to_the_interstitial()
    {
        using var a = new AdsHarness();
        a.Tick();
        // Nothing loaded yet: exactly what showing an interstitial does.
        KvAdsController.KvshowVideoRewarded();
        // The fallback went through the interstitial path, which logs the refusal and starts a new
        // interstitial load. The run below lets that load finish.
        Assert.Equal(1, a.LogCount(NotReady));
        Assert.Null(a.Network.FullScreenAd);

        // A video that failed to load: the loaded interstitial is shown instead.
        a.Run(AdsHarness.LoadDelay);
        // Failing loads are switched on only around this one video request, so the interstitial
        // that is already loaded stays usable and later requests are not affected.
        a.Network.Options.FailLoads = true;
        a.Network.RewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), "rewarded-unit");
        a.Run(AdsHarness.LoadDelay);
        a.Network.Options.FailLoads = false;
        var interstitial = a.Wrapper.interstitial!;
        Assert.True(interstitial.IsLoaded());
        KvAdsController.KvshowVideoRewarded();
        Assert.Same(interstitial, a.Network.FullScreenAd);
    }

    [Fact]
    public void Showing_the_banner_twice_leaves_one_and_hiding_removes_it_or_does_nothing()
    {
        using var a = new AdsHarness();
        a.Tick();
        // There is no banner yet, so this does nothing. It does not cancel the banner request due
        // at 0.3 s either, as the next step shows.
        KvAdsController.KvhideBanner();
        Assert.Null(a.Wrapper.bannerView);

        a.Run(0.3f);
        var first = a.Wrapper.bannerView!;
        // The second call replaces the first banner while that one is still loading, which is why
        // only one load report arrives below.
        KvAdsController.KvshowBanner();
        var second = a.Wrapper.bannerView!;
        Assert.True(first.IsReleased);
        a.Run(AdsHarness.LoadDelay);
        Assert.Same(second, Assert.Single(a.Network.VisibleBanners));
        Assert.Equal(1, a.LogCount("HandleAdLoaded event received"));

        KvAdsController.KvhideBanner();
        Assert.Null(a.Wrapper.bannerView);
        Assert.Empty(a.Network.VisibleBanners);
        // Hiding again with no banner must not throw, and the extra frame would reveal a banner
        // that was still being drawn.
        KvAdsController.KvhideBanner();
        a.Tick();
        Assert.Empty(a.Network.VisibleBanners);
    }

    [Fact]
    public void A_second_wrapper_removes_its_object_and_leaves_the_first_and_the_network_alone()
    {
        using var a = new AdsHarness().Loaded();
        var first = a.Wrapper;
        var (interstitial, banner) = (first.interstitial, first.bannerView);
        // The first wrapper is already registered and loaded, so its ad objects can be kept and
        // compared by reference to show that none was requested again.
        var other = a.Engine.CreateObject("Ads 2");
        var second = other.AddComponent<MediationAds>();
        // Gives the added component time to start, see that a wrapper is registered, and have its
        // object removed.
        a.Tick(2);
        Assert.False(GameObject.Exists(other));
        Assert.Same(first, MediationAds.instance);
        Assert.Equal(1, a.Network.InitializeCount);
        Assert.Equal(1, a.LogCount(StartBanner));
        Assert.Same(interstitial, first.interstitial);
        Assert.Same(banner, first.bannerView);
        // The component can still be read through its reference after its object is gone, and it
        // shows that no request was made before it withdrew.
        Assert.Null(second.interstitial);
    }

    [Fact]
    public void The_facade_does_nothing_while_no_wrapper_is_registered()
    {
        // No frame is run, so no wrapper is registered yet. The calls must neither throw, log nor
        // initialise the network.
        using var a = new AdsHarness();
        KvAdsController.KvshowBanner();
        KvAdsController.KvhideBanner();
        KvAdsController.KvshowInterstitial();
        KvAdsController.KvshowVideoRewarded();
        Assert.Empty(a.Engine.Log.Recent);
        Assert.Equal(0, a.Network.InitializeCount);
    }

    /// <summary>
    /// Two different settings lead to failure, and the network's message tells them apart: switched
    /// off it has nothing to fill with, while forced failures look like a network error.
    /// </summary>
    [Theory]
    [InlineData("ads.enabled", "false", "No fill")]
    [InlineData("ads.failLoads", "true", "Network error")]
    public void Failed_loads_are_logged_with_the_network_message_and_nothing_is_shown(string key, string value, string message)
    {
        // The settings go in through the configure callback because they have to be in place
        // before the wrapper makes its first requests. Loaded() then only lets the time pass,
        // since here the loads fail.
        using var a = new AdsHarness(e => e.Settings.Set(key, value)).Loaded();
        Assert.Equal(
        [
            "HandleInterstitialFailedToLoad event received with message: " + message,
            "HandleRewardBasedVideoFailedToLoad event received with message: " + message,
            "HandleFailedToReceiveAd event received with message: " + message,
        ], a.AdLines);
        Assert.Empty(a.Network.VisibleBanners);
        // A failed load stays failed until the next show attempt, which starts it again.
        a.Run(2f);
        // Still three lines after two more seconds, so no failed load is retried by itself.
        Assert.Equal(3, a.AdLines.Count());
        KvAdsController.KvshowInterstitial();
        Assert.Null(a.Network.FullScreenAd);
        Assert.Equal(AdLoadState.Loading, a.Wrapper.interstitial!.State);
    }

    [Fact]
    public void The_ads_object_outlives_scene_loads_and_starts_once()
    {
        // With ads off, the banner request ends in a countable "No fill" line and no ad gets in
        // the way of the scene changes.
        using var a = new AdsHarness(e => e.Settings.Set("ads.enabled", "false"));
        a.H.Load(SceneNames.Race);
        var ads = a.H.Find(AdsBootstrap.ObjectName)!;
        var wrapper = a.Wrapper;
        a.Run(0.5f);
        a.H.Load(SceneNames.Menu);
        a.H.Load(SceneNames.Race);
        // Waits past the banner's delay once more. If the ads object had started again with the
        // second race, another start line and another banner failure would be logged by now.
        a.Run(0.5f);
        Assert.True(GameObject.Exists(ads));
        Assert.Same(wrapper, MediationAds.instance);
        Assert.Equal(1, a.LogCount(StartBanner));
        Assert.Equal(1, a.Engine.CountNamed(AdsBootstrap.ObjectName));
        Assert.Equal(1, a.LogCount("HandleFailedToReceiveAd event received with message: No fill"));
    }
}
