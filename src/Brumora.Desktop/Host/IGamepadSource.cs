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
    /// <summary>The lower face button (A): the throttle, and presses the focused button.</summary>
    A,

    /// <summary>The right face button (B): the back key.</summary>
    B,

    /// <summary>Start: pauses and resumes.</summary>
    Start,

    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,

    /// <summary>The right trigger: the throttle.</summary>
    RightTrigger,
}
