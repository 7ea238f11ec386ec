using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>
/// Values that belong to whoever publishes the game (addresses, titles, identifiers). Each reader gives a default;
/// a settings file (a JSON object) and "--set key=value" on the command line override it, the command line last.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public string Get(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Reads a JSON object of settings; a missing file is fine, a broken one is logged and ignored.</summary>
    public void LoadFile(string path, GameLog? log = null)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
                throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue value)
                    _values[key] = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
            }
        }
        // ArgumentException: a key that occurs twice in the object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            log?.Info($"Settings file {path} was not used: {e.Message}");
        }
    }

    /// <summary>Applies "key=value" pairs; anything without "=" is reported as an error.</summary>
    public void ApplyPairs(IEnumerable<string> pairs)
    {
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"A setting must read key=value, not \"{pair}\".");
            _values[pair[..eq].Trim()] = pair[(eq + 1)..];
        }
    }
}
