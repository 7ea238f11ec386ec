using Brumora.Platform.Accessibility;
using Brumora.Platform.Input;

namespace Brumora.Desktop.Host;

/// <summary>
/// The keyboard's and the pads' controls by the player's bindings: the back and pause keys and buttons, the
/// accelerate keys held down (the second finger), the steering keys' direction; and, while the controls' view waits
/// for one, the key or button the player gives an action. What a key does for the menus (Enter, Tab, the arrows,
/// typing) is the GUI's and stays as it is.
/// </summary>
public sealed class KeyControls
{
    private const int ModControl = 2;

    private readonly InputState _input;
    private readonly AccessibilityOptions _options;
    private readonly Func<bool> _typing;
    private readonly HashSet<int> _throttleHeld = new();
    private readonly HashSet<string> _unknown = new(StringComparer.OrdinalIgnoreCase);
    private bool _throttleTapped;

    /// <param name="input">The engine's input, which the controls feed.</param>
    /// <param name="options">The player's bindings, acceleration mode and steering sensitivity.</param>
    /// <param name="typing">Whether a text field takes the typing now: letters then type, whatever they are bound to.</param>
    /// <param name="log">Where a key name from the settings that is no key is reported, once each.</param>
    public KeyControls(InputState input, AccessibilityOptions options, Func<bool>? typing = null, Action<string>? log = null)
    {
        _input = input;
        _options = options;
        _typing = typing ?? (static () => false);
        Log = log;
        foreach (var action in ControlBindings.Actions)
            foreach (var name in options.Keyboard.KeysOf(action))
                if (KeyNames.KeyCode(name) is null && _unknown.Add(name)) Log?.Invoke($"Controls: \"{name}\" is no key this game knows; it does nothing.");
    }

    private Action<string>? Log { get; }

    /// <summary>An accelerate key is held.</summary>
    public bool ThrottleHeld => _throttleHeld.Count > 0;

    /// <summary>
    /// A key went down. True when it was taken here (given to an action in the controls' view, the back key, the
    /// pause key), so that it does nothing else; an accelerate key is held from now on and still reaches the GUI.
    /// </summary>
    public bool KeyDown(int code, int mods)
    {
        var name = KeyNames.Key(code);
        if (name is null) return false;
        if (_options.Capture.Offer(ControlDevice.Keyboard, name)) return true;
        var keys = _options.Keyboard;
        if (keys.ActionOf(name) is not { } action) return false;
        if (action == ControlAction.Accelerate)
        {
            _throttleHeld.Add(code);
            return false;
        }
        if (action is not (ControlAction.Back or ControlAction.Pause)) return false;
        // Escape always goes back; another key only when it is no shortcut, and never while a field takes the typing
        // (the key types or edits there).
        var escape = string.Equals(name, ControlBindings.Escape, StringComparison.OrdinalIgnoreCase);
        if (!escape && ((mods & ModControl) != 0 || _typing())) return false;
        if (action == ControlAction.Back) _input.PressBack();
        else _input.PressPause();
        return true;
    }

    public void KeyUp(int code)
    {
        if (_throttleHeld.Remove(code)) _throttleTapped = true;
    }

    /// <summary>Whether an accelerate key came up since the last call (a tap between two frames counts too).</summary>
    public bool TakeThrottleReleased()
    {
        var released = _throttleTapped;
        _throttleTapped = false;
        return released;
    }

    /// <summary>Whether this key is one of the accelerate keys now.</summary>
    public bool IsThrottle(int code) =>
        KeyNames.Key(code) is { } name && _options.Keyboard.ActionOf(name) == ControlAction.Accelerate;

    /// <summary>-1 while only a steer-left key is held, +1 while only a steer-right one is, else 0.</summary>
    public int Steer(Func<int, bool> isDown)
    {
        var left = AnyDown(ControlAction.SteerLeft, isDown);
        var right = AnyDown(ControlAction.SteerRight, isDown);
        return (right ? 1 : 0) - (left ? 1 : 0);
    }

    /// <summary>Whether a key of the action is down (a name that is no key never is). Read every frame: allocates nothing.</summary>
    public bool AnyDown(ControlAction action, Func<int, bool> isDown)
    {
        var names = _options.Keyboard.KeysOf(action);
        for (var i = 0; i < names.Count; i++)
            if (KeyNames.KeyCode(names[i]) is { } code && isDown(code)) return true;
        return false;
    }

    /// <summary>
    /// A pad button went down: given to an action in the controls' view, or the back or pause button. True when it
    /// was taken here; the GUI's meaning of the button (A presses, the d-pad moves the focus) is the caller's.
    /// </summary>
    public bool PadDown(PadButton button)
    {
        var name = KeyNames.Pad(button);
        if (_options.Capture.Offer(ControlDevice.Pad, name)) return true;
        switch (_options.Pad.ActionOf(name))
        {
            case ControlAction.Back:
                _input.PressBack();
                return true;
            case ControlAction.Pause:
                _input.PressPause();
                return true;
            default:
                return false;
        }
    }
}
