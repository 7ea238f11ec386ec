namespace Brumora.Desktop.Host;

/// <summary>
/// Turns the pads' state into the game's inputs, every pad at once: the left stick gives a proportional tilt (past a
/// small dead zone) and the d-pad a full one; A or the right trigger hold the throttle; a button going down is a
/// press, and a held d-pad repeats like a held key. A pad that goes away is reported, so that a race can pause.
/// </summary>
public sealed class GamepadMapper(IGamepadSource source)
{
    public const float DeadZone = 0.2f;
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    private readonly bool[] _available = new bool[source.Slots];
    private readonly bool[] _down = new bool[Buttons.Length];
    private readonly float[] _held = new float[Buttons.Length];
    private readonly float[] _nextRepeat = new float[Buttons.Length];
    private readonly List<PadButton> _pressed = new(8);

    /// <summary>This frame's tilt from the pads, -1..1 (0 when none steers).</summary>
    public float Tilt { get; private set; }

    /// <summary>A or the right trigger is held on some pad.</summary>
    public bool Throttle { get; private set; }

    /// <summary>Buttons that went down in this frame, and d-pad repeats, in a fixed order.</summary>
    public IReadOnlyList<PadButton> Pressed => _pressed;

    /// <summary>A pad went away in this frame.</summary>
    public bool Lost { get; private set; }

    public void Update(float deltaSeconds)
    {
        _pressed.Clear();
        Lost = false;
        var stick = 0f;
        Span<bool> down = stackalloc bool[Buttons.Length];
        for (var pad = 0; pad < _available.Length; pad++)
        {
            var available = source.IsAvailable(pad);
            if (_available[pad] && !available) Lost = true;
            _available[pad] = available;
            if (!available) continue;
            var x = source.LeftStickX(pad);
            if (float.IsFinite(x) && MathF.Abs(x) > MathF.Abs(stick)) stick = x;
            for (var b = 0; b < Buttons.Length; b++) down[b] |= source.IsDown(pad, Buttons[b]);
        }

        for (var b = 0; b < Buttons.Length; b++)
        {
            if (down[b] && !_down[b])
            {
                _pressed.Add(Buttons[b]);
                _held[b] = 0;
                _nextRepeat[b] = RepeatDelay;
            }
            else if (down[b] && IsDpad(Buttons[b]))
            {
                _held[b] += deltaSeconds;
                if (_held[b] >= _nextRepeat[b])
                {
                    _pressed.Add(Buttons[b]);
                    // One repeat a frame at most, however long the frame.
                    _nextRepeat[b] = MathF.Max(_nextRepeat[b] + RepeatInterval, _held[b]);
                }
            }
            _down[b] = down[b];
        }

        var dpad = (Down(PadButton.DpadRight) ? 1 : 0) - (Down(PadButton.DpadLeft) ? 1 : 0);
        Tilt = dpad != 0 ? dpad : Proportional(stick);
        Throttle = Down(PadButton.A) || Down(PadButton.RightTrigger);
    }

    private bool Down(PadButton b) => _down[(int)b];

    private static bool IsDpad(PadButton b) => b is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;

    private static float Proportional(float x)
    {
        var size = MathF.Abs(x);
        if (size <= DeadZone) return 0;
        return MathF.Sign(x) * MathF.Min(1f, (size - DeadZone) / (1f - DeadZone));
    }
}
