namespace Brumora.Platform.Ads;

/// <summary>Where an ad handle stands: nothing asked yet, loading, ready, failed, or shown once.</summary>
public enum AdLoadState
{
    None,
    Loading,
    Loaded,
    Failed,
    Shown,
}
