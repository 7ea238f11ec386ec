using System.Globalization;
using System.Text.Json.Nodes;
using Brumora.Platform.Storage;

namespace Brumora.Platform.Accessibility;

/// <summary>
/// The player's accessibility choices: how the bike accelerates, how gently it steers, less motion and flashing, a
/// slower race, the effects' and the engine's volumes, and the keys and pad buttons of each action. A start takes
/// them from the settings; the menu's views change them here, the host's input and the race read them, and the host
/// writes what changed into the settings file (<see cref="KeepChanges"/>), as it does the volume and the quality.
/// </summary>
public sealed class AccessibilityOptions
{
    /// <summary>The race speeds on offer, in per cent, in the settings' order.</summary>
    public static readonly IReadOnlyList<int> GameSpeeds = [100, 90, 80, 70];

    /// <summary>The steering keys' lean times on offer in the view, in seconds (the settings take any in range).</summary>
    public static readonly IReadOnlyList<float> KeySteerChoices = [0.15f, 0.3f, 0.5f, 0.8f, 1.2f];

    /// <summary>The stick's dead zones on offer in the view.</summary>
    public static readonly IReadOnlyList<float> DeadZoneChoices = [0.05f, 0.1f, 0.2f, 0.3f, 0.45f];

    private static readonly (ControlDevice Device, ControlAction Action, Setting<string> Setting)[] Controls =
    [
        (ControlDevice.Keyboard, ControlAction.SteerLeft, SettingsCatalog.KeysSteerLeft),
        (ControlDevice.Keyboard, ControlAction.SteerRight, SettingsCatalog.KeysSteerRight),
        (ControlDevice.Keyboard, ControlAction.Accelerate, SettingsCatalog.KeysAccelerate),
        (ControlDevice.Keyboard, ControlAction.Pause, SettingsCatalog.KeysPause),
        (ControlDevice.Keyboard, ControlAction.Back, SettingsCatalog.KeysBack),
        (ControlDevice.Pad, ControlAction.SteerLeft, SettingsCatalog.PadSteerLeft),
        (ControlDevice.Pad, ControlAction.SteerRight, SettingsCatalog.PadSteerRight),
        (ControlDevice.Pad, ControlAction.Accelerate, SettingsCatalog.PadAccelerate),
        (ControlDevice.Pad, ControlAction.Pause, SettingsCatalog.PadPause),
        (ControlDevice.Pad, ControlAction.Back, SettingsCatalog.PadBack),
    ];

    private readonly Engine _engine;
    private readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal);
    private float _keySteerSeconds = SettingsCatalog.KeySteerSeconds.Default;
    private float _stickDeadZone = SettingsCatalog.StickDeadZone.Default;
    private int _gameSpeed = 100;

    private AccessibilityOptions(Engine engine)
    {
        _engine = engine;
        Capture = new ControlCapture(this);
    }

    public AccelerationMode Acceleration { get; set; }

    /// <summary>Seconds the steering keys take to lean the bike fully over.</summary>
    public float KeySteerSeconds
    {
        get => _keySteerSeconds;
        set => _keySteerSeconds = SettingsCatalog.KeySteerSeconds.Fit(value).Value;
    }

    /// <summary>How far a pad's stick moves, as a share of its travel, before it steers.</summary>
    public float StickDeadZone
    {
        get => _stickDeadZone;
        set => _stickDeadZone = SettingsCatalog.StickDeadZone.Fit(value).Value;
    }

    /// <summary>No camera shake when the bike crashes.</summary>
    public bool ReduceMotion { get; set; }

    public DamageFlash DamageFlash { get; set; }

    /// <summary>The race's speed in per cent: one of <see cref="GameSpeeds"/> (another value takes the nearest).</summary>
    public int GameSpeed
    {
        get => _gameSpeed;
        set => _gameSpeed = GameSpeeds.MinBy(s => Math.Abs(s - value));
    }

    /// <summary>How fast a race's time runs: 1 at full speed.</summary>
    public float TimeScale => _gameSpeed / 100f;

    public ControlBindings Keyboard { get; } = new(ControlDevice.Keyboard);

    public ControlBindings Pad { get; } = new(ControlDevice.Pad);

    public ControlBindings Bindings(ControlDevice device) => device == ControlDevice.Keyboard ? Keyboard : Pad;

    /// <summary>The wait for a key that the player gives an action.</summary>
    public ControlCapture Capture { get; }

    /// <summary>The engine's options, read from its settings on first use (a value that does not fit is logged once).</summary>
    public static AccessibilityOptions For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Get<AccessibilityOptions>() is { } known) return known;
        var options = new AccessibilityOptions(engine);
        options.Read(engine.Settings);
        options.Remember();
        engine.Services.Add(options);
        return options;
    }

    /// <summary>Keys and pad buttons back to the ones from the start (the other choices stay).</summary>
    public void ResetControls()
    {
        Capture.Cancel();
        Keyboard.Reset();
        Pad.Reset();
    }

    /// <summary>
    /// Hands what changed since the last call to <paramref name="keep"/> (the host's settings keeper), by key. Cheap
    /// while nothing changed, as it is called every frame.
    /// </summary>
    public void KeepChanges(Action<string, JsonNode> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        var state = State();
        if (state == _keptState) return;
        _keptState = state;
        foreach (var (key, value) in Values())
        {
            var text = value.ToJsonString();
            if (_kept.TryGetValue(key, out var before) && before == text) continue;
            _kept[key] = text;
            keep(key, value);
        }
    }

    private void Read(SettingsStore settings)
    {
        var audio = _engine.Audio;
        audio.EffectsVolume = settings.Get(SettingsCatalog.EffectsVolume);
        audio.EngineVolume = settings.Get(SettingsCatalog.EngineVolume);
        Acceleration = (AccelerationMode)settings.Get(SettingsCatalog.Acceleration);
        KeySteerSeconds = settings.Get(SettingsCatalog.KeySteerSeconds);
        StickDeadZone = settings.Get(SettingsCatalog.StickDeadZone);
        ReduceMotion = settings.Get(SettingsCatalog.ReduceMotion);
        DamageFlash = (DamageFlash)settings.Get(SettingsCatalog.DamageFlash);
        GameSpeed = GameSpeeds[settings.Get(SettingsCatalog.GameSpeed)];
        foreach (var device in new[] { ControlDevice.Keyboard, ControlDevice.Pad })
        {
            var problems = Bindings(device).Load(action =>
                Controls.First(c => c.Device == device && c.Action == action).Setting is var s && settings.Has(s) ? settings.Get(s) : null);
            foreach (var problem in problems)
                _engine.Log.Warning($"Settings: the {(device == ControlDevice.Keyboard ? "keyboard" : "pad")} controls' {problem}; using the keys from the start.");
        }
    }

    // What is in force now counts as kept, so that only the player's later changes reach the file.
    private void Remember()
    {
        _keptState = State();
        foreach (var (key, value) in Values()) _kept[key] = value.ToJsonString();
    }

    private (float, float, AccelerationMode, float, float, bool, DamageFlash, int, int, int) _keptState;

    // Everything the file keeps, as plain values: a change of any shows here without building the file's values.
    private (float, float, AccelerationMode, float, float, bool, DamageFlash, int, int, int) State() =>
        (_engine.Audio.EffectsVolume, _engine.Audio.EngineVolume, Acceleration, _keySteerSeconds, _stickDeadZone, ReduceMotion, DamageFlash,
            _gameSpeed, Keyboard.Version, Pad.Version);

    private IEnumerable<(string Key, JsonNode Value)> Values()
    {
        var audio = _engine.Audio;
        yield return (SettingsCatalog.EffectsVolume.Key, JsonValue.Create(Math.Round(audio.EffectsVolume, 3)));
        yield return (SettingsCatalog.EngineVolume.Key, JsonValue.Create(Math.Round(audio.EngineVolume, 3)));
        yield return (SettingsCatalog.Acceleration.Key, JsonValue.Create(SettingsCatalog.Word(SettingsCatalog.Acceleration, (int)Acceleration)));
        yield return (SettingsCatalog.KeySteerSeconds.Key, JsonValue.Create(Math.Round(KeySteerSeconds, 3)));
        yield return (SettingsCatalog.StickDeadZone.Key, JsonValue.Create(Math.Round(StickDeadZone, 3)));
        yield return (SettingsCatalog.ReduceMotion.Key, JsonValue.Create(ReduceMotion));
        yield return (SettingsCatalog.DamageFlash.Key, JsonValue.Create(SettingsCatalog.Word(SettingsCatalog.DamageFlash, (int)DamageFlash)));
        yield return (SettingsCatalog.GameSpeed.Key, JsonValue.Create(GameSpeed.ToString(CultureInfo.InvariantCulture)));
        foreach (var (device, action, setting) in Controls)
            yield return (setting.Key, JsonValue.Create(Bindings(device).Format(action)));
    }
}
