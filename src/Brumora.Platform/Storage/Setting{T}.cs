namespace Brumora.Platform.Storage;

/// <summary>A setting whose value its reader uses as a <typeparamref name="T"/>.</summary>
public sealed class Setting<T> : Setting
{
    private readonly Parser _parse;
    private readonly Func<Setting<T>, T, SettingValue<T>> _fit;
    private readonly string _expected;
    private readonly Func<T, string> _show;

    /// <summary>Reads a value of the setting's type from its text; false when the text is none.</summary>
    internal delegate bool Parser(string text, out T value);

    /// <summary>
    /// <paramref name="expected"/> is what a value is, for the log ("is no number from 0 to 60"); <paramref name="fit"/>
    /// gives a value of the type as the setting takes it: itself, the nearest in range, or the default.
    /// </summary>
    internal Setting(string key, string type, T defaultValue, string defaultText, bool defaultIsValue, string range, string description, string readBy,
        Parser parse, Func<Setting<T>, T, SettingValue<T>> fit, string expected, Func<T, string> show)
        : base(key, type, defaultText, defaultIsValue, range, description, readBy)
    {
        Default = defaultValue;
        _parse = parse;
        _fit = fit;
        _expected = expected;
        _show = show;
    }

    public T Default { get; }

    /// <summary>The value <paramref name="text"/> gives: itself, or for one the setting does not take, the default or the nearest in range.</summary>
    public SettingValue<T> Read(string text) => _parse(text, out var value) ? _fit(this, value) : Unfit();

    /// <summary>As <see cref="Read"/>, for a value of the type (one the game sets while it runs).</summary>
    public SettingValue<T> Fit(T value) => _fit(this, value);

    internal SettingValue<T> Fits(T value) => new(value, null, false, _show(value));

    internal SettingValue<T> Unfit() => new(Default, _expected, false, _show(Default));

    internal SettingValue<T> Nearest(T value) => new(value, _expected, true, _show(value));

    public override string? Problem(string text) => Read(text) is { Fits: false } read
        ? $"The setting {Key}=\"{text}\" {read.Problem}; using {(read.Clamped || DefaultIsValue ? read.Shown : "the default " + DefaultText)}."
        : null;
}
