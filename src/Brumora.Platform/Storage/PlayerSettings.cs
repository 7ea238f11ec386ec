using System.Globalization;
using System.Text.Json.Nodes;

namespace Brumora.Platform.Storage;

/// <summary>
/// The listener volume and the graphics quality level belong to the player, like a phone's system volume: a start
/// takes them from the settings (<see cref="VolumeKey"/> 0 to 1, <see cref="QualityKey"/> a level's name or index),
/// and whatever the game sets later (the menu's slider and quality buttons) is kept in the settings file for the next
/// start. The scripts go on setting them as they always have.
/// </summary>
/// <remarks><see cref="Restore"/> before the first frame, <see cref="Update"/> once a frame after the engine's tick.</remarks>
public sealed class PlayerSettings
{
    public const string VolumeKey = "audio.volume";
    public const string QualityKey = "display.quality";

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
        var settings = engine.Settings;
        if (settings.Has(VolumeKey))
        {
            var text = settings.Get(VolumeKey, "");
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var volume) && volume is >= 0f and <= 1f)
                engine.Audio.ListenerVolume = volume;
            else
                engine.Log.Info($"The setting {VolumeKey}=\"{text}\" is no volume from 0 to 1; starting at {engine.Audio.ListenerVolume.ToString(CultureInfo.InvariantCulture)}.");
        }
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
            _keeper.Keep(VolumeKey, JsonValue.Create(Math.Round(volume, 3)));
        }
        var display = _engine.Display;
        if (display.QualityLevel != _quality)
        {
            _quality = display.QualityLevel;
            _keeper.Keep(QualityKey, JsonValue.Create(display.QualityLevelNames[_quality]));
        }
    }

    /// <summary>
    /// Starts at the level that <see cref="QualityKey"/> names (a level's name or its index). Unset or unknown, the
    /// engine's default level stays.
    /// </summary>
    public static void ApplyQuality(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Settings.Has(QualityKey)) return;
        var value = engine.Settings.Get(QualityKey, "");
        var display = engine.Display;
        var index = QualityIndex(display.QualityLevelNames, value);
        if (index >= 0) display.SetQualityLevel(index);
        else
            engine.Log.Info($"The setting {QualityKey}=\"{value}\" is no quality level ({string.Join(", ", display.QualityLevelNames)}, "
                + $"or 0 to {display.QualityLevelNames.Count - 1}); starting at \"{display.QualityLevelNames[display.QualityLevel]}\".");
    }

    /// <summary>The level named <paramref name="value"/> (any case) or numbered by it, or -1.</summary>
    public static int QualityIndex(IReadOnlyList<string> names, string value)
    {
        var text = value.Trim();
        for (var i = 0; i < names.Count; i++)
            if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase)) return i;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < names.Count ? n : -1;
    }
}
