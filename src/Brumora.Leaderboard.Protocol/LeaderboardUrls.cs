using System.Globalization;
using System.Text;

namespace Brumora.Leaderboard.Protocol;

/// <summary>
/// The four request URLs of the leaderboard service. Every parameter is a path segment; the URLs must reach
/// the wire exactly as built (the name's "%2F" kept escaped, the menu submission's "//" kept), so hand them to
/// the HTTP client without letting it canonicalise the path. Each takes the service's address, ending in "/".
/// </summary>
public static class LeaderboardUrls
{
    /// <summary>The name sent when the player has never stored one.</summary>
    public const string DefaultName = "PlayerName";

    /// <summary>The game's own id, the path segment that names its table on the service.</summary>
    public const string Game = "qelvandor";

    private const string SavePath = "leaderboardudid/savedata/" + Game + "/";
    private const string IndexPath = "leaderboardudid/index/" + Game + "/";

    /// <summary>The race submission, sent after a record run.</summary>
    public static string RaceSubmission(string baseAddress, string deviceId, string name, int score) =>
        Checked(baseAddress) + SavePath + deviceId + "/" + EncodeName(name) + "/" + FormatScore(score) + "/0/0";

    /// <summary>The menu submission of the stored top score; its tail has an empty segment.</summary>
    public static string MenuSubmission(string baseAddress, string deviceId, string name, int topScore) =>
        Checked(baseAddress) + SavePath + deviceId + "/" + EncodeName(name) + "/" + FormatScore(topScore) + "/0//0";

    /// <summary>The rows around the player's own rank.</summary>
    public static string OwnRankList(string baseAddress, string deviceId) =>
        Checked(baseAddress) + IndexPath + deviceId + "/aaa/-1/3";

    /// <summary>The best rows.</summary>
    public static string TopList(string baseAddress, string deviceId) =>
        Checked(baseAddress) + IndexPath + deviceId + "/aaa/1/7";

    /// <summary>
    /// Standard base64 of the name's UTF-8 bytes, with each "/" sent as %2F so the name stays one path segment;
    /// "+" and "=" are sent as they are.
    /// </summary>
    public static string EncodeName(string name) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(name)).Replace("/", "%2F", StringComparison.Ordinal);

    /// <summary>Plain decimal digits, "-" only when negative, whatever the user's culture.</summary>
    public static string FormatScore(int score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for an absolute http or https address that ends in "/".</summary>
    public static bool IsValidBaseAddress(string? baseAddress) =>
        baseAddress is not null && baseAddress.EndsWith('/') &&
        Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Checked(string baseAddress) => IsValidBaseAddress(baseAddress)
        ? baseAddress
        : throw new ArgumentException("The leaderboard address must be an http(s) address ending in \"/\".",
            nameof(baseAddress));
}
