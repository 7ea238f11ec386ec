using System.Text.Json.Nodes;

namespace Brumora.Platform.Storage;

/// <summary>
/// The listener volume and the graphics quality level belong to the player, like a phone's system volume: a start
/// takes them from the settings (<see cref="SettingsCatalog.Volume"/> 0 to 1, <see cref="SettingsCatalog.Quality"/> a level's name or index),
/// and whatever the game sets later (the menu's slider and quality buttons) is kept in the settings file for the next
/// start. The scripts go on setting them as they always have.
/// </summary>
/// <remarks><see cref="Restore"/> before the first frame, <see cref="Update"/> once a frame after the engine's tick.</remarks>
public sealed class PlayerSettings
{
    private readonly Engine _engine;
    private readonly SettingsKeeper _keeper;
    private float _volume;
    private int _quality;

    private PlayerSettings(Engine engine, SettingsKeeper keeper)
    {
        _engine = engine;
        _keeper = keeper;
    }

    /// <summary>Sets the volume and the quality level from the settings; a value that is none is logged and left at the default.</summary>
    public static PlayerSettings Restore(Engine engine, SettingsKeeper keeper)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(keeper);
        if (engine.Settings.TryGet(SettingsCatalog.Volume, out var volume)) engine.Audio.ListenerVolume = volume;
        ApplyQuality(engine);
        var kept = new PlayerSettings(engine, keeper);
        kept._volume = engine.Audio.ListenerVolume;
        kept._quality = engine.Display.QualityLevel;
        return kept;
    }

    /// <summary>Keeps a volume or a quality level that changed since the last frame.</summary>
    public void Update()
    {
        var volume = _engine.Audio.ListenerVolume;
        if (volume != _volume)
        {
            _volume = volume;
            _keeper.Keep(SettingsCatalog.Volume.Key, JsonValue.Create(Math.Round(volume, 3)));
        }
        var display = _engine.Display;
        if (display.QualityLevel != _quality)
        {
            _quality = display.QualityLevel;
            _keeper.Keep(SettingsCatalog.Quality.Key, JsonValue.Create(display.QualityLevelNames[_quality]));
        }
    }

    /// <summary>Starts at the level that <see cref="SettingsCatalog.Quality"/> names (a level's name or its index); unset or unknown, the engine's default level stays.</summary>
    public static void ApplyQuality(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Settings.TryGet(SettingsCatalog.Quality, out var index)) engine.Display.SetQualityLevel(index);
    }

    /// <summary>The level named <paramref name="value"/> (any case) or numbered by it, or -1.</summary>
    public static int QualityIndex(IReadOnlyList<string> names, string value) => SettingsCatalog.LevelIndex(names, value);
}
