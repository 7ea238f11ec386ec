using Brumora.Platform.Storage;

namespace Brumora.Game.Ads;

/// <summary>
/// The ad network's application identifier and the three unit identifiers: the publisher's values, given in the
/// settings file or as --set key=value. The network's own behaviour has settings of its own (HouseAdOptions).
/// </summary>
public static class AdSettings
{
    public const string AppIdKey = "ads.appId";
    public const string BannerUnitKey = "ads.bannerUnit";
    public const string InterstitialUnitKey = "ads.interstitialUnit";
    public const string RewardedUnitKey = "ads.rewardedUnit";

    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [AppIdKey] = "brumora-house",
        [BannerUnitKey] = "house-banner",
        [InterstitialUnitKey] = "house-interstitial",
        [RewardedUnitKey] = "house-rewarded",
    };

    public static string Get(SettingsStore settings, string key) => settings.Get(key, Defaults[key]);
}
