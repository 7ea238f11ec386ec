using System.Text;
using System.Text.Unicode;

namespace Brumora.Leaderboard.Protocol;

/// <summary>Turns the base64 name segment of a submission into the text that is stored and shown.</summary>
public static class PlayerName
{
    /// <summary>Longest stored name, in Unicode characters (a pair of UTF-16 surrogates counts once).</summary>
    public const int MaxLength = 25;

    // Room for generous input (names full of characters that are then removed) without letting a client make
    // the server decode an arbitrarily long segment.
    private const int MaxEncodedLength = 1024;

    public static bool TryDecode(string segment, out string name, out string error)
    {
        name = "";
        if (segment.Length > MaxEncodedLength)
        {
            error = "invalid name: longer than " + MaxEncodedLength + " base64 characters";
            return false;
        }

        // Convert skips whitespace, which must not make a bad segment acceptable, so check the alphabet first.
        foreach (var c in segment)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '/' or '='))
            {
                error = "invalid name: not base64";
                return false;
            }
        }

        var bytes = new byte[segment.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(segment, bytes, out var count))
        {
            error = "invalid name: not base64";
            return false;
        }

        var utf8 = bytes.AsSpan(0, count);
        if (!Utf8.IsValid(utf8))
        {
            error = "invalid name: not UTF-8";
            return false;
        }

        name = Clean(Encoding.UTF8.GetString(utf8));
        error = "";
        return true;
    }

    /// <summary>
    /// Drops control characters, invisible formatting characters and the two code points XML cannot carry, then
    /// cuts to the length limit.
    /// </summary>
    public static string Clean(string text)
    {
        var builder = new StringBuilder(Math.Min(text.Length, MaxLength * 2));
        var kept = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || IsInvisible(rune) || rune.Value is 0xFFFE or 0xFFFF)
            {
                continue;
            }

            if (kept == MaxLength)
            {
                break;
            }

            builder.Append(rune.ToString());
            kept++;
        }

        return builder.ToString();
    }

    // Characters that show nothing themselves but can reorder or hide the text around them in another player's
    // list: bidirectional embeddings, overrides, isolates and marks, zero-width spaces and joiners, the
    // invisible operators and the byte order mark.
    private static bool IsInvisible(Rune rune) => rune.Value is
        0x061C or 0x180E or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or
        (>= 0x2060 and <= 0x2064) or (>= 0x2066 and <= 0x206F) or 0xFEFF;
}
