namespace Brumora.Desktop.Host;

/// <summary>
/// The virtual phone's sideways tilt driven by two keys: it leans towards -1 or +1 while a key is held and
/// settles back to 0 when none is, at a rate that reaches full tilt in <see cref="FullTiltSeconds"/>.
/// </summary>
public sealed class KeyboardTilt
{
    public const float FullTiltSeconds = 0.3f;

    public float Value { get; private set; }

    /// <param name="direction">-1 (left held), +1 (right held) or 0 (neither, or both).</param>
    public float Update(int direction, float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return Value;
        var target = Math.Clamp(direction, -1, 1);
        var step = deltaSeconds / FullTiltSeconds;
        Value = Value < target ? MathF.Min(target, Value + step) : MathF.Max(target, Value - step);
        return Value;
    }

    public void Reset() => Value = 0;
}
