using System.Text.Json;
using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>
/// Integer and text preferences, kept as JSON in one file. Every change is written at once and atomically
/// (a temporary file, flushed to disk, then renamed over the old one), so a crash or a kill mid-write loses nothing
/// stored before. A file that cannot be read (or is no regular file, or is too large) is moved aside and the store
/// starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly GameLog? _log;

    /// <summary>A store in memory only (tests, or when no data directory is usable).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path, GameLog? log = null)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value ?? "")!;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Load()
    {
        if (_path is null) return;
        var file = JsonObjectFile.Load(_path, _log);
        foreach (var (key, node) in file.Root ?? [])
        {
            if (node is JsonValue v && (v.TryGetValue<int>(out _) || v.TryGetValue<string>(out _)))
                _values[key] = JsonValue.Create(v.GetValue<JsonElement>())!;
            else
                _log?.Warning($"Preferences: ignoring \"{key}\", which is neither an integer nor a text.");
        }
        if (file.Problem is { } problem)
            JsonObjectFile.SetAside(_path, "Preferences", problem, ", starting with defaults", m => _log?.Warning(m));
    }

    private void Save()
    {
        if (_path is null) return;
        var root = new JsonObject();
        foreach (var (k, v) in _values) root[k] = v.DeepClone();
        // Keep playing: the value stays in memory and the next change tries again.
        if (JsonObjectFile.Save(_path, root) is { } problem) _log?.Warning($"Preferences could not be written to {_path}: {problem}");
    }
}
