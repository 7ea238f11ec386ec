using System.Numerics;

namespace Brumora.Platform.Audio;

/// <summary>
/// Play requests and the listener volume. The engine records what was asked for; the host plays it. Tests read
/// <see cref="PlayedThisFrame"/> or, with <see cref="KeepHistory"/>, every request since the start.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<PlayRequest> _frame = new();
    private readonly List<PlayRequest> _history = new();
    private float _volume = 1f;
    private float _effects = 1f;
    private float _engine = 1f;
    private Func<double>? _clock;

    /// <summary>The global listener volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set => _volume = Unit(value);
    }

    private static float Unit(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);

    /// <summary>The effects' volume, 0..1, under the listener volume.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Unit(value);
    }

    /// <summary>The engine's volume, 0..1, under the listener volume.</summary>
    public float EngineVolume
    {
        get => _engine;
        set => _engine = Unit(value);
    }

    /// <summary>The volume a clip of the channel plays at, under the listener volume.</summary>
    public float Volume(SoundChannel channel) => channel == SoundChannel.Engine ? _engine : _effects;

    /// <summary>
    /// How fast game time runs (the race's game speed): the engine's rev is timed in game time, so hosts play it this
    /// much slower and lower, and it still lasts until the race plays it again.
    /// </summary>
    public float EnginePitch { get; internal set; } = 1f;

    public bool KeepHistory { get; set; }

    public IReadOnlyList<PlayRequest> PlayedThisFrame => _frame;

    /// <summary>Plays a clip once at a point in the world. A missing clip plays nothing.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position)
    {
        if (clip is null) return;
        var request = new PlayRequest(clip, position, _clock?.Invoke() ?? 0);
        _frame.Add(request);
        if (KeepHistory) _history.Add(request);
    }

    /// <summary>Names of the clips played since the start (needs <see cref="KeepHistory"/>).</summary>
    public IEnumerable<string> HistoryNames => _history.Select(r => r.Clip.Name);

    public void ClearHistory() => _history.Clear();

    internal void UseClock(Func<double> clock) => _clock = clock;

    internal void BeginFrame() => _frame.Clear();
}

public readonly record struct PlayRequest(AudioClip Clip, Vector3 Position, double Time);
