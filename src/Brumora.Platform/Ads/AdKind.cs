/*
 * Ad formats, whose numeric values index the network's three creative-turn counters.
 */
namespace Brumora.Platform.Ads;

public enum AdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}
