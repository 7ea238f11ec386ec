using Brumora.Game.Content.Ads;
using Brumora.Platform;
using Brumora.Platform.Ads;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Ads;

/// <summary>
/// Sets advertising up once at program start: the house network with the game's creatives, and the object that
/// carries the wrapper and the facade, kept across scene loads so that a wrapper is registered whenever a screen
/// asks for an ad.
/// </summary>
public static class AdsBootstrap
{
    public const string ObjectName = "Ads";

    public static GameObject Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Get<HouseAdNetwork>() is null) HouseAdNetwork.Install(engine, AdCreatives.Create(engine.Settings.Get(SettingsCatalog.StoreUrl)));

        var ads = engine.CreateObject(ObjectName);
        // Marked now, not only when the facade starts: the first scene load comes before any Start.
        engine.KeepOnLoad(ads);
        var wrapper = ads.AddComponent<MediationAds>();
        wrapper.AppId = engine.Settings.Get(SettingsCatalog.AdsAppId);
        wrapper.BannerUnitId = engine.Settings.Get(SettingsCatalog.AdsBannerUnit);
        wrapper.InterstitialUnitId = engine.Settings.Get(SettingsCatalog.AdsInterstitialUnit);
        wrapper.RewardedVideoUnitId = engine.Settings.Get(SettingsCatalog.AdsRewardedUnit);
        ads.AddComponent<KvAdsController>();
        return ads;
    }
}
