using System.Numerics;

namespace Brumora.Platform.Input;

/// <summary>
/// What the player does, as scripts read it for the current frame. Hosts and tests feed events at any time;
/// the engine samples them once at the start of each frame, so a frame sees one consistent state.
/// </summary>
public sealed class InputState
{
    private const int MaxFingers = 4;
    private readonly bool[] _fingerHeld = new bool[MaxFingers];
    private readonly bool[] _fingerDownQueued = new bool[MaxFingers];
    private readonly bool[] _fingerUpQueued = new bool[MaxFingers];
    private readonly bool[] _fingerCancelQueued = new bool[MaxFingers];
    private readonly Vector2[] _fingerPos = new Vector2[MaxFingers];
    private readonly List<Touch> _touches = new(MaxFingers);
    private readonly List<char> _typedQueued = new();
    private readonly List<char> _typed = new();
    private readonly List<KeyPress> _keysQueued = new();
    private readonly List<KeyPress> _keyPresses = new();
    private bool _backQueued;
    private bool _pauseQueued;
    private bool _pauseRequestQueued;
    private bool _pointerMovedQueued;
    private float _mouseXQueued;
    private bool _pointerDownQueued;
    private bool _pointerUpQueued;
    private bool _pointerHeldNext;

    public DevicePlatform platform { get; set; } = DevicePlatform.TiltHandheld;

    /// <summary>The device's acceleration; x is the sideways tilt, -1..1.</summary>
    public Vector3 acceleration { get; set; }

    /// <summary>The touches of this frame, in finger order.</summary>
    public IReadOnlyList<Touch> touches => _touches;

    public int touchCount => _touches.Count;

    /// <summary>The back key went down in this frame.</summary>
    public bool BackKeyDown { get; private set; }

    /// <summary>The pointer in GUI pixels, and whether its button is held, went down or came up this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDownPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedText => _typed;

    /// <summary>This frame's key presses in order, each with how many of <see cref="TypedText"/> came before it.</summary>
    public IReadOnlyList<KeyPress> KeyPresses => _keyPresses;

    /// <summary>The pause key (P, a pad's Start) went down in this frame: it pauses a running race and resumes a paused one.</summary>
    public bool PauseKeyDown { get; private set; }

    /// <summary>Something asked for a pause in this frame that never resumes (a game pad went away).</summary>
    public bool PauseRequested { get; private set; }

    /// <summary>The pointer moved in this frame (the GUI hides its keyboard focus then).</summary>
    public bool PointerMoved { get; private set; }

    private Vector2 _pointerQueuedPos;

    public float GetAxis(string name) => name == "Mouse X" ? MouseX : 0f;

    public float MouseX { get; private set; }

    // Feeding, by hosts and tests.
    public void FingerDown(int finger, Vector2 position = default)
    {
        _fingerDownQueued[finger] = true;
        _fingerUpQueued[finger] = false;
        _fingerPos[finger] = position;
    }

    public void FingerUp(int finger) => _fingerUpQueued[finger] = true;

    public void FingerCancel(int finger) => _fingerCancelQueued[finger] = true;

    public void PressBack() => _backQueued = true;

    public void MoveMouseX(float delta) => _mouseXQueued += delta;

    public void PressPause() => _pauseQueued = true;

    public void RequestPause() => _pauseRequestQueued = true;

    public void MovePointer(Vector2 guiPosition)
    {
        _pointerQueuedPos = guiPosition;
        _pointerMovedQueued = true;
    }

    /// <summary>Where the pointer is while it is outside the window: over nothing the GUI draws.</summary>
    public static readonly Vector2 PointerOutside = new(-100_000f, -100_000f);

    /// <summary>
    /// The pointer left the window: nothing is under it any more (no hover). Not a movement, so a keyboard focus that
    /// shows stays.
    /// </summary>
    public void PointerLeft() => _pointerQueuedPos = PointerOutside;

    /// <summary>The back key of this frame, when the GUI turns a pause into it (see <see cref="Gui.GuiContext"/>).</summary>
    internal void SetBackKeyDown() => BackKeyDown = true;

    public void PointerDown(Vector2 guiPosition)
    {
        _pointerQueuedPos = guiPosition;
        _pointerMovedQueued = true;
        _pointerDownQueued = true;
        _pointerHeldNext = true;
    }

    public void PointerUp(Vector2 guiPosition)
    {
        _pointerQueuedPos = guiPosition;
        _pointerUpQueued = true;
        _pointerHeldNext = false;
    }

    public void Type(string text) => _typedQueued.AddRange(text);

    public void Press(Key key) => _keysQueued.Add(new KeyPress(key, _typedQueued.Count));

    /// <summary>Turns the queued events into this frame's state.</summary>
    internal void Sample()
    {
        _touches.Clear();
        for (var f = 0; f < MaxFingers; f++)
        {
            if (_fingerDownQueued[f] && !_fingerHeld[f])
            {
                _fingerHeld[f] = true;
                _touches.Add(new Touch(f, TouchPhase.Began, _fingerPos[f]));
                // A tap that went down and up between two frames ends on the next frame.
                _fingerDownQueued[f] = false;
                continue;
            }
            _fingerDownQueued[f] = false;
            if (!_fingerHeld[f])
            {
                _fingerUpQueued[f] = false;
                _fingerCancelQueued[f] = false;
                continue;
            }
            if (_fingerCancelQueued[f])
            {
                _fingerHeld[f] = _fingerUpQueued[f] = _fingerCancelQueued[f] = false;
                _touches.Add(new Touch(f, TouchPhase.Canceled, _fingerPos[f]));
            }
            else if (_fingerUpQueued[f])
            {
                _fingerHeld[f] = _fingerUpQueued[f] = false;
                _touches.Add(new Touch(f, TouchPhase.Ended, _fingerPos[f]));
            }
            else
            {
                _touches.Add(new Touch(f, TouchPhase.Stationary, _fingerPos[f]));
            }
        }

        BackKeyDown = _backQueued;
        _backQueued = false;
        PauseKeyDown = _pauseQueued;
        PauseRequested = _pauseRequestQueued;
        _pauseQueued = _pauseRequestQueued = false;
        PointerMoved = _pointerMovedQueued;
        _pointerMovedQueued = false;
        MouseX = _mouseXQueued;
        _mouseXQueued = 0;

        PointerWentDown = _pointerDownQueued;
        PointerWentUp = _pointerUpQueued;
        _pointerDownQueued = _pointerUpQueued = false;
        PointerPosition = _pointerQueuedPos;
        if (PointerWentDown) PointerDownPosition = PointerPosition;
        PointerHeld = _pointerHeldNext || (PointerWentDown && !PointerWentUp);

        _typed.Clear();
        _typed.AddRange(_typedQueued);
        _typedQueued.Clear();
        _keyPresses.Clear();
        _keyPresses.AddRange(_keysQueued);
        _keysQueued.Clear();
    }
}
