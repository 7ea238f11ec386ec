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

    public static TheoryData<string, Action<HouseAdOptions>, string?> Outcomes => new()
    {
        { "filled", _ => { }, null },
        { "network off", o => o.Enabled = false, "No fill" },
        { "loads set to fail", o => o.FailLoads = true, "Network error" },
        { "off wins over failing", o => { o.Enabled = false; o.FailLoads = true; }, "No fill" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_kind_of_load_ends_after_the_delay_with_the_set_outcome(string _, Action<HouseAdOptions> arrange, string? failure)
    {
        using var h = new AdTestHost(loadDelay: 0.5f);
        arrange(h.Network.Options);
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        var interstitial = h.Watch(h.Network.CreateInterstitial("unit-i"));
        var video = h.Watch(h.Network.RewardBasedVideo);
        banner.LoadAd(Request());
        interstitial.LoadAd(Request());
        video.LoadAd(Request(), "unit-v");

        // Never inside the call, and not a frame before the delay is over.
        Assert.Empty(h.Events);
        h.Tick(14);
        Assert.Empty(h.Events);
        Assert.Equal(AdLoadState.Loading, interstitial.State);
        h.Tick();

        string[] expected = failure is null
            ? ["Banner loaded", "Interstitial loaded", "RewardedVideo loaded"]
            : [$"Banner failed: {failure}", $"Interstitial failed: {failure}", $"RewardedVideo failed: {failure}"];
        Assert.Equal(expected, h.Events);
        Assert.Equal(failure is null, interstitial.IsLoaded());
        Assert.Equal(failure is null, video.IsLoaded());
        Assert.Equal(failure is null ? 1 : 0, h.Network.VisibleBanners.Count);
    }

    [Theory]
    [InlineData(false, "unit-i", "Ad network not initialised")]
    [InlineData(true, "", "No ad unit identifier")]
    [InlineData(true, "  ", "No ad unit identifier")]
    public void A_load_without_an_application_or_unit_fails_with_a_reason(bool initialise, string unit, string message)
    {
        using var host = new HeadlessHost();
        var network = new HouseAdNetwork(new HouseAdOptions { LoadDelaySeconds = 0 }, new HouseAdCreatives { Interstitials = [AdTestHost.Page] });
        host.Engine.AddOverlay(network);
        if (initialise) network.Initialize("app");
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
        using var h = new AdTestHost(loadDelay: 0, creatives: new HouseAdCreatives { Interstitials = [AdTestHost.Page, second] });
        var banner = h.Watch(h.Network.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom));
        banner.LoadAd(Request());
        var fills = new List<Texture?>();
        for (var i = 0; i < 3; i++)
        {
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
        h.Tick();
        Assert.Null(h.Command(AdTestHost.Banner));

        h.TickFor(0.1f);
        var commands = h.Engine.Gui.Commands;
        var drawn = commands[^1];
        Assert.Equal(AdTestHost.Banner, drawn.Image);
        Assert.Equal(new Rect(80, 750, 320, 50), drawn.Rect);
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
        h.Game.OnStart = p => p.Run(Counting());
        h.Tick();
        h.Engine.Tweens.MoveTo(mover, new Vector3(100, 0, 0), Axes.X, new TweenOptions(10f, 0f, Ease.Linear));
        var ad = h.LoadedInterstitial();
        h.Engine.Scenes.Register("next", static _ => { });

        ad.Show();
        Assert.Equal(["Interstitial loaded", "Interstitial opening"], h.Events);
        Assert.False(ad.IsLoaded());
        h.Engine.Scenes.LoadScene("next");
        var (updates, time, frames, x, stepsBefore) = (h.Game.Updates, h.Engine.Time.time, h.Engine.Time.frameCount, mover.transform.position.X, steps);

        h.TickFor(1.4f);
        Assert.True(h.Engine.IsSuspended);
        Assert.Equal((updates, time, frames, x, stepsBefore), (h.Game.Updates, h.Engine.Time.time, h.Engine.Time.frameCount, mover.transform.position.X, steps));
        Assert.Null(h.Engine.Scenes.ActiveScene);
        // Only the ad is drawn, and its close button is not up yet: pressing where it will be does nothing.
        Assert.Equal(AdTestHost.Page, Assert.Single(h.Engine.Gui.Commands).Image);
        Assert.False(h.Network.CloseButtonShown);
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Same(ad, h.Network.FullScreenAd);

        h.TickFor(0.1f);
        Assert.True(h.Network.CloseButtonShown);
        var close = h.Engine.Gui.Commands[^1];
        Assert.Equal((GuiCommandKind.Button, HouseAdNetwork.CloseButtonRect), (close.Kind, close.Rect));
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        Assert.Equal("Interstitial closed", h.Events[^1]);
        Assert.Equal(updates, h.Game.Updates);

        // The game goes on from where it stood: the pending load first, then one frame of game time.
        h.Tick();
        Assert.False(h.Engine.IsSuspended);
        Assert.Equal("next", h.Engine.Scenes.ActiveScene);
        Assert.Equal(time + h.Host.FrameTime, h.Engine.Time.time, 5);
        Assert.Equal(frames + 1, h.Engine.Time.frameCount);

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
        shown.Destroy();
        var next = h.Watch(h.Network.CreateInterstitial("unit-i"));
        next.LoadAd(Request());

        h.TickFor(0.5f);
        Assert.Same(shown, h.Network.FullScreenAd);
        Assert.True(h.Engine.IsSuspended);
        Assert.True(next.IsLoaded());

        // A loaded ad cannot be shown over another.
        next.Show();
        Assert.Same(shown, h.Network.FullScreenAd);
        Assert.True(next.IsLoaded());

        h.TickFor(1f);
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        Assert.Equal(["Interstitial loaded", "Interstitial opening", "Interstitial loaded", "Interstitial closed"], h.Events);
    }

    [Fact]
    public void Show_does_nothing_before_the_load_has_finished()
    {
        using var h = new AdTestHost(loadDelay: 0.5f);
        var ad = h.Watch(h.Network.CreateInterstitial("unit-i"));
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
        Assert.Equal(["RewardedVideo loaded", "RewardedVideo opening", "RewardedVideo started"], h.Events);

        h.Tick();
        Assert.Equal(5, h.Network.CountdownSeconds);
        var label = h.Engine.Gui.Commands[^1];
        Assert.Equal((GuiCommandKind.Label, 5), (label.Kind, label.Number));
        h.TickFor(3.5f);
        Assert.Equal(2, h.Network.CountdownSeconds);
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.Same(video, h.Network.FullScreenAd);
        Assert.False(h.Network.CloseButtonShown);

        h.TickFor(1.5f);
        Assert.True(h.Network.CloseButtonShown);
        h.TickFor(2f);
        Assert.Single(h.Events, e => e.StartsWith("RewardedVideo rewarded", StringComparison.Ordinal));
        h.Press(HouseAdNetwork.CloseButtonRect);
        Assert.Null(h.Network.FullScreenAd);
        Assert.Equal("RewardedVideo closed", h.Events[^1]);
    }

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
        if (enabled is not null) settings.Set(HouseAdOptions.EnabledKey, enabled);
        if (delay is not null) settings.Set(HouseAdOptions.LoadDelayKey, delay);
        if (fail is not null) settings.Set(HouseAdOptions.FailLoadsKey, fail);
        var o = HouseAdOptions.FromSettings(settings);
        Assert.Equal((expectEnabled, expectDelay, expectFail), (o.Enabled, o.LoadDelaySeconds, o.FailLoads));
    }

    [Fact]
    public void Install_registers_the_network_with_the_engine()
    {
        using var host = new HeadlessHost();
        var network = HouseAdNetwork.Install(host.Engine, new HouseAdCreatives());
        Assert.Same(network, host.Engine.Services.Get<HouseAdNetwork>());
        Assert.Equal(0, network.InitializeCount);
    }
}
