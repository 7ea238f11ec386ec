using System.Numerics;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;
using Raylib_cs;
using PKey = Brumora.Platform.Input.Key;

namespace Brumora.Desktop.Host;

/// <summary>
/// Feeds the keyboard, mouse and pads into the engine's input as the phone's inputs: the steering keys and the left
/// stick as the tilt, the mouse button as finger 0 and GUI pointer, the accelerate keys and buttons as finger 1, the
/// back and pause keys and buttons (Escape, B; P, Start, or the player's own, <see cref="KeyControls"/>), the GUI's
/// navigation keys, typed and pasted text and editing keys, and with mouse steering the horizontal mouse axis. Every
/// button and key event counts in the order it came, also several within one frame (<see cref="GlfwEventTap"/>;
/// without it, raylib's per-frame state).
/// </summary>
public sealed class InputMapper
{
    /// <summary>Mouse-axis units per virtual-screen pixel of horizontal mouse movement (setting "desktop.mouseSteerScale").</summary>
    public const float DefaultMouseSteerScale = 0.01f;

    /// <summary>Pasted text beyond this is dropped before the field cuts it to its own length.</summary>
    public const int MaxPaste = 256;

    /// <summary>Where the second finger touches: the middle of the screen, away from the corner buttons.</summary>
    public static readonly Vector2 SecondFingerPosition = new(GuiContext.ScreenWidth / 2f, GuiContext.ScreenHeight / 2f);

    private const int ModShift = 1;
    private const int ModControl = 2;
    private const int ModAlt = 4;

    private static readonly string[] Ascii = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    // Keys that repeat while held, and what they are to the GUI.
    private static readonly (KeyboardKey Raylib, PKey Key)[] Repeating =
    [
        (KeyboardKey.Backspace, PKey.Backspace),
        (KeyboardKey.Delete, PKey.Delete),
        (KeyboardKey.Left, PKey.Left),
        (KeyboardKey.Right, PKey.Right),
        (KeyboardKey.Up, PKey.Up),
        (KeyboardKey.Down, PKey.Down),
        (KeyboardKey.Home, PKey.Home),
        (KeyboardKey.End, PKey.End),
        (KeyboardKey.Tab, PKey.Tab),
    ];

    private readonly InputState _input;
    private readonly AccessibilityOptions _options;
    private readonly KeyControls _controls;
    private readonly KeyboardTilt _tilt = new();
    private readonly GamepadMapper? _pads;
    private readonly bool _mouseSteer;
    private readonly float _mouseSteerScale;
    private readonly bool _tapped;
    private readonly List<GlfwEventTap.Event> _events = new(64);
    private bool _mouseHeld;
    private bool _secondFingerHeld;
    private bool _cursorWasOnWindow;
    private Vector2 _lastPointer = new(float.NaN);

    /// <param name="input">The engine's input, which the mapper feeds.</param>
    /// <param name="options">The player's controls, steering sensitivity and dead zone.</param>
    /// <param name="typing">Whether a text field takes the typing now (no key bound to pause or back acts then).</param>
    /// <param name="mouseSteer">Steer by the mouse's sideways motion, as on a desktop, in place of the keys' tilt.</param>
    /// <param name="mouseSteerScale">Mouse axis units per virtual-screen pixel of motion.</param>
    /// <param name="pads">The pads to read (none: no pad input).</param>
    /// <param name="tapEvents">Take the window's events from <see cref="GlfwEventTap"/> (a window must be open).</param>
    /// <param name="log">Where to say that the tap could not be installed.</param>
    public InputMapper(InputState input, AccessibilityOptions options, Func<bool>? typing, bool mouseSteer, float mouseSteerScale = DefaultMouseSteerScale,
        IGamepadSource? pads = null, bool tapEvents = false, Action<string>? log = null)
    {
        _input = input;
        _options = options;
        _controls = new KeyControls(input, options, typing, log);
        _mouseSteer = mouseSteer;
        _mouseSteerScale = mouseSteerScale;
        _pads = pads is null ? null : new GamepadMapper(pads) { Bindings = options.Pad };
        input.platform = mouseSteer ? DevicePlatform.Desktop : DevicePlatform.TiltHandheld;
        if (tapEvents)
        {
            var whyNot = GlfwEventTap.TryInstall();
            _tapped = whyNot is null;
            log?.Invoke(whyNot is null
                ? $"Input: every click and key is read from the window's own events ({GlfwEventTap.Way})."
                : $"Input: a click or tap shorter than a frame may be missed ({whyNot}).");
        }
    }

    /// <summary>
    /// Keys the host acts on itself (full screen), asked with the key's code and whether Alt was held: a key for which
    /// it answers true never reaches the game.
    /// </summary>
    public Func<int, bool, bool>? HostKey { get; set; }

    /// <summary>Reads this frame's raylib input; call once per frame before the engine's tick.</summary>
    public void Update(float deltaSeconds, Letterbox letterbox)
    {
        // A pointer gone from the window leaves nothing hovered, unless it drags a held button along.
        var pointer = Raylib.IsCursorOnScreen() || _mouseHeld ? letterbox.ToVirtual(Raylib.GetMousePosition()) : InputState.PointerOutside;
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            if (pointer == InputState.PointerOutside) _input.PointerLeft();
            else _input.MovePointer(pointer);
        }

        _events.Clear();
        if (_tapped) GlfwEventTap.Drain(_events);
        else Poll();
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case GlfwEventTap.Kind.MouseDown when e.Code == (int)MouseButton.Left && !_mouseHeld:
                    _mouseHeld = true;
                    var down = letterbox.ToVirtual(e.Position);
                    _input.PointerDown(down);
                    _input.FingerDown(0, down);
                    break;
                case GlfwEventTap.Kind.MouseUp when e.Code == (int)MouseButton.Left && _mouseHeld:
                    _mouseHeld = false;
                    _input.PointerUp(letterbox.ToVirtual(e.Position));
                    _input.FingerUp(0);
                    break;
                case GlfwEventTap.Kind.KeyDown:
                    var alt = (e.Mods & ModAlt) != 0;
                    // While the controls' view waits for a key, the key goes there first (F11 too, refused with a word).
                    if (_options.Capture.Listening && !alt && _controls.KeyDown(e.Code, e.Mods)) break;
                    if (HostKey?.Invoke(e.Code, alt) == true) break;
                    if (_controls.KeyDown(e.Code, e.Mods)) break;
                    KeyDown(e.Code, e.Mods);
                    break;
                case GlfwEventTap.Kind.KeyRepeat:
                    Repeat(e.Code, e.Mods);
                    break;
                case GlfwEventTap.Kind.KeyUp:
                    _controls.KeyUp(e.Code);
                    break;
                case GlfwEventTap.Kind.Char:
                    TypeCodepoint(e.Code);
                    break;
            }
        }
        if (_mouseHeld) _input.FingerDown(0, pointer);

        if (_pads is not null) _pads.DeadZone = _options.StickDeadZone;
        _pads?.Update(deltaSeconds);
        var throttleTapped = _controls.TakeThrottleReleased();
        var second = _controls.ThrottleHeld || _pads is { Throttle: true };
        if (second != _secondFingerHeld)
        {
            _secondFingerHeld = second;
            if (second) _input.FingerDown(1, SecondFingerPosition);
            else _input.FingerUp(1);
        }
        else if (!second && throttleTapped)
        {
            // Down and up between two frames: the touch begins now and ends on the next frame.
            _input.FingerDown(1, SecondFingerPosition);
            _input.FingerUp(1);
        }

        var keys = _controls.Steer(IsKeyDown);
        _tilt.Seconds = _options.KeySteerSeconds;
        var tilt = _tilt.Update(keys != 0 ? keys : _pads?.Tilt ?? 0f, deltaSeconds);
        var acc = _input.acceleration;
        _input.acceleration = new Vector3(tilt, acc.Y, acc.Z);

        if (_mouseSteer)
        {
            // The first reading, and the first after the cursor comes back into the window, jump from wherever
            // the cursor was last seen: they are not a movement.
            var onWindow = Raylib.IsCursorOnScreen();
            var dx = Raylib.GetMouseDelta().X;
            if (onWindow && _cursorWasOnWindow && dx != 0) _input.MoveMouseX(dx / letterbox.Scale * _mouseSteerScale);
            _cursorWasOnWindow = onWindow;
        }

        // With the tap, characters came in order with the keys above; raylib's own queue holds the same ones.
        if (!_tapped)
            for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
                TypeCodepoint(c);

        if (_pads is not null) FeedPads(_pads);
    }

    private void TypeCodepoint(int c)
    {
        if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return;
        _input.Type(c < 128 ? Ascii[c] : char.ConvertFromUtf32(c));
    }

    private void KeyDown(int code, int mods)
    {
        var key = (KeyboardKey)code;
        var control = (mods & ModControl) != 0;
        switch (key)
        {
            // Alt+Enter belongs to the window (full screen), not to the focused button.
            case KeyboardKey.Enter or KeyboardKey.KpEnter when (mods & ModAlt) == 0: _input.Press(PKey.Enter); return;
            case KeyboardKey.Space: _input.Press(PKey.Space); return;
            case KeyboardKey.A when control: _input.Press(PKey.SelectAll); return;
            case KeyboardKey.V when control: Paste(); return;
            case KeyboardKey.Insert when (mods & ModShift) != 0: Paste(); return;
        }
        Repeat(code, mods);
    }

    private void Repeat(int code, int mods)
    {
        foreach (var (raylib, key) in Repeating)
            if (code == (int)raylib)
            {
                _input.Press(key == PKey.Tab && (mods & ModShift) != 0 ? PKey.BackTab : key);
                return;
            }
    }

    private void Paste()
    {
        var text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return;
        _input.Type(text.Length > MaxPaste ? text[..MaxPaste] : text);
    }

    private void FeedPads(GamepadMapper pads)
    {
        foreach (var b in pads.Pressed)
        {
            if (_controls.PadDown(b)) continue;
            switch (b)
            {
                case PadButton.A: _input.Press(PKey.Accept); break;
                case PadButton.DpadUp: _input.Press(PKey.Up); break;
                case PadButton.DpadDown: _input.Press(PKey.Down); break;
                case PadButton.DpadLeft: _input.Press(PKey.Left); break;
                case PadButton.DpadRight: _input.Press(PKey.Right); break;
            }
        }
        // A pad that goes away mid-race pauses it, as a window that goes away does.
        if (pads.Lost) _input.RequestPause();
    }

    private static readonly Func<int, bool> IsKeyDown = static code => Raylib.IsKeyDown((KeyboardKey)code);

    /// <summary>Without the tap: this frame's events as far as raylib's per-frame state and key queue tell them.</summary>
    private void Poll()
    {
        var position = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseHeld)
            _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.MouseDown, (int)MouseButton.Left, 0, position));
        else if (_mouseHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
            _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.MouseUp, (int)MouseButton.Left, 0, position));

        var mods = (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? ModShift : 0)
            | (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? ModControl : 0)
            | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? ModAlt : 0);
        // Presses come from raylib's queue, so a tap that goes down and up between two frames still counts.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.KeyDown, k, mods, default));
        foreach (var (raylib, _) in Repeating)
            if (Raylib.IsKeyPressedRepeat(raylib))
                _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.KeyRepeat, (int)raylib, mods, default));
        foreach (var name in _options.Keyboard.KeysOf(ControlAction.Accelerate))
            if (KeyNames.KeyCode(name) is { } k && !Raylib.IsKeyDown((KeyboardKey)k) && QueuedOrHeld(k))
                _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.KeyUp, k, mods, default));
    }

    // Held from an earlier frame (an up now releases it) or down in this frame's queue (a tap within the frame).
    private bool QueuedOrHeld(int code)
    {
        if (_controls.ThrottleHeld) return true;
        foreach (var e in _events)
            if (e.Kind == GlfwEventTap.Kind.KeyDown && e.Code == code) return true;
        return false;
    }
}
