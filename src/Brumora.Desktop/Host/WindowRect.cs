namespace Brumora.Desktop.Host;

/// <summary>A window's or a monitor's rectangle in desktop pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);
