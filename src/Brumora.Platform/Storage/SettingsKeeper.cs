using System.Text.Json.Nodes;
using Brumora.Platform.Diagnostics;

namespace Brumora.Platform.Storage;

/// <summary>
/// Keeps what the player chooses (window, volume, quality) in the settings file. A value takes effect in the store at
/// once and reaches the file debounced, <see cref="QuietSeconds"/> after its last change (a slider or a window drag
/// writes once, at its end), written on a worker thread so that a slow disk never holds up a frame. A write that fails
/// is logged and tried again later; <see cref="Flush"/> writes what is left at exit.
/// </summary>
/// <remarks>Main thread only, apart from the write itself, which touches nothing but the file.</remarks>
public sealed class SettingsKeeper : IDisposable
{
    public const float QuietSeconds = 1f;
    public const float RetrySeconds = 10f;

    private readonly SettingsStore _settings;
    private readonly GameLog _log;
    private readonly Dictionary<string, JsonNode> _unsaved = new(StringComparer.OrdinalIgnoreCase);
    private List<KeyValuePair<string, JsonNode>>? _writing;
    private Task<string?>? _write;
    private float _quiet;
    private string? _lastFailure;

    public SettingsKeeper(SettingsStore settings, GameLog log)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Values kept and not yet written (tests).</summary>
    public int UnsavedCount => _unsaved.Count + (_writing?.Count ?? 0);

    /// <summary>The player's choice: in force now, in the file soon.</summary>
    public void Keep(string key, JsonNode value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _settings.Set(key, value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value.ToJsonString());
        if (_settings.FilePath is null) return;   // no settings file: the choice lasts for this run
        _unsaved[key] = value;
        _quiet = 0;
    }

    /// <summary>Once a frame: collects a finished write and starts the next once the values have settled.</summary>
    public void Update(float frameTime)
    {
        _quiet += frameTime;
        if (_write is { IsCompleted: true }) Finish();
        if (_write is null && _unsaved.Count > 0 && _quiet >= QuietSeconds) Start();
    }

    /// <summary>Waits for the write under way, then writes what is left, once; true when everything is in the file.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (!Wait(timeout)) return false;
        if (_unsaved.Count == 0) return true;
        Start();
        return Wait(timeout) && _unsaved.Count == 0;
    }

    public void Dispose()
    {
        if (!Flush(TimeSpan.FromSeconds(5)) && _write is not null)
            _log.Warning($"Settings: gave up waiting for {_settings.FilePath}; the latest choices may not be kept.");
    }

    private bool Wait(TimeSpan timeout)
    {
        if (_write is null) return true;
        if (!_write.Wait(timeout)) return false;
        Finish();
        return true;
    }

    private void Start()
    {
        _writing = _unsaved.ToList();
        _unsaved.Clear();
        var batch = _writing;
        _write = Task.Run(() =>
        {
            try
            {
                return _settings.WriteFile(batch);
            }
            catch (Exception e)
            {
                // Whatever stops the write (an odd path, say), the game plays on and reports it.
                return $"{_settings.FilePath}: {e.Message}";
            }
        });
    }

    private void Finish()
    {
        var failure = _write!.Result;
        var batch = _writing!;
        _write = null;
        _writing = null;
        _settings.AnnounceWrites(_log);
        if (failure is null)
        {
            _lastFailure = null;
            return;
        }
        if (failure != _lastFailure) _settings.Announce(_log, $"Settings could not be written to {failure}", "Your choices were not saved", failure);
        _lastFailure = failure;
        // Newer values of the same keys win over the failed ones.
        foreach (var (key, value) in batch) _unsaved.TryAdd(key, value);
        _quiet = QuietSeconds - RetrySeconds;
    }
}
