/*
 * Sets up what the ad tests share: an engine without a window, an initialised house ad network
 * with known creatives, and a running record of ad events. A test creates a handle from the
 * network, passes it through Watch, loads it and then ticks the host, because loads finish on
 * later frames and not inside the call. What was reported is then read from Events, and what was
 * drawn from Command. Disposing it disposes the engine's host.
 */
using System.Numerics;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Tests.Ads;

/// <summary>
/// A headless engine with the house network installed, its creatives plain test images, its clicks leading to
/// <see cref="ClickUrl"/>, and no frequency cap unless the constructor's <c>interstitialInterval</c> sets one.
/// </summary>
internal sealed class AdTestHost : IDisposable
{
    /// <summary>
    /// The sizes matter for the expected positions: the GUI the tests draw on is 480 by 800, so a
    /// page fills it and a banner leaves 80 on each side.
    /// </summary>
    public static readonly Texture Banner = new("test/banner", 320, 50, new TextureDesign());
    public static readonly Texture Page = new("test/page", 480, 800, new TextureDesign());
    public static readonly Texture Video = new("test/video", 480, 800, new TextureDesign());

    public const string ClickUrl = "https://store.test/game";

    public AdTestHost(float loadDelay = 0.5f, HouseAdCreatives? creatives = null, float interstitialInterval = 0)
    {
        Host = new HeadlessHost();
        // Both settings go in before Install, which takes its options from the engine's settings.
        // The invariant culture keeps the decimal point: a comma from the machine's own culture
        // would not be read as the same number.
        Host.Engine.Settings.Set(SettingsCatalog.AdsLoadDelaySeconds, loadDelay.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Host.Engine.Settings.Set(SettingsCatalog.AdsInterstitialIntervalSeconds, interstitialInterval.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Network = HouseAdNetwork.Install(Host.Engine, creatives ?? new HouseAdCreatives
        {
            Banners = [Banner],
            Interstitials = [Page],
            Videos = [Video],
            ClickUrl = ClickUrl,
        });
        // Without this, loads fail with "Ad network not initialised".
        Network.Initialize("test-app");
        Game = Host.Add("game");
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public HouseAdNetwork Network { get; }

    /// <summary>A behaviour standing for the game under the ads.</summary>
    public Probe Game { get; }

    /// <summary>
    /// Holds the events of all watched handles in the order they were raised, so tests can compare
    /// order across ads.
    /// </summary>
    public List<string> Events { get; } = new();

    public void Tick(int frames = 1) => Host.Tick(frames);

    public void TickFor(float seconds) => Host.TickFor(seconds);

    /// <summary>
    /// Runs the clock for just the load delay and insists on a fill, so it needs an enabled
    /// network, a creative and no running interstitial cap. It leaves "Interstitial loaded" in
    /// Events.
    /// </summary>
    public InterstitialAd LoadedInterstitial()
    {
        var ad = Watch(Network.CreateInterstitial("unit-i"));
        ad.LoadAd(new AdRequest.Builder().Build());
        TickFor(Network.Options.LoadDelaySeconds);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Entries carry the ad's kind and not its unit, so two interstitials read alike. Watching the
    /// same handle twice would record each event twice. Call it before the frame in which the load
    /// ends, or that event is missed.
    /// </summary>
    public T Watch<T>(T ad) where T : AdHandle
    {
        var name = ad.Kind.ToString();
        ad.OnAdLoaded += (_, _) => Events.Add($"{name} loaded");
        ad.OnAdFailedToLoad += (_, e) => Events.Add($"{name} failed: {e.Message}");
        ad.OnAdOpening += (_, _) => Events.Add($"{name} opening");
        ad.OnAdClosed += (_, _) => Events.Add($"{name} closed");
        ad.OnAdLeavingApplication += (_, _) => Events.Add($"{name} left");
        if (ad is RewardBasedVideoAd video)
        {
            video.OnAdStarted += (_, _) => Events.Add($"{name} started");
            video.OnAdRewarded += (_, r) => Events.Add($"{name} rewarded {r.Amount} {r.Type}");
        }
        return ad;
    }

    /// <summary>Presses and releases the pointer at the centre of <paramref name="rect"/>, over two frames.</summary>
    public void Press(Rect rect)
    {
        // The frame between down and up lets the GUI see the press before the release. Tests near
        // a time limit must count both frames, as ad time moves on with them.
        var at = GuiContext.Centre(rect);
        Engine.Input.PointerDown(at);
        Tick();
        Engine.Input.PointerUp(at);
        Tick();
    }

    /// <summary>
    /// Null when the image was not drawn in the latest frame, which is how tests tell that a banner
    /// is absent or hidden.
    /// </summary>
    public GuiCommand? Command(Texture image) => Engine.Gui.FindImage(image);

    public void Dispose() => Host.Dispose();
}
