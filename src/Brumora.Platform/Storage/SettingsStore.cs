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
    private readonly Queue<(string Line, string Note)> _written = new();
    private bool _ownFile;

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
    /// Shows the player a note in the game (title, message): a settings file with a mistake, choices that could not be
    /// kept. Called on the main thread.
    /// </summary>
    public Action<string, string>? Notice { get; set; }

    /// <summary>
    /// Reads a JSON object of settings, as a person may write it: comments and trailing commas are fine, a missing file
    /// too. One with a mistake gives the keys before the mistake; the file and the mistake's line are named in one log
    /// line and a note in the game, and the game's own file (<paramref name="ownFile"/>, the data directory's) is moved
    /// aside, kept for the player, and written anew with what could be read, so that the choices made in the game are
    /// kept from then on. One that is no regular file or too large to be a settings file is not opened: it is moved
    /// aside when the game owns it, else left alone, and logged either way.
    /// </summary>
    public void LoadFile(string path, GameLog? log = null, bool ownFile = false)
    {
        FilePath = path;
        _ownFile = ownFile;
        if (ownFile) AtomicFile.RemoveLeftovers(path, log);
        var file = LocalFile.Read(path);
        if (!file.Exists) return;
        if (file.Content is null)
        {
            if (ownFile && file.State == LocalFileState.Unfit) JsonObjectFile.SetAside(path, "Settings", file.Problem!, "", m => log?.Warning(m));
            else log?.Warning($"Settings file {path} was not used: {file.Problem}");
            return;
        }
        var text = SettingsText.Read(file.Content);
        foreach (var entry in text.Entries)
        {
            if (entry.Value is JsonValue value)
                _values[entry.Key] = value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString();
        }
        if (text.Mistake is not { } mistake) return;

        var name = Path.GetFileName(path);
        var read = text.Entries.Count == 0 ? "its defaults" : $"the {text.Entries.Count} setting{(text.Entries.Count == 1 ? "" : "s")} above it";
        var head = $"Settings file {path} has a mistake on {text.Where} ({mistake}); the game goes on with {read}";
        if (!ownFile)
        {
            Announce(log, $"{head}. Choices made in the game are not written into it until it is mended.", MistakeTitle,
                $"Line {text.MistakeLine} of {name}: {mistake} The game goes on with {read}; your choices are not saved into it until it is mended.");
            return;
        }
        var aside = LocalFile.MoveAside(path, out var moveError);
        if (aside is null)
        {
            Announce(log, $"{head}. It could not be moved aside ({moveError}), so choices made in the game are not kept until it is mended.", MistakeTitle,
                $"Line {text.MistakeLine} of {name}: {mistake} The game goes on with {read}; your choices are not saved until it is mended.");
            return;
        }
        var written = JsonObjectFile.SaveText(path, text.Salvaged());
        Announce(log, $"{head}. The file was moved to {aside}" + (written is null ? $" and {path} written anew with what could be read." : $"; a new {path} could not be written ({written})."), MistakeTitle,
            $"Line {text.MistakeLine} of {name}: {mistake} The game goes on with {read}; your text is kept as {Path.GetFileName(aside)}.");
    }

    /// <summary>
    /// Writes these values into the settings file of <see cref="LoadFile"/>, read afresh so that everything else in it
    /// (the publisher's keys, the player's own, unknown ones, comments, the layout) stays as it is; a key already there
    /// in another case is replaced in place, a new one goes after the last. The file is replaced atomically. The game's
    /// own file, found with a mistake, is moved aside first and written anew with what could be read (a note says so at
    /// the main thread's next <see cref="AnnounceWrites"/>); any other file that cannot be read is left alone rather
    /// than overwritten. Only the given values are written, never the rest of the store (so nothing that came from the
    /// command line). Touches nothing but the file, so it may run off the main thread.
    /// </summary>
    /// <returns>Null when written, else why not.</returns>
    public string? WriteFile(IReadOnlyList<KeyValuePair<string, JsonNode>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (FilePath is not { } path) return "no settings file is in use";
        var file = LocalFile.Read(path);
        if (file.Exists && file.Content is null) return $"{path}: {file.Problem}";
        var text = SettingsText.Read(file.Content ?? "");
        if (text.Mistake is { } mistake)
        {
            if (!_ownFile) return $"{path}: {text.Where}: {mistake}";
            if (LocalFile.MoveAside(path, out var moveError) is not { } aside) return $"{path}: {text.Where}: {mistake} (and it could not be moved aside: {moveError})";
            lock (_written)
                _written.Enqueue(($"Settings file {path} had a mistake on {text.Where} ({mistake}) when the game kept the player's choices; it was moved to {aside} and written anew with the settings above the mistake and those choices.",
                    $"Line {text.MistakeLine} of {Path.GetFileName(path)}: {mistake} Your choices are saved in a new file; your text is kept as {Path.GetFileName(aside)}."));
            text = SettingsText.Read(text.Salvaged());
        }
        return JsonObjectFile.SaveText(path, text.With(values)) is { } failure ? $"{path}: {failure}" : null;
    }

    /// <summary>On the main thread: reports what <see cref="WriteFile"/> did to a file with a mistake since the last call.</summary>
    public void AnnounceWrites(GameLog? log)
    {
        while (true)
        {
            (string Line, string Note) next;
            lock (_written)
                if (!_written.TryDequeue(out next)) return;
            Announce(log, next.Line, MistakeTitle, next.Note);
        }
    }

    /// <summary>One log line and, where the host shows them, the same news as a note in the game.</summary>
    public void Announce(GameLog? log, string line, string title, string note)
    {
        log?.Warning(line);
        Notice?.Invoke(title, note);
    }

    private const string MistakeTitle = "A mistake in your settings file";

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
