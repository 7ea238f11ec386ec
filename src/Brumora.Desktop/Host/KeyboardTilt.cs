using Brumora.Platform.Storage;

namespace Brumora.Desktop.Host;

/// <summary>
/// The virtual phone's sideways tilt driven by two keys or a stick: it leans towards the target (-1 or +1 while a
/// key is held, the stick's position for a pad) and settles back to 0 when nothing steers, at a rate that reaches
/// full tilt in <see cref="Seconds"/> (the player's steering sensitivity; <see cref="FullTiltSeconds"/> unless set).
/// </summary>
public sealed class KeyboardTilt
{
    public static readonly float FullTiltSeconds = SettingsCatalog.KeySteerSeconds.Default;

    private float _seconds = FullTiltSeconds;

    /// <summary>Seconds from upright to full tilt.</summary>
    public float Seconds
    {
        get => _seconds;
        set => _seconds = float.IsFinite(value) && value > 0.01f ? value : FullTiltSeconds;
    }

    public float Value { get; private set; }

    /// <param name="direction">-1 (left held), +1 (right held), 0 (neither, or both), or a stick's position between.</param>
    /// <param name="deltaSeconds">The frame's time step.</param>
    public float Update(float direction, float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return Value;
        var target = float.IsFinite(direction) ? Math.Clamp(direction, -1f, 1f) : 0f;
        var step = deltaSeconds / _seconds;
        Value = Value < target ? MathF.Min(target, Value + step) : MathF.Max(target, Value - step);
        return Value;
    }

    public void Reset() => Value = 0;
}
