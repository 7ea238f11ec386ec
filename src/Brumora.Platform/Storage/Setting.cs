namespace Brumora.Platform.Storage;

/// <summary>
/// One key of <see cref="SettingsCatalog"/>: its type, its default, the values it takes, a line on what it does and
/// who reads it. <see cref="Setting{T}"/> turns the text of a value into what its reader uses.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, string type, string defaultText, bool defaultIsValue, string range, string description, string readBy)
    {
        Key = key;
        Type = type;
        DefaultText = defaultText;
        DefaultIsValue = defaultIsValue;
        Range = range;
        Description = description;
        ReadBy = readBy;
    }

    public string Key { get; }

    /// <summary>"text", "true/false", "whole number", "number" or "level".</summary>
    public string Type { get; }

    /// <summary>The default as a player reads it (a value, or what happens when the key is not set).</summary>
    public string DefaultText { get; }

    /// <summary>Whether <see cref="DefaultText"/> is the value itself, not words for what happens when the key is not set.</summary>
    public bool DefaultIsValue { get; }

    /// <summary>The values it takes beyond its type ("0 to 60"); empty when any value of the type goes.</summary>
    public string Range { get; }

    public string Description { get; }

    /// <summary>The code that reads it, for whoever changes it.</summary>
    public string ReadBy { get; }

    /// <summary>Null when <paramref name="text"/> is a value this setting takes, else the log line saying what is used instead.</summary>
    public abstract string? Problem(string text);
}
