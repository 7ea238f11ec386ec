namespace Brumora.Platform.Accessibility;

/// <summary>How the accelerate keys and buttons work, for players who cannot hold one down.</summary>
public enum AccelerationMode
{
    /// <summary>The bike speeds up while a key, a pad button or the mouse button is held (a finger on the screen).</summary>
    Hold,

    /// <summary>A press of an accelerate key or button starts speeding up, the next one stops it.</summary>
    Toggle,

    /// <summary>The bike always speeds up.</summary>
    Always,
}
