namespace Brumora.Platform.Ads;

/// <summary>
/// The network's single rewarded-video service: a full-screen ad with a countdown that can be closed once it has
/// run out, which then reports its reward.
/// </summary>
public sealed class RewardBasedVideoAd : AdHandle
{
    internal RewardBasedVideoAd(HouseAdNetwork network)
        : base(network, AdKind.RewardedVideo, "") { }

    /// <summary>Raised when the video is shown.</summary>
    public event EventHandler<EventArgs>? OnAdStarted;

    /// <summary>Raised when the video has run to the end.</summary>
    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        UnitId = unitId ?? "";
        BeginLoad(request);
    }

    public void Show() => Network.Show(this);

    internal void RaiseStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);
    internal void RaiseRewarded(Reward reward) => OnAdRewarded?.Invoke(this, reward);
}
