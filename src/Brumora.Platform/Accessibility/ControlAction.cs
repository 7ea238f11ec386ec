namespace Brumora.Platform.Accessibility;

/// <summary>What the player can give keys or pad buttons of their own to.</summary>
public enum ControlAction
{
    SteerLeft,
    SteerRight,
    Accelerate,
    Pause,
    Back,
}
