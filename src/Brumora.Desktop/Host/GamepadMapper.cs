using Brumora.Platform.Accessibility;
using Brumora.Platform.Storage;

namespace Brumora.Desktop.Host;

/// <summary>
/// Turns the pads' state into the game's inputs, every pad at once: the left stick gives a proportional tilt (past
/// the player's dead zone) and the steering buttons (the d-pad unless the player chose others) a full one; the
/// accelerate buttons (A or the right trigger) hold the throttle; a button going down is a press, and a held d-pad
/// repeats like a held key. A pad that goes away is reported, so that a race can pause.
/// </summary>
public sealed class GamepadMapper(IGamepadSource source)
{
    public static readonly float DefaultDeadZone = SettingsCatalog.StickDeadZone.Default;
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    private readonly bool[] _available = new bool[source.Slots];
    private readonly bool[] _down = new bool[Buttons.Length];
    private readonly float[] _held = new float[Buttons.Length];
    private readonly float[] _nextRepeat = new float[Buttons.Length];
    private readonly List<PadButton> _pressed = new(8);

    private static readonly ControlBindings Defaults = new(ControlDevice.Pad);
    private float _deadZone = DefaultDeadZone;

    /// <summary>The buttons of each action (the player's; the ones from the start unless set).</summary>
    public ControlBindings Bindings { get; set; } = Defaults;

    /// <summary>How far the stick moves, as a share of its travel, before it steers.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : DefaultDeadZone;
    }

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

        var buttons = (Held(ControlAction.SteerRight) ? 1 : 0) - (Held(ControlAction.SteerLeft) ? 1 : 0);
        Tilt = buttons != 0 ? buttons : Proportional(stick, _deadZone);
        Throttle = Held(ControlAction.Accelerate);
    }

    private bool Down(PadButton b) => _down[(int)b];

    private bool Held(ControlAction action)
    {
        var names = Bindings.KeysOf(action);
        for (var i = 0; i < names.Count; i++)
            if (KeyNames.PadButtonNamed(names[i]) is { } b && Down(b)) return true;
        return false;
    }

    private static bool IsDpad(PadButton b) => b is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;

    private static float Proportional(float x, float deadZone)
    {
        var size = MathF.Abs(x);
        if (size <= deadZone) return 0;
        return MathF.Sign(x) * MathF.Min(1f, (size - deadZone) / (1f - deadZone));
    }
}
