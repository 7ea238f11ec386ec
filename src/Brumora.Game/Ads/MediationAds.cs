/*
 * Keeps one set of ad handles ready for the game and turns show and hide calls into requests to
 * the house network. Start decides which wrapper is the registered one, fetches the network and
 * begins loading the interstitial and the rewarded video, so these are usually under way before a
 * screen asks. A show call displays what has loaded and at once requests the next. Until Start has
 * run, the network field is null and requests do nothing. The handlers write to the log or do
 * nothing; they don't drive loading.
 */
using Brumora.Platform.Ads;
using Brumora.Platform.Scene;

namespace Brumora.Game.Ads;

/// <summary>
/// The single registered wrapper over the ad network: it owns the banner, interstitial and rewarded-video handles,
/// builds every ad request and logs every ad event. Screens reach it only through <see cref="KvAdsController"/>.
/// </summary>
public class MediationAds : Behaviour
{
    /// <summary>The registered wrapper; none until the first wrapper starts.</summary>
    public static MediationAds? instance;

    /// <summary>
    /// Null before the first banner request and again after HideBanner.
    /// </summary>
    public BannerView? bannerView;
    /// <summary>
    /// Replaced by a new handle at each request, so a reference kept elsewhere goes stale after a
    /// show.
    /// </summary>
    public InterstitialAd? interstitial;
    /// <summary>
    /// The network's own object, fetched once in Start and reused for later loads, unlike the other
    /// two handles.
    /// </summary>
    public RewardBasedVideoAd? rewardBasedVideo;

    // Set up from the settings by whoever creates the wrapper.
    public string AppId = "";
    /// <summary>
    /// The unit identifiers are read when a request is made, but Start already makes the first
    /// interstitial and rewarded requests, so set them before it runs.
    /// </summary>
    public string BannerUnitId = "";
    public string InterstitialUnitId = "";
    public string RewardedVideoUnitId = "";

    /// <summary>
    /// Set only once this wrapper has passed the duplicate test in Start; null therefore also means
    /// "not set up", which the request methods check.
    /// </summary>
    private HouseAdNetwork? _network;

    protected override void Start()
    {
        // A second wrapper gives way only while the registered one's object still exists; if that
        // object is gone, this wrapper takes its place.
        if (instance is not null && instance != this && GameObject.Exists(instance.gameObject))
        {
            // Takes the whole object, with its other components. Returning before the network is
            // fetched leaves this wrapper unable to request ads.
            Destroy(gameObject);
            return;
        }
        Log.Debug("**********************\n**********************\nINITIALIZING AD SYSTEM");
        instance = this;
        _network = engine.Services.Require<HouseAdNetwork>();
        _network.Initialize(AppId);

        rewardBasedVideo = _network.RewardBasedVideo;
        // Subscribed once, here, because the handle is reused. Subscribing at each request, as the
        // banner and interstitial do with their new handles, would log an event several times.
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;

        // Loaded ahead of need, since the show methods display only what is already loaded. The
        // banner is left out: it is requested through the facade.
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public void RequestBanner()
    {
        if (_network is null) return;
        // Releases the old banner first, so repeated calls don't leave several on screen.
        bannerView?.Destroy();
        bannerView = _network.CreateBanner(BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        // It shows itself once loaded.
        bannerView.LoadAd(CreateAdRequest());
    }

    public void HideBanner()
    {
        if (bannerView is null) return;
        bannerView.Destroy();
        // Forgetting the handle makes a second hide harmless; the next RequestBanner builds a new
        // banner.
        bannerView = null;
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
            // The next one loads while this one is on screen; releasing the shown handle leaves it up.
            RequestInterstitial();
        }
        else
        {
            // This call displays nothing; it starts a request whose ad a later call can show.
            RequestInterstitial();
            Log.Debug("Interstitial is not ready yet");
        }
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            RequestRewardBasedVideo();
        }
        else
        {
            // With no video ready, an interstitial takes its place, or is requested if that isn't
            // ready either.
            ShowInterstitial();
        }
    }

    private void RequestInterstitial()
    {
        if (_network is null) return;
        interstitial?.Destroy();
        interstitial = _network.CreateInterstitial(InterstitialUnitId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// The unit identifier goes with the load, not with the creation of the handle. Before Start
    /// the handle is null and nothing happens.
    /// </summary>
    private void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateAdRequest(), RewardedVideoUnitId);

    /// <summary>
    /// Shared by the three ad kinds and built anew for each load from constants, so a change here
    /// affects them all.
    /// </summary>
    private static AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateOnly(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- banner events ----

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Debug("HandleAdLoaded event received");

    /// <summary>
    /// The logged name differs from the method's; search the log for HandleFailedToReceiveAd.
    /// </summary>
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Debug("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Debug("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log.Debug("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Debug("HandleAdLeftApplication event received");

    // ---- interstitial events ----

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Debug("HandleInterstitialLoaded event received");

    /// <summary>
    /// A failure is logged without a retry; the next attempt comes with the next ShowInterstitial.
    /// </summary>
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Debug("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Debug("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Debug("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Debug("HandleInterstitialLeftApplication event received");

    // ---- rewarded-video events ----

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Debug("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Debug("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Debug("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Debug("HandleRewardBasedVideoStarted event received");

    /// <summary>The reward is ignored: watching a video grants nothing.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) { }

    /// <summary>
    /// Closing starts no load, because ShowRewardBasedVideo has already asked for the next video.
    /// </summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Log.Debug("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoLeftApplication event received");
}
