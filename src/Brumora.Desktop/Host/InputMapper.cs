using System.Numerics;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;
using Raylib_cs;
using PKey = Brumora.Platform.Input.Key;

namespace Brumora.Desktop.Host;

/// <summary>
/// Feeds the keyboard, mouse and pads into the engine's input as the phone's inputs: tilt keys and the left stick,
/// the mouse button as finger 0 and GUI pointer, Space/Up/W and a pad's A or right trigger as finger 1, Escape and
/// B as the back key, P and Start as the pause key, the GUI's navigation keys, typed and pasted text and editing
/// keys, and with mouse steering the horizontal mouse axis. Every button and key event counts in the order it came,
/// also several within one frame (<see cref="GlfwEventTap"/>; without it, raylib's per-frame state).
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

    private static readonly string[] s_ascii = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    // Keys that repeat while held, and what they are to the GUI.
    private static readonly (KeyboardKey Raylib, PKey Key)[] s_repeating =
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

    private static readonly KeyboardKey[] s_throttleKeys = [KeyboardKey.Space, KeyboardKey.Up, KeyboardKey.W];

    private readonly InputState _input;
    private readonly KeyboardTilt _tilt = new();
    private readonly GamepadMapper? _pads;
    private readonly bool _mouseSteer;
    private readonly float _mouseSteerScale;
    private readonly bool _tapped;
    private readonly List<GlfwEventTap.Event> _events = new(64);
    private readonly HashSet<int> _throttleHeld = new();
    private bool _mouseHeld;
    private bool _secondFingerHeld;
    private bool _cursorWasOnWindow;
    private Vector2 _lastPointer = new(float.NaN);

    /// <param name="pads">The pads to read (none: no pad input).</param>
    /// <param name="tapEvents">Take the window's events from <see cref="GlfwEventTap"/> (a window must be open).</param>
    /// <param name="log">Where to say that the tap could not be installed.</param>
    public InputMapper(InputState input, bool mouseSteer, float mouseSteerScale = DefaultMouseSteerScale,
        IGamepadSource? pads = null, bool tapEvents = false, Action<string>? log = null)
    {
        _input = input;
        _mouseSteer = mouseSteer;
        _mouseSteerScale = mouseSteerScale;
        _pads = pads is null ? null : new GamepadMapper(pads);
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
        var pointer = letterbox.ToVirtual(Raylib.GetMousePosition());
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            _input.MovePointer(pointer);
        }

        _events.Clear();
        if (_tapped) GlfwEventTap.Drain(_events);
        else Poll();
        var throttleTapped = false;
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
                    if (HostKey?.Invoke(e.Code, (e.Mods & ModAlt) != 0) == true) break;
                    if (IsThrottle(e.Code)) _throttleHeld.Add(e.Code);
                    KeyDown(e.Code, e.Mods);
                    break;
                case GlfwEventTap.Kind.KeyRepeat:
                    Repeat(e.Code, e.Mods);
                    break;
                case GlfwEventTap.Kind.KeyUp:
                    if (_throttleHeld.Remove(e.Code)) throttleTapped = true;
                    break;
                case GlfwEventTap.Kind.Char:
                    TypeCodepoint(e.Code);
                    break;
            }
        }
        if (_mouseHeld) _input.FingerDown(0, pointer);

        _pads?.Update(deltaSeconds);
        var second = _throttleHeld.Count > 0 || _pads is { Throttle: true };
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

        var left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        var right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        var keys = (right ? 1 : 0) - (left ? 1 : 0);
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

        // Unfocused or minimised: a running race pauses through the back key's path and stays paused meanwhile.
        _input.WindowAway = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
    }

    private void TypeCodepoint(int c)
    {
        if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) return;
        _input.Type(c < 128 ? s_ascii[c] : char.ConvertFromUtf32(c));
    }

    private void KeyDown(int code, int mods)
    {
        var key = (KeyboardKey)code;
        var control = (mods & ModControl) != 0;
        switch (key)
        {
            case KeyboardKey.Escape: _input.PressBack(); return;
            case KeyboardKey.P when !control: _input.PressPause(); return;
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
        foreach (var (raylib, key) in s_repeating)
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
            switch (b)
            {
                case PadButton.A: _input.Press(PKey.Accept); break;
                case PadButton.B: _input.PressBack(); break;
                case PadButton.Start: _input.PressPause(); break;
                case PadButton.DpadUp: _input.Press(PKey.Up); break;
                case PadButton.DpadDown: _input.Press(PKey.Down); break;
                case PadButton.DpadLeft: _input.Press(PKey.Left); break;
                case PadButton.DpadRight: _input.Press(PKey.Right); break;
            }
        }
        // A pad that goes away mid-race pauses it, as a window that goes away does.
        if (pads.Lost) _input.RequestPause();
    }

    private static bool IsThrottle(int code)
    {
        foreach (var k in s_throttleKeys)
            if (code == (int)k) return true;
        return false;
    }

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
        foreach (var (raylib, _) in s_repeating)
            if (Raylib.IsKeyPressedRepeat(raylib))
                _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.KeyRepeat, (int)raylib, mods, default));
        foreach (var k in s_throttleKeys)
            if (!Raylib.IsKeyDown(k) && (_throttleHeld.Contains((int)k) || QueuedDown(k)))
                _events.Add(new GlfwEventTap.Event(GlfwEventTap.Kind.KeyUp, (int)k, mods, default));
    }

    private bool QueuedDown(KeyboardKey key)
    {
        foreach (var e in _events)
            if (e.Kind == GlfwEventTap.Kind.KeyDown && e.Code == (int)key) return true;
        return false;
    }
}
