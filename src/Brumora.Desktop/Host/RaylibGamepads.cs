using Raylib_cs;

namespace Brumora.Desktop.Host;

/// <summary>The pads through raylib, which maps each model's buttons by its built-in controller database.</summary>
public sealed class RaylibGamepads : IGamepadSource
{
    public int Slots => 4;

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public float LeftStickX(int pad) => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);

    public bool IsDown(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, button switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        // Raylib reports a trigger as this button once its axis is pressed in past a tenth.
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.Select => GamepadButton.MiddleLeft,
        _ => GamepadButton.RightTrigger2,
    });
}
