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
        AtomicFile.RemoveLeftovers(_path, _log);
        var file = LocalFile.Read(_path);
        if (!file.Exists) return;
        var problem = file.Problem;
        if (file.Content is { } content)
        {
            try
            {
                var root = JsonNode.Parse(content) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
                foreach (var (key, node) in root)
                {
                    if (node is JsonValue v && (v.TryGetValue<int>(out _) || v.TryGetValue<string>(out _)))
                        _values[key] = JsonValue.Create(v.GetValue<JsonElement>())!;
                    else
                        _log?.Info($"Preferences: ignoring \"{key}\", which is neither an integer nor a text.");
                }
            }
            // ArgumentException: a key that occurs twice in the object.
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                problem = e.Message;
            }
        }
        if (problem is null) return;

        _values.Clear();
        var aside = LocalFile.MoveAside(_path, out var moveError);
        _log?.Info(aside is not null
            ? $"Preferences in {_path} could not be read ({problem}); moved to {aside}, starting with defaults."
            : $"Preferences in {_path} could not be read ({problem}) nor moved aside ({moveError}); starting with defaults.");
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            var root = new JsonObject();
            foreach (var (k, v) in _values) root[k] = v.DeepClone();
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing: the value stays in memory and the next change tries again.
            _log?.Info($"Preferences could not be written to {_path}: {e.Message}");
        }
    }
}
