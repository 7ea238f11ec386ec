using Brumora.Platform.Storage;

namespace Brumora.Game;

/// <summary>
/// The settings that belong to whoever publishes the game, with their defaults. Each can be given in the settings
/// file or as --set key=value.
/// </summary>
public static class GameSettings
{
    public const string LeaderboardBaseAddressKey = "leaderboard.baseAddress";
    public const string ProbeUrlKey = "connectivity.probeUrl";
    public const string StoreUrlKey = "store.url";
    public const string StoreNameKey = "store.name";
    public const string ContactUrlKey = "contact.url";
    public const string DisplayTitleKey = "display.title";
    public const string PublisherNameKey = "publisher.name";
    public const string PublisherWebsiteKey = "publisher.website";
    public const string PublisherContactKey = "publisher.contact";
    public const string RightsHolderKey = "publisher.rightsHolder";

    /// <summary>Every key with its default, for documentation and for the settings dump.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [LeaderboardBaseAddressKey] = "",
        [ProbeUrlKey] = "https://example.com/",
        [StoreUrlKey] = "https://brumora.example/store",
        [StoreNameKey] = "our store",
        [ContactUrlKey] = "https://social.example/brumora",
        [DisplayTitleKey] = "Brumora",
        [PublisherNameKey] = "Brumora Team",
        [PublisherWebsiteKey] = "https://brumora.example",
        [PublisherContactKey] = "hello@brumora.example",
        [RightsHolderKey] = "(c) 2026 Brumora Team",
    };

    public static string Get(SettingsStore settings, string key) => settings.Get(key, Defaults[key]);

    /// <summary>The leaderboard service's base address; empty means the desktop hosts one itself.</summary>
    public static string LeaderboardBaseAddress(SettingsStore s) => Get(s, LeaderboardBaseAddressKey);

    public static string ProbeUrl(SettingsStore s) => Get(s, ProbeUrlKey);
    public static string StoreUrl(SettingsStore s) => Get(s, StoreUrlKey);
    public static string ContactUrl(SettingsStore s) => Get(s, ContactUrlKey);
    public static string DisplayTitle(SettingsStore s) => Get(s, DisplayTitleKey);
}
