namespace Brumora.Platform.Input;

public enum DevicePlatform
{
    /// <summary>A handheld with a tilt sensor: steering reads the acceleration.</summary>
    TiltHandheld,

    /// <summary>A desktop without tilt: steering reads the horizontal mouse axis.</summary>
    Desktop,
}
