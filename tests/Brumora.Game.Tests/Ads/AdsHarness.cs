using Brumora.Game.Ads;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Ads;

/// <summary>
/// The game with the house network on, loads taking 0.5 s, no frequency cap unless a test sets one, and no scene
/// loaded: only the kept ads object runs.
/// </summary>
internal sealed class AdsHarness : IDisposable
{
    public const float LoadDelay = 0.5f;

    public AdsHarness(Action<Engine>? configure = null)
    {
        H = new GameHarness(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.AdsEnabled, "true");
            e.Settings.Set(SettingsCatalog.AdsLoadDelaySeconds, "0.5");
            e.Settings.Set(SettingsCatalog.AdsInterstitialIntervalSeconds, "0");
            e.Settings.Set(SettingsCatalog.AdsAppId, "app-from-settings");
            e.Settings.Set(SettingsCatalog.AdsBannerUnit, "banner-unit");
            e.Settings.Set(SettingsCatalog.AdsInterstitialUnit, "interstitial-unit");
            e.Settings.Set(SettingsCatalog.AdsRewardedUnit, "rewarded-unit");
            configure?.Invoke(e);
        });
        Network = H.Engine.Services.Require<HouseAdNetwork>();
    }

    public GameHarness H { get; }
    public Engine Engine => H.Engine;
    public HouseAdNetwork Network { get; }
    public MediationAds Wrapper => MediationAds.instance ?? throw new InvalidOperationException("no wrapper registered");

    public void Tick(int frames = 1) => H.Tick(frames);

    public void Run(float seconds) => H.Run(seconds);

    /// <summary>Starts the wrapper and lets its first interstitial and video (and the banner) load.</summary>
    public AdsHarness Loaded()
    {
        Tick();
        Run(0.3f + LoadDelay);
        return this;
    }

    public int LogCount(string line) => Engine.Log.Recent.Count(l => l == line);

    /// <summary>The ad-event lines logged so far, in order (the start-up banner excluded).</summary>
    public IEnumerable<string> AdLines => Engine.Log.Recent.Where(l => l.StartsWith("Handle", StringComparison.Ordinal) || l.StartsWith("Interstitial", StringComparison.Ordinal));

    public void Press(Rect rect)
    {
        var at = GuiContext.Centre(rect);
        Engine.Input.PointerDown(at);
        Tick();
        Engine.Input.PointerUp(at);
        Tick();
    }

    public void Dispose() => H.Dispose();
}
