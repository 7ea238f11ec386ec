using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>
/// Values that belong to whoever publishes the game (addresses, titles, identifiers). Each reader gives a default;
/// a settings file (a JSON object) and "--set key=value" on the command line override it, the command line last.
/// The few values that the player chooses in the game (window, volume, quality) are written back into the file by
/// <see cref="WriteFile"/>, which leaves every other key of the file as it stands.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _fromCommandLine = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<(string Key, string Text)> _reported = new();

    public string Get(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>Where a value that does not fit its setting is reported, once per key and value.</summary>
    public GameLog? Log { get; set; }

    /// <summary>The setting's value: as set, else its default; one that does not fit is reported and gives the default (or the nearest in range).</summary>
    public T Get<T>(Setting<T> setting)
    {
        TryGet(setting, out var value);
        return value;
    }

    /// <summary>As <see cref="Get{T}(Setting{T})"/>; false when the key is not set or its value does not fit.</summary>
    public bool TryGet<T>(Setting<T> setting, out T value)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (!_values.TryGetValue(setting.Key, out var text))
        {
            value = setting.Default;
            return false;
        }
        var read = setting.Read(text);
        if (!read.Fits) Report(setting, text);
        value = read.Value;
        return read.Fits;
    }

    public bool Has(Setting setting) => Has(setting.Key);

    public void Set(Setting setting, string value) => Set(setting.Key, value);

    /// <summary>Reports every value set that does not fit its setting (a start does this once the file and the command line are in).</summary>
    public void CheckAll()
    {
        foreach (var setting in SettingsCatalog.All)
            if (_values.TryGetValue(setting.Key, out var text) && setting.Problem(text) is not null) Report(setting, text);
    }

    private void Report(Setting setting, string text)
    {
        lock (_reported)
            if (!_reported.Add((setting.Key, text))) return;
        Log?.Warning(setting.Problem(text)!);
    }

    /// <summary>Whether the value in force was given on the command line (such a value is never written to the file).</summary>
    public bool IsFromCommandLine(string key) => _fromCommandLine.Contains(key);

    /// <summary>The settings file that <see cref="LoadFile"/> was given, whether or not it existed; null before.</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Reads a JSON object of settings; a missing file is fine, a broken one is logged and ignored. One that is no
    /// regular file or too large to be a settings file is not opened: it is moved aside when the game owns it
    /// (<paramref name="ownFile"/>, the data directory's), else left alone, and logged either way.
    /// </summary>
    public void LoadFile(string path, GameLog? log = null, bool ownFile = false)
    {
        FilePath = path;
        var file = ownFile ? JsonObjectFile.Load(path, log) : JsonObjectFile.Read(path);
        foreach (var (key, node) in file.Root ?? [])
        {
            if (node is JsonValue value)
                _values[key] = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        }
        if (file.Problem is not { } problem) return;
        if (ownFile && file.State == LocalFileState.Unfit) JsonObjectFile.SetAside(path, "Settings", problem, "", m => log?.Warning(m));
        else log?.Warning($"Settings file {path} was not used: {problem}");
    }

    /// <summary>
    /// Writes these values into the settings file of <see cref="LoadFile"/>, read afresh so that the file's other keys
    /// (the publisher's, the player's own, unknown ones, whatever their form) stay as they are; a key already there in
    /// another case is replaced in place. The file is replaced atomically. A file that cannot be read is left alone
    /// rather than overwritten. Only the given values are written, never the rest of the store (so nothing that came
    /// from the command line). Touches nothing but the file, so it may run off the main thread.
    /// </summary>
    /// <returns>Null when written, else why not.</returns>
    public string? WriteFile(IReadOnlyList<KeyValuePair<string, JsonNode>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (FilePath is not { } path) return "no settings file is in use";
        var file = JsonObjectFile.Read(path);
        if (file.Problem is { } problem) return $"{path}: {problem}";
        var root = file.Root ?? new JsonObject();
        foreach (var (key, value) in values)
        {
            var existing = root.Select(static p => p.Key).FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            root[existing ?? key] = value.DeepClone();
        }
        return JsonObjectFile.Save(path, root) is { } failure ? $"{path}: {failure}" : null;
    }

    /// <summary>Applies "key=value" pairs; anything without "=" is reported as an error.</summary>
    public void ApplyPairs(IEnumerable<string> pairs)
    {
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) throw new ArgumentException($"A setting must read key=value, not \"{pair}\".");
            var key = pair[..eq].Trim();
            _values[key] = pair[(eq + 1)..];
            _fromCommandLine.Add(key);
        }
    }
}
