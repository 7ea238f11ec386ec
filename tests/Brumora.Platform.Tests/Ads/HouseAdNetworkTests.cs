/*
 * Exercises the house ad network from load to close by ticking a headless engine and comparing
 * events, GUI commands and engine state. A load ends after a set delay with a fill or a failure. A
 * filled banner is drawn by itself, while an interstitial or rewarded video waits for Show and
 * then suspends the game until it is closed. Ad delays run on the host's clock, which goes on
 * while game time stands still. A frame lasts about a thirtieth of a second, so several waits are
 * chosen to fall just before or just after a limit.
 */
using System.Numerics;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Platform.Tests.Ads;

public class HouseAdNetworkTests
{
    private static AdRequest Request() => new AdRequest.Builder().AddKeyword("game").Build();

    /// <summary>
    /// Each row changes the options of a network already installed, then gives the failure text
    /// that each kind of ad must report, or null when the load is filled. The last row sets both
    /// switches, to pin down which reason wins.
    /// </summary>
    public static TheoryData<string, Action<HouseAdOptions>, string?> Outcomes => new()
    {
        { "filled", _ => { }, null },
        { "network off", o => o.Enabled = false, "No fill" },
        { "loads set to fail", o => o.FailLoads = true, "Network error" },
        { "off wins over failing", o => (o.Enabled, o.FailLoads) = (false, true), "No fill" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_kind_of_load_ends_after_the_delay_with_the_set_outcome(string _, Action<HouseAdOptions> arrange, string? failure)
    {
        using var h = new AdTestHost(loadDelay: 0.5f);
        // The options are changed in place before any load is asked for, so all three loads run
        // under them.
        arrange(h.Network.Options);
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        var interstitial = h.Watch(h.Network.CreateInterstitial("unit-i"));
        var video = h.Watch(h.Network.RewardBasedVideo);
        banner.LoadAd(Request());
        interstitial.LoadAd(Request());
        video.LoadAd(Request(), "unit-v");

        // Never inside the call, and not a frame before the delay is over.
        Assert.Empty(h.Events);
        // Fourteen frames come to about 0.47 s, short of the 0.5 s delay. The fifteenth reaches
        // it.
        h.Tick(14);
        Assert.Empty(h.Events);
        Assert.Equal(AdLoadState.Loading, interstitial.State);
        h.Tick();

        // Loads with the same delay end in the order they were asked for, so the whole list can be
        // compared at once.
        string[] expected = failure is null
            ? ["Banner loaded", "Interstitial loaded", "RewardedVideo loaded"]
            : [$"Banner failed: {failure}", $"Interstitial failed: {failure}", $"RewardedVideo failed: {failure}"];
        Assert.Equal(expected, h.Events);
        Assert.Equal(failure is null, interstitial.IsLoaded());
        Assert.Equal(failure is null, video.IsLoaded());
        // A banner counts as visible as soon as it is filled, without a call to Show.
        Assert.Equal(failure is null ? 1 : 0, h.Network.VisibleBanners.Count);
    }

    [Theory]
    [InlineData(false, "unit-i", "Ad network not initialised")]
    [InlineData(true, "", "No ad unit identifier")]
    [InlineData(true, "  ", "No ad unit identifier")]
    public void A_load_without_an_application_or_unit_fails_with_a_reason(bool initialise, string unit, string message)
    {
        using var host = new HeadlessHost();
        // Built by hand because AdTestHost calls Initialize itself. The delay of 0 lets a single
        // frame bring the outcome.
        var network = new HouseAdNetwork(new HouseAdOptions { LoadDelaySeconds = 0 }, new HouseAdCreatives { Interstitials = [AdTestHost.Page] });
        // As an overlay, the network gets the host's frames. Without them the load would never
        // end.
        host.Engine.AddOverlay(network);
        if (initialise) network.Initialize("app");
        // The handle can be created with a blank unit: the fault is reported only by the load, as
        // an event and not as an exception.
        var ad = network.CreateInterstitial(unit);
        string? reported = null;
        ad.OnAdFailedToLoad += (_, e) => reported = e.Message;
        ad.LoadAd(Request());
        host.Tick();
        Assert.Equal(message, reported);
        Assert.Equal(AdLoadState.Failed, ad.State);
    }

    [Fact]
    public void A_kind_without_creatives_is_not_filled_and_creatives_are_taken_in_turn()
    {
        var second = new Texture("test/page2", 480, 800, new TextureDesign());
        // Only interstitials are supplied, so the banner has nothing to show and fails. Three
        // loads over two pages give the first, the second, then the first again.
        using var h = new AdTestHost(loadDelay: 0, creatives: new HouseAdCreatives { Interstitials = [AdTestHost.Page, second] });
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(Request());
        var fills = new List<Texture?>();
        for (var i = 0; i < 3; i++)
        {
            // These handles are not watched, so Events holds nothing but the banner's failure.
            var ad = h.Network.CreateInterstitial("unit-i");
            ad.LoadAd(Request());
            h.Tick();
            fills.Add(ad.Creative);
        }
        Assert.Equal(["Banner failed: No fill"], h.Events);
        Assert.Equal([AdTestHost.Page, second, AdTestHost.Page], fills);
    }

    [Fact]
    public void A_released_handle_loads_nothing_more()
    {
        using var h = new AdTestHost(loadDelay: 0.2f);
        var ad = h.Watch(h.Network.CreateInterstitial("unit-i"));
        ad.LoadAd(Request());
        ad.Destroy();
        // The first load is pending when the handle is released and the second is asked for after
        // that. One second is far beyond the 0.2 s delay, so either would have reported by then.
        ad.LoadAd(Request());
        h.TickFor(1);
        Assert.Empty(h.Events);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_loaded_banner_is_drawn_at_the_bottom_over_the_game_until_it_is_released()
    {
        using var h = new AdTestHost(loadDelay: 0.1f);
        var hud = new Texture("test/hud", 480, 800, new TextureDesign());
        // The game leaves a pulsing tint below zero behind; the banner is drawn as it is all the same.
        h.Game.OnGui = p =>
        {
            p.Gui.Box(new Rect(0, 0, 480, 800), hud);
            p.Gui.color = new Color(1, 1, 1, -0.5f);
        };
        var banner = h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(Request());
        // One frame is about 0.03 s of the 0.1 s delay, so the banner must not be drawn yet.
        h.Tick();
        Assert.Null(h.Command(AdTestHost.Banner));

        h.TickFor(0.1f);
        var commands = h.Engine.Gui.Commands;
        // The last command is drawn on top, so the banner must come last and the game's own
        // picture first.
        var drawn = commands[^1];
        Assert.Equal(AdTestHost.Banner, drawn.Image);
        // Centred and flush with the bottom: (480 - 320) / 2 = 80 and 800 - 50 = 750.
        Assert.Equal(new Rect(80, 750, 320, 50), drawn.Rect);
        // The game left an alpha of -0.5 in the GUI colour. Had the banner taken it over, it would
        // count as invisible.
        Assert.False(drawn.Invisible);
        Assert.Equal(hud, commands[0].Image);

        h.TickFor(10);
        Assert.NotNull(h.Command(AdTestHost.Banner));
        banner.Destroy();
        h.Tick();
        Assert.Null(h.Command(AdTestHost.Banner));
        Assert.Empty(h.Network.VisibleBanners);
    }

    [Fact]
    public void An_interstitial_holds_the_game_still_until_the_player_closes_it()
    {
        using var h = new AdTestHost();
        var steps = 0;
        var mover = h.Engine.CreateObject("mover");
        // Set before the first frame, so that the coroutine starts with the game and is already
        // counting when the ad comes up.
        h.Game.OnStart = p => p.Run(Counting());
        h.Tick();
        h.Engine.Tweens.MoveTo(mover, new Vector3(100, 0, 0), Axes.X, new TweenOptions(10f, 0f, Ease.Linear));
        var ad = h.LoadedInterstitial();
        h.Engine.Scenes.Register("next", static _ => { });

        ad.Show();
        // Opening is raised inside Show itself, with no frame in between.
        Assert.Equal(["Interstitial loaded", "Interstitial opening"], h.Events);
        Assert.False(ad.IsLoaded());
        // Asked for while the game is suspended, so the load must wait until the ad has gone.
        h.Engine.Scenes.LoadScene("next");
        // A snapshot of behaviour updates, game time, frame count, a tweened position and
        // coroutine steps. Each is driven by the engine in its own way, so a suspension that
        // missed one would show up here.
        var (updates, time, frames, x, stepsBefore) = (h.Game.Updates, h.Engine.Time.time, h.Engine.Time.frameCount, mover.transform.position.X, steps);

        h.TickFor(1.4f);
        Assert.True(h.Engine.IsSuspended);
        Assert.Equal((updates, time, frames, x, stepsBefore), (h.Game.Updates, h.Engine.Time.time, h.Engine.Time.frameCount, mover.transform.position.X, steps));
        Assert.Null(h.Engine.Scenes.ActiveScene);
        // Only the ad is drawn, and its close button is not up yet: pressing where it will be does nothing.
        Assert.Equal(AdTestHost.Page, Assert.Single(h.Engine.Gui.Commands).Image);
        Assert.False(h.Network.CloseButtonShown);
        // The press takes two frames, which brings the ad to about 1.47 s on screen, still too
        // early. The further 0.1 s makes about 1.57 s, and by then the button is up.
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Same(ad, h.Network.FullScreenAd);

        h.TickFor(0.1f);
        Assert.True(h.Network.CloseButtonShown);
        var close = h.Engine.Gui.Commands[^1];
        Assert.Equal((GuiCommandKind.Button, HouseAdNetwork.CloseButtonRect), (close.Kind, close.Rect));
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        Assert.Equal("Interstitial closed", h.Events[^1]);
        // Closing does not let the game run within the same frame: it resumes on the next tick.
        Assert.Equal(updates, h.Game.Updates);

        // The game goes on from where it stood: the pending load first, then one frame of game time.
        h.Tick();
        Assert.False(h.Engine.IsSuspended);
        Assert.Equal("next", h.Engine.Scenes.ActiveScene);
        // Time goes on by a single frame, so the seconds spent on the ad are not made up in one
        // jump.
        Assert.Equal(time + h.Host.FrameTime, h.Engine.Time.time, 5);
        Assert.Equal(frames + 1, h.Engine.Time.frameCount);

        // Adds a step for every 0.1 s of game time without end, so a count that stands still shows
        // that waits are suspended too.
        IEnumerator<Wait> Counting()
        {
            while (true)
            {
                steps++;
                yield return Wait.ForSeconds(0.1f);
            }
        }
    }

    [Fact]
    public void Releasing_a_shown_interstitial_leaves_it_on_screen_and_the_next_loads_meanwhile()
    {
        using var h = new AdTestHost(loadDelay: 0.5f);
        var shown = h.LoadedInterstitial();
        shown.Show();
        // Releasing the handle gives up the caller's hold on it, not the ad on screen. The player
        // still has to close it, and its closed event is still reported.
        shown.Destroy();
        var next = h.Watch(h.Network.CreateInterstitial("unit-i"));
        next.LoadAd(Request());

        // The next ad's load delay runs out while the game is suspended, so loading does not
        // depend on game time.
        h.TickFor(0.5f);
        Assert.Same(shown, h.Network.FullScreenAd);
        Assert.True(h.Engine.IsSuspended);
        Assert.True(next.IsLoaded());

        // A loaded ad cannot be shown over another.
        next.Show();
        Assert.Same(shown, h.Network.FullScreenAd);
        Assert.True(next.IsLoaded());

        // Together with the 0.5 s above, the ad has now been up for 1.5 s, so its close button can
        // be pressed.
        h.TickFor(1f);
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        // There is only one opening: the refused Show raised no event and used up nothing, as the
        // second ad is still loaded.
        Assert.Equal(["Interstitial loaded", "Interstitial opening", "Interstitial loaded", "Interstitial closed"], h.Events);
    }

    [Fact]
    public void Show_does_nothing_before_the_load_has_finished()
    {
        using var h = new AdTestHost(loadDelay: 0.5f);
        var ad = h.Watch(h.Network.CreateInterstitial("unit-i"));
        // Show is tried both before any load is asked for and while one is pending. Neither call
        // may open an ad or suspend the game.
        ad.Show();
        ad.LoadAd(Request());
        ad.Show();
        h.Tick();
        Assert.Null(h.Network.FullScreenAd);
        Assert.False(h.Engine.IsSuspended);
        Assert.Equal(0, h.Network.FullScreenShows);
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_once_its_close_button_is_up()
    {
        using var h = new AdTestHost();
        var ad = h.LoadedInterstitial();
        ad.Show();
        h.Tick();
        // One frame after the ad came up there is no close button, so the back key must not offer
        // a way round the wait.
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.Same(ad, h.Network.FullScreenAd);

        h.TickFor(1.5f);
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.Null(h.Network.FullScreenAd);
    }

    [Fact]
    public void A_rewarded_video_counts_down_reports_its_reward_once_and_then_can_be_closed()
    {
        using var h = new AdTestHost(loadDelay: 0.2f);
        var video = h.Watch(h.Network.RewardBasedVideo);
        video.LoadAd(Request(), "unit-v");
        h.TickFor(0.2f);
        video.Show();
        // A video reports opening and then started within the call to Show.
        Assert.Equal(["RewardedVideo loaded", "RewardedVideo opening", "RewardedVideo started"], h.Events);

        h.Tick();
        Assert.Equal(5, h.Network.CountdownSeconds);
        var label = h.Engine.Gui.Commands[^1];
        Assert.Equal((GuiCommandKind.Label, 5), (label.Kind, label.Number));
        h.TickFor(3.5f);
        // The count is rounded up: about 3.53 s of the five have run, which leaves about 1.47 s,
        // shown as 2.
        Assert.Equal(2, h.Network.CountdownSeconds);
        h.Engine.Input.PressBack();
        h.Tick();
        // The back key during the countdown neither closes the video nor ends it early.
        Assert.Same(video, h.Network.FullScreenAd);
        Assert.False(h.Network.CloseButtonShown);

        // Brings the video to about 5.07 s, just past its end, when the close button appears.
        h.TickFor(1.5f);
        Assert.True(h.Network.CloseButtonShown);
        // Leaves the finished video up for two more seconds, to show that the reward is not given
        // again while it waits to be closed.
        h.TickFor(2f);
        Assert.Single(h.Events, e => e.StartsWith("RewardedVideo rewarded", StringComparison.Ordinal));
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        Assert.Equal("RewardedVideo closed", h.Events[^1]);
    }

    /// <summary>
    /// Text that cannot be read, and NaN, fall back to the defaults: enabled, a delay of 1 s, loads
    /// not failing. A readable delay outside 0 to 60 is moved to the nearer end, so -3 becomes 0
    /// and 1e9 becomes 60. Upper and lower case in true and false make no difference.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, 1f, false)]
    [InlineData("false", "0.25", "true", false, 0.25f, true)]
    [InlineData("no", "soon", "maybe", true, 1f, false)]
    [InlineData("True", "-3", "False", true, 0f, false)]
    [InlineData("true", "1e9", "false", true, 60f, false)]
    [InlineData("true", "NaN", "false", true, 1f, false)]
    public void Settings_switch_the_network_off_set_the_delay_and_make_loads_fail(string? enabled, string? delay, string? fail,
        bool expectEnabled, float expectDelay, bool expectFail)
    {
        var settings = new SettingsStore();
        if (enabled is not null) settings.Set(SettingsCatalog.AdsEnabled, enabled);
        if (delay is not null) settings.Set(SettingsCatalog.AdsLoadDelaySeconds, delay);
        if (fail is not null) settings.Set(SettingsCatalog.AdsFailLoads, fail);
        var o = HouseAdOptions.FromSettings(settings);
        Assert.Equal((expectEnabled, expectDelay, expectFail), (o.Enabled, o.LoadDelaySeconds, o.FailLoads));
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(30f)]
    [InlineData(0f)]
    public void After_an_interstitial_is_shown_the_next_ones_asked_for_within_the_interval_are_not_filled(float interval)
    {
        using var h = new AdTestHost(loadDelay: 0.5f, interstitialInterval: interval);
        // The interval counts from this show, not from the close about two seconds later.
        h.LoadedInterstitial().Show();
        h.TickFor(2f);
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        h.Events.Clear();

        // Asked for 2 s after the show, and again just before the interval ends (game time stood still meanwhile:
        // the interval runs on the host's clock).
        Request();
        // For an interval of 180, the first request comes about 2.07 s after the show and the
        // second at about 179.5 s, both inside it. After the 0.6 s below, the third comes at about
        // 180.13 s and is filled.
        h.TickFor(interval - 2.6f);
        Request();
        // The rewarded video is no interstitial: the cap leaves it alone.
        var video = h.Watch(h.Network.RewardBasedVideo);
        video.LoadAd(new AdRequest.Builder().Build(), "unit-v");
        h.TickFor(0.6f);
        Request();
        h.TickFor(0.5f);

        // An interval of 0 means no cap, so the same requests are then all filled.
        var capped = interval > 0;
        Assert.Equal(capped
            ? ["Interstitial failed: No fill", "Interstitial failed: No fill", "RewardedVideo loaded", "Interstitial loaded"]
            : ["Interstitial loaded", "Interstitial loaded", "RewardedVideo loaded", "Interstitial loaded"], h.Events);

        // Hides the class's own Request within this test: it asks for a new watched interstitial
        // and runs one frame.
        void Request()
        {
            var ad = h.Watch(h.Network.CreateInterstitial("unit-i"));
            ad.LoadAd(new AdRequest.Builder().Build());
            h.Tick();
        }
    }

    /// <summary>
    /// A negative interval falls back to the default of 180, unlike a negative load delay, which
    /// becomes 0. Zero is kept as given, since it switches the cap off.
    /// </summary>
    [Theory]
    [InlineData(null, 180f)]
    [InlineData("45", 45f)]
    [InlineData("0", 0f)]
    [InlineData("-5", 180f)]
    [InlineData("soon", 180f)]
    [InlineData("NaN", 180f)]
    public void The_interstitial_interval_comes_from_the_settings(string? value, float interval)
    {
        var settings = new SettingsStore();
        if (value is not null) settings.Set(SettingsCatalog.AdsInterstitialIntervalSeconds, value);
        Assert.Equal(interval, HouseAdOptions.FromSettings(settings).InterstitialIntervalSeconds);
    }

    /// <summary>
    /// The last value says whether the banner is drawn. It covers x 80 to 400 and y 750 to 800, so
    /// the text field overlaps it by only 10 by 10 and still hides it. Controls that end exactly at
    /// y 750 or x 80 merely touch it and do not. A box takes no input, so it may lie underneath.
    /// </summary>
    public static TheoryData<string, Rect, GuiCommandKind, bool> ControlsNearTheBanner => new()
    {
        // The banner stands at (80, 750, 320, 50).
        { "a button rising through it", new Rect(150, 700, 180, 90), GuiCommandKind.Button, false },
        { "a text field reaching into its corner", new Rect(390, 790, 100, 20), GuiCommandKind.TextField, false },
        { "a slider under it", new Rect(100, 760, 300, 30), GuiCommandKind.Slider, false },
        { "a button ending on its top edge", new Rect(150, 650, 180, 100), GuiCommandKind.Button, true },
        { "a button beside it", new Rect(0, 740, 80, 60), GuiCommandKind.Button, true },
        { "a picture under it (no control)", new Rect(0, 700, 480, 100), GuiCommandKind.Box, true },
    };

    [Theory]
    [MemberData(nameof(ControlsNearTheBanner))]
    public void The_banner_is_not_drawn_while_a_control_of_the_game_lies_under_it(string _, Rect control, GuiCommandKind kind, bool drawn)
    {
        using var h = new AdTestHost(loadDelay: 0.1f);
        var shown = true;
        // The control is drawn anew each frame until shown is cleared, which stands for the game
        // moving it away.
        h.Game.OnGui = p =>
        {
            if (!shown) return;
            var gui = p.Gui;
            switch (kind)
            {
                case GuiCommandKind.Button: gui.Button(control, "under"); break;
                case GuiCommandKind.TextField: gui.TextField(control, "name", 10); break;
                case GuiCommandKind.Slider: gui.HorizontalSlider(control, 0.5f, 0, 1); break;
                default: gui.Box(control, AdTestHost.Page); break;
            }
        };
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(Request());
        h.TickFor(0.2f);

        Assert.Equal(drawn, h.Command(AdTestHost.Banner) is not null);
        // The banner has been covered for several frames by now and the count is still 1, so it
        // does not grow with each frame.
        Assert.Equal(drawn ? 0 : 1, h.Network.BannersHidden);
        // Hidden, not gone: it stays loaded, says nothing more, and comes back once the control has moved away.
        Assert.Same(banner, Assert.Single(h.Network.VisibleBanners));
        Assert.Equal(["Banner loaded"], h.Events);
        shown = false;
        // One frame without the control is enough to bring the banner back, with no new load.
        h.Tick();
        Assert.NotNull(h.Command(AdTestHost.Banner));
    }

    [Fact]
    public void A_click_on_the_banner_opens_what_it_advertises_and_a_hidden_banner_takes_no_click()
    {
        using var h = new AdTestHost(loadDelay: 0.1f);
        var cover = false;
        h.Game.OnGui = p =>
        {
            if (cover) p.Gui.Button(new Rect(150, 700, 180, 90), "under");
        };
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(Request());
        h.TickFor(0.2f);

        // The centre is (105, 795): on the banner, but outside the button drawn later, which
        // covers x 150 to 330 and y 700 to 790. The second press thus misses the button too, and
        // shows that the whole banner stops taking clicks, not just the covered part.
        h.Press(new Rect(80, 790, 50, 10));
        Assert.Equal([AdTestHost.ClickUrl], h.Engine.Display.OpenedUrls);
        Assert.Equal(["Banner loaded", "Banner opening", "Banner left"], h.Events);
        Assert.True(h.Engine.Log.Contains("opening " + AdTestHost.ClickUrl));

        cover = true;
        h.Press(new Rect(80, 790, 50, 10));
        Assert.Single(h.Engine.Display.OpenedUrls);
        Assert.Same(banner, Assert.Single(h.Network.VisibleBanners));

        // A held throttle let go over the banner is no click on it.
        cover = false;
        h.Engine.Input.PointerDown(new(240, 790));
        // Holds the pointer just beyond the longest press that counts as a click.
        h.TickFor(HouseAdNetwork.MaxBannerClickSeconds + 0.1f);
        h.Engine.Input.PointerUp(new(240, 790));
        h.Tick();
        Assert.Single(h.Engine.Display.OpenedUrls);
    }

    [Fact]
    public void A_click_on_an_interstitial_opens_what_it_advertises_but_not_a_press_from_before_it_came_or_on_its_close_button()
    {
        using var h = new AdTestHost();
        var ad = h.LoadedInterstitial();
        // The player is holding the throttle when the ad comes up and lets go over it.
        h.Engine.Input.PointerDown(new(240, 400));
        h.Tick();
        ad.Show();
        h.Tick();
        h.Engine.Input.PointerUp(new(240, 400));
        h.Tick();
        Assert.Empty(h.Engine.Display.OpenedUrls);

        h.Press(new Rect(200, 300, 80, 80));
        Assert.Equal([AdTestHost.ClickUrl], h.Engine.Display.OpenedUrls);
        Assert.Equal("Interstitial left", h.Events[^1]);
        // A click opens the page but does not close the ad, so the game stays suspended until the
        // player closes it.
        Assert.Same(ad, h.Network.FullScreenAd);

        h.TickFor(1.5f);
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        // The close button lies on the ad, yet pressing it must not also count as a click: the one
        // opened page is from the earlier press.
        Assert.Single(h.Engine.Display.OpenedUrls);
    }

    [Fact]
    public void Creatives_that_name_no_page_open_nothing()
    {
        using var h = new AdTestHost(loadDelay: 0.1f, creatives: new HouseAdCreatives { Banners = [AdTestHost.Banner] });
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(Request());
        h.TickFor(0.2f);
        // A press on a drawn banner that would open a page if the creatives named one. Here even
        // the opening and left events stay away.
        h.Press(banner.ScreenRect);
        Assert.Empty(h.Engine.Display.OpenedUrls);
        Assert.Equal(["Banner loaded"], h.Events);
    }

    [Fact]
    public void Install_registers_the_network_with_the_engine()
    {
        using var host = new HeadlessHost();
        var network = HouseAdNetwork.Install(host.Engine, new HouseAdCreatives());
        Assert.Same(network, host.Engine.Services.Get<HouseAdNetwork>());
        // Install does not initialise the network. The caller must do that before loading ads, as
        // AdTestHost does.
        Assert.Equal(0, network.InitializeCount);
    }
}
