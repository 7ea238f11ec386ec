namespace Brumora.Desktop.Host;

/// <summary>The game pads as the host reads them each frame (raylib's gamepad API, or a test's fake).</summary>
public interface IGamepadSource
{
    /// <summary>How many pad slots there are (pads may come and go in any of them).</summary>
    int Slots { get; }

    bool IsAvailable(int pad);

    /// <summary>The left stick's sideways position, -1 (left) to 1 (right).</summary>
    float LeftStickX(int pad);

    bool IsDown(int pad, PadButton button);
}

/// <summary>The buttons the game uses, by their place on a pad of the common layout.</summary>
public enum PadButton
{
    /// <summary>The lower face button (A): presses the focused button, and by default the throttle.</summary>
    A,

    /// <summary>The right face button (B): by default the back key.</summary>
    B,

    /// <summary>Start: by default pauses and resumes.</summary>
    Start,

    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,

    /// <summary>The right trigger: by default the throttle.</summary>
    RightTrigger,

    /// <summary>The left face button (X).</summary>
    X,

    /// <summary>The upper face button (Y).</summary>
    Y,

    LeftBumper,
    RightBumper,
    LeftTrigger,

    /// <summary>The button left of the pad's middle (Select, Back or View).</summary>
    Select,
}
