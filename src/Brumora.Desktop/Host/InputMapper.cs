using System.Numerics;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;
using Raylib_cs;
using PKey = Brumora.Platform.Input.Key;

namespace Brumora.Desktop.Host;

/// <summary>
/// Feeds the keyboard and mouse into the engine's input as the phone's inputs: tilt keys, the mouse button as
/// finger 0 and GUI pointer, Space/Up/W as finger 1, Escape as the back key, typed text and editing keys, and
/// with mouse steering the horizontal mouse axis.
/// </summary>
public sealed class InputMapper
{
    /// <summary>Mouse-axis units per virtual-screen pixel of horizontal mouse movement (setting "desktop.mouseSteerScale").</summary>
    public const float DefaultMouseSteerScale = 0.01f;

    /// <summary>Where the second finger touches: the middle of the screen, away from the corner buttons.</summary>
    public static readonly Vector2 SecondFingerPosition = new(GuiContext.ScreenWidth / 2f, GuiContext.ScreenHeight / 2f);

    private static readonly string[] s_ascii = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    private static readonly (KeyboardKey Raylib, PKey Key)[] s_editingKeys =
    [
        (KeyboardKey.Backspace, PKey.Backspace),
        (KeyboardKey.Delete, PKey.Delete),
        (KeyboardKey.Left, PKey.Left),
        (KeyboardKey.Right, PKey.Right),
        (KeyboardKey.Home, PKey.Home),
        (KeyboardKey.End, PKey.End),
        (KeyboardKey.Enter, PKey.Enter),
        (KeyboardKey.KpEnter, PKey.Enter),
    ];

    private readonly InputState _input;
    private readonly KeyboardTilt _tilt = new();
    private readonly bool _mouseSteer;
    private readonly float _mouseSteerScale;
    private bool _mouseHeld;
    private bool _secondFingerHeld;
    private bool _cursorWasOnWindow;
    private Vector2 _lastPointer = new(float.NaN);

    public InputMapper(InputState input, bool mouseSteer, float mouseSteerScale = DefaultMouseSteerScale)
    {
        _input = input;
        _mouseSteer = mouseSteer;
        _mouseSteerScale = mouseSteerScale;
        input.platform = mouseSteer ? DevicePlatform.Desktop : DevicePlatform.TiltHandheld;
    }

    /// <summary>Reads this frame's raylib input; call once per frame before the engine's tick.</summary>
    public void Update(float deltaSeconds, Letterbox letterbox)
    {
        var pointer = letterbox.ToVirtual(Raylib.GetMousePosition());
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            _input.MovePointer(pointer);
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseHeld)
        {
            _mouseHeld = true;
            _input.PointerDown(pointer);
            _input.FingerDown(0, pointer);
        }
        else if (_mouseHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseHeld = false;
            _input.PointerUp(pointer);
            _input.FingerUp(0);
        }
        else if (_mouseHeld)
        {
            _input.FingerDown(0, pointer);
        }

        var second = Raylib.IsKeyDown(KeyboardKey.Space) || Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W);
        if (second != _secondFingerHeld)
        {
            _secondFingerHeld = second;
            if (second) _input.FingerDown(1, SecondFingerPosition);
            else _input.FingerUp(1);
        }

        var left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        var right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        var tilt = _tilt.Update((right ? 1 : 0) - (left ? 1 : 0), deltaSeconds);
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

        // Presses come from raylib's queue, so a tap that goes down and up between two frames still counts.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.Escape) _input.PressBack();
            foreach (var (key, mapped) in s_editingKeys)
                if (k == (int)key) _input.Press(mapped);
        }

        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            _input.Type(c < 128 ? s_ascii[c] : char.ConvertFromUtf32(c));
        }

        foreach (var (key, mapped) in s_editingKeys)
            if (Raylib.IsKeyPressedRepeat(key)) _input.Press(mapped);
    }
}
