using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Brumora.Platform.Storage;

/// <summary>
/// A settings file's text as a person may write it (comments and trailing commas allowed): its top-level keys, their
/// values, and where each value stands, so that the game can change a few values and leave every other character of
/// the file as it was. A text with a mistake still gives the keys before it, and the mistake's 1-based line.
/// </summary>
internal sealed partial class SettingsText
{
    private static readonly JsonReaderOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonDocumentOptions LenientDocument = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly byte[] _bytes;
    private readonly List<Entry> _entries = new();
    private int _objectStart = -1;

    private SettingsText(byte[] bytes) => _bytes = bytes;

    /// <summary>A top-level key, its value, and the value's place in the text (UTF-8 bytes).</summary>
    public readonly record struct Entry(string Key, JsonNode? Value, int Start, int End);

    /// <summary>The keys read, in the file's order; with a <see cref="Mistake"/>, those before it.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>What is wrong with the text, or null.</summary>
    public string? Mistake { get; private set; }

    /// <summary>The line of the <see cref="Mistake"/>, from 1.</summary>
    public int MistakeLine { get; private set; }

    public static SettingsText Read(string text)
    {
        var read = new SettingsText(Encoding.UTF8.GetBytes(text));
        if (Blank().IsMatch(text)) return read;
        var reader = new Utf8JsonReader(read._bytes, Lenient);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                read.Fail(read.LineAt(reader.TokenStartIndex), "the top level is not an object");
                return read;
            }
            read._objectStart = (int)reader.TokenStartIndex;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var keyAt = reader.TokenStartIndex;
                var key = reader.GetString()!;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                var end = (int)reader.BytesConsumed;
                if (!seen.Add(key))
                {
                    read.Fail(read.LineAt(keyAt), $"the key \"{key}\" occurs twice");
                    return read;
                }
                var value = JsonNode.Parse(Encoding.UTF8.GetString(read._bytes, start, end - start), documentOptions: LenientDocument);
                read._entries.Add(new Entry(key, value, start, end));
            }
            // Anything after the object but comments and white space is a mistake too.
            reader.Read();
        }
        catch (JsonException e)
        {
            read.Fail((int)(e.LineNumber ?? 0) + 1, Position().Replace(e.Message, ""));
        }
        return read;
    }

    /// <summary>The text with these values set: each in place of the key's value (any case), new keys after the last one.</summary>
    /// <remarks>Only for a text without a <see cref="Mistake"/>.</remarks>
    public string With(IReadOnlyList<KeyValuePair<string, JsonNode>> values)
    {
        if (_objectStart < 0) return Fresh(values.Select(static v => (v.Key, v.Value.ToJsonString())));
        var edits = new List<(int Start, int End, string Text)>();
        var added = new List<string>();
        foreach (var (key, value) in values)
        {
            var at = _entries.FindIndex(e => string.Equals(e.Key, key, StringComparison.OrdinalIgnoreCase));
            if (at >= 0) edits.Add((_entries[at].Start, _entries[at].End, value.ToJsonString()));
            else added.Add($"{JsonValue.Create(key).ToJsonString()}: {value.ToJsonString()}");
        }
        if (added.Count > 0)
        {
            var joined = string.Join(",\n  ", added);
            edits.Add(_entries.Count > 0
                ? (_entries[^1].End, _entries[^1].End, ",\n  " + joined)
                : (_objectStart + 1, _objectStart + 1, "\n  " + joined + "\n"));
        }
        var text = new StringBuilder();
        var from = 0;
        foreach (var (start, end, replacement) in edits.OrderBy(static e => e.Start))
        {
            text.Append(Encoding.UTF8.GetString(_bytes, from, start - from)).Append(replacement);
            from = end;
        }
        return text.Append(Encoding.UTF8.GetString(_bytes, from, _bytes.Length - from)).ToString();
    }

    /// <summary>A new file of the keys that were read, each value as it was written.</summary>
    public string Salvaged() =>
        Fresh(_entries.Select(e => (e.Key, Encoding.UTF8.GetString(_bytes, e.Start, e.End - e.Start))));

    private static string Fresh(IEnumerable<(string Key, string Value)> entries) =>
        "{\n" + string.Join(",\n", entries.Select(static e => $"  {JsonValue.Create(e.Key).ToJsonString()}: {e.Value}")) + "\n}\n";

    private void Fail(int line, string mistake)
    {
        MistakeLine = line;
        Mistake = mistake.TrimEnd();
    }

    private int LineAt(long offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < _bytes.Length; i++)
            if (_bytes[i] == '\n') line++;
        return line;
    }

    /// <summary>The line of a mistake, for a player: "line 7".</summary>
    public string Where => "line " + MistakeLine.ToString(CultureInfo.InvariantCulture);

    // White space and comments only: a file with nothing set.
    [GeneratedRegex(@"\A(?:\s|//[^\n]*|/\*.*?\*/)*\z", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex Blank();

    // The reader's own position, 0-based, which the line above replaces.
    [GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*\z", RegexOptions.CultureInvariant)]
    private static partial Regex Position();
}
