namespace Brumora.Leaderboard.Protocol;

/// <summary>
/// Reads the protocol's paths from the raw request target. The framework's path matching is not used because
/// it treats empty segments specially, and the menu's submission ends in "/0//0"; each segment is percent-decoded
/// on its own, so a name's "%2F" stays inside the name.
/// </summary>
public static class RequestParser
{
    public const string Prefix = "leaderboardudid";
    public const int MaxIdentifierLength = 64;
    public const int MaxRangeCount = 100;
    public const int MaxNeighbourhoodCount = 50;

    /// <summary>
    /// Splits the path of a raw request target into its segments, or null when it is neither origin-form
    /// ("/a/b") nor absolute-form ("http://host/a/b", which a server must accept as well and proxies send).
    /// </summary>
    public static string[]? Segments(string rawTarget)
    {
        var target = OriginForm(rawTarget);
        if (target is null)
        {
            return null;
        }

        var end = target.IndexOf('?');
        var path = end < 0 ? target[1..] : target[1..end];
        return path.Split('/');
    }

    // Kestrel has already checked the target's syntax; this only drops an absolute form's scheme and authority.
    private static string? OriginForm(string rawTarget)
    {
        if (rawTarget.StartsWith('/'))
        {
            return rawTarget;
        }

        var schemeEnd = rawTarget.IndexOf("://", StringComparison.Ordinal);
        var scheme = schemeEnd < 0 ? "" : rawTarget[..schemeEnd];
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) &&
            !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var pathStart = rawTarget.IndexOfAny(['/', '?'], schemeEnd + 3);
        return pathStart < 0 ? "/" : rawTarget[pathStart] == '?' ? "/" + rawTarget[pathStart..] : rawTarget[pathStart..];
    }

    /// <summary>True when the segments name a submission, well-formed or not; submissions are rate-limited.</summary>
    public static bool IsSubmission(string[] segments) =>
        segments.Length >= 2 && segments[0] == Prefix && segments[1] == "savedata";

    public static LeaderboardRequest? Parse(string[] segments, out string error)
    {
        if (segments.Length < 2 || segments[0] != Prefix)
        {
            error = "unknown request";
            return null;
        }

        return segments[1] switch
        {
            "savedata" => ParseSubmission(segments, out error),
            "index" => ParseList(segments, out error),
            _ => Fail("unknown request", out error),
        };
    }

    // leaderboardudid/savedata/{game}/{device}/{name}/{score}/{level}/{x} or .../{level}//{x}
    private static LeaderboardRequest? ParseSubmission(string[] s, out string error)
    {
        var tailOk = s.Length == 8 || (s.Length == 9 && s[7].Length == 0);
        if (!tailOk)
        {
            return Fail("unknown request: a submission is savedata/game/device/name/score/level/0", out error);
        }

        if (!TryIdentifier(s[2], "game", out var game, out error) ||
            !TryIdentifier(s[3], "device", out var device, out error))
        {
            return null;
        }

        if (!PlayerName.TryDecode(Uri.UnescapeDataString(s[4]), out var name, out error))
        {
            return null;
        }

        if (!TryInteger(s[5], "score", out var score, out error) ||
            !TryInteger(s[6], "level", out var level, out error) ||
            !TryInteger(s[^1], "last segment", out _, out error))
        {
            return null;
        }

        // No run of the game ends below zero; such a row could only come from a forged request.
        if (score < 0 || level < 0)
        {
            return Fail($"invalid {(score < 0 ? "score" : "level")}: must be 0 or more", out error);
        }

        return new SubmissionRequest(game, device, name, score, level);
    }

    // leaderboardudid/index/{game}/{device}/{anything}/{start}/{count}
    private static LeaderboardRequest? ParseList(string[] s, out string error)
    {
        if (s.Length != 7)
        {
            return Fail("unknown request: a list is index/game/device/any/start/count", out error);
        }

        if (!TryIdentifier(s[2], "game", out var game, out error) ||
            !TryIdentifier(s[3], "device", out var device, out error) ||
            !TryInteger(s[5], "start", out var start, out error) ||
            !TryInteger(s[6], "count", out var count, out error))
        {
            return null;
        }

        if (start == -1)
        {
            return count is >= 0 and <= MaxNeighbourhoodCount
                ? new NeighbourhoodRequest(game, device, count)
                : Fail($"invalid count: must be 0 to {MaxNeighbourhoodCount} with start -1", out error);
        }

        if (start < 1)
        {
            return Fail("invalid start: must be -1 or a rank from 1", out error);
        }

        return count is >= 0 and <= MaxRangeCount
            ? new RangeRequest(game, device, start, count)
            : Fail($"invalid count: must be 0 to {MaxRangeCount}", out error);
    }

    /// <summary>True for a game or device id the service takes: 1 to 64 ASCII letters, digits, '-' and '_'.</summary>
    public static bool IsIdentifier(string value) => TryIdentifier(value, "id", out var same, out _) && same == value;

    private static bool TryIdentifier(string segment, string what, out string value, out string error)
    {
        value = Uri.UnescapeDataString(segment);
        if (value.Length is 0 or > MaxIdentifierLength)
        {
            error = $"invalid {what}: must be 1 to {MaxIdentifierLength} characters";
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
            {
                error = $"invalid {what}: only letters, digits, '-' and '_' are allowed";
                return false;
            }
        }

        error = "";
        return true;
    }

    // Plain decimal only: int.TryParse alone would also take "+5", spaces and other forms clients never send.
    private static bool TryInteger(string segment, string what, out int value, out string error)
    {
        value = 0;
        var digits = segment.StartsWith('-') ? segment.AsSpan(1) : segment.AsSpan();
        var ok = digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9') &&
            int.TryParse(segment, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out value);
        error = ok ? "" : $"invalid {what}: not a 32-bit integer";
        return ok;
    }

    private static LeaderboardRequest? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
