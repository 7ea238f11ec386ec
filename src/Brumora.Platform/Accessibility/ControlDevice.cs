/*
 * Separates key presses from pad presses, so a wait binds only its own device's.
 */
namespace Brumora.Platform.Accessibility;

public enum ControlDevice
{
    Keyboard,
    Pad,
}
