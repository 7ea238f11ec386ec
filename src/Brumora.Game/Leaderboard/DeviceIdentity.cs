using Brumora.Platform.Storage;

namespace Brumora.Game.Leaderboard;

/// <summary>
/// The identifier the leaderboard knows this installation by: random, made once and kept with the preferences,
/// so that nothing of the machine itself goes to a server.
/// </summary>
public static class DeviceIdentity
{
    public const string PreferenceKey = "device_id";

    public static string Get(PreferenceStore prefs)
    {
        var id = prefs.GetString(PreferenceKey, "");
        if (IsWellFormed(id)) return id;
        id = Guid.NewGuid().ToString("N");
        prefs.SetString(PreferenceKey, id);
        return id;
    }

    // Letters and digits only, so it can stand in a URL path as it is.
    private static bool IsWellFormed(string id) =>
        id.Length is >= 8 and <= 64 && id.All(char.IsAsciiLetterOrDigit);
}
