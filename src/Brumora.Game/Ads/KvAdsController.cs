using Brumora.Platform.Scene;
using Brumora.Platform.Timing;

namespace Brumora.Game.Ads;

/// <summary>
/// The ads facade: class-wide operations that any screen calls without a reference. Each reaches the registered
/// <see cref="MediationAds"/> and does nothing while none is registered. Its object survives scene loads.
/// </summary>
public class KvAdsController : Behaviour
{
    private const float BannerDelay = 0.3f;

    protected override void Start()
    {
        engine.KeepOnLoad(gameObject);
        StartRoutine(callbanner());
    }

    public IEnumerator<Wait> callbanner()
    {
        yield return Wait.ForSeconds(BannerDelay);
        KvshowBanner();
    }

    public static void KvshowBanner() => Registered()?.RequestBanner();

    public static void KvhideBanner() => Registered()?.HideBanner();

    public static void KvshowInterstitial() => Registered()?.ShowInterstitial();

    public static void KvshowVideoRewarded() => Registered()?.ShowRewardBasedVideo();

    private static MediationAds? Registered() =>
        MediationAds.instance is { } wrapper && GameObject.Exists(wrapper.gameObject) ? wrapper : null;
}
