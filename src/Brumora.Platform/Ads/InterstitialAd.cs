namespace Brumora.Platform.Ads;

/// <summary>A full-screen ad, shown once when loaded; a new handle is made for the next one.</summary>
public sealed class InterstitialAd : AdHandle
{
    internal InterstitialAd(HouseAdNetwork network, string unitId)
        : base(network, AdKind.Interstitial, unitId) { }

    public void LoadAd(AdRequest request) => BeginLoad(request);

    /// <summary>Shows the loaded ad over everything; does nothing when it is not loaded or another ad is up.</summary>
    public void Show() => Network.Show(this);

    /// <summary>Lets the handle go: a load under way is dropped; the ad stays on screen if it is showing.</summary>
    public void Destroy() => ReleaseHandle();
}
