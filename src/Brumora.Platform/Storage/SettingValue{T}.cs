namespace Brumora.Platform.Storage;

/// <summary>What a setting's text gave: the value to use and, when the text did not fit, why not.</summary>
/// <param name="Value">The value to use.</param>
/// <param name="Problem">Null when the text fits, else what it is not ("is no number from 0 to 60").</param>
/// <param name="Clamped">The text was a value out of range and <paramref name="Value"/> the nearest in range, not the default.</param>
/// <param name="Shown">The value as the log shows it.</param>
public readonly record struct SettingValue<T>(T Value, string? Problem, bool Clamped, string Shown)
{
    public bool Fits => Problem is null;
}
