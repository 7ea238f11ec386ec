using Brumora.Platform.Storage;

namespace Brumora.Platform.Ads;

/// <summary>
/// How the house network behaves. The first four come from the settings; all can be changed while the game runs
/// (tests fix an outcome that way). Times are host frame time: the frame times given to <see cref="Engine.Tick"/>,
/// which go on counting while an ad holds the game still.
/// </summary>
public sealed class HouseAdOptions
{
    private float _loadDelay = SettingsCatalog.AdsLoadDelaySeconds.Default;
    private float _interstitialInterval = SettingsCatalog.AdsInterstitialIntervalSeconds.Default;

    /// <summary>Off: every load fails with "No fill" and nothing is ever shown.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Seconds from a load request to its outcome.</summary>
    public float LoadDelaySeconds
    {
        get => _loadDelay;
        set => _loadDelay = SettingsCatalog.AdsLoadDelaySeconds.Fit(value).Value;
    }

    /// <summary>Every load fails, as with no connection.</summary>
    public bool FailLoads { get; set; }

    /// <summary>
    /// The frequency cap: after an interstitial is shown, an interstitial requested within this many seconds is not
    /// filled ("No fill"), so at most one comes up per interval. 0 is no cap; a negative value keeps the default.
    /// </summary>
    public float InterstitialIntervalSeconds
    {
        get => _interstitialInterval;
        set => _interstitialInterval = SettingsCatalog.AdsInterstitialIntervalSeconds.Fit(value).Value;
    }

    /// <summary>Seconds an interstitial stays up before its close button appears.</summary>
    public float CloseButtonDelaySeconds { get; set; } = 1.5f;

    /// <summary>Length of a rewarded video's countdown, after which it can be closed.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>The options as the settings give them; unreadable values keep their defaults.</summary>
    public static HouseAdOptions FromSettings(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new HouseAdOptions
        {
            Enabled = settings.Get(SettingsCatalog.AdsEnabled),
            LoadDelaySeconds = settings.Get(SettingsCatalog.AdsLoadDelaySeconds),
            FailLoads = settings.Get(SettingsCatalog.AdsFailLoads),
            InterstitialIntervalSeconds = settings.Get(SettingsCatalog.AdsInterstitialIntervalSeconds),
        };
    }
}
