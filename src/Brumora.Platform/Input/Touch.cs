using System.Numerics;

namespace Brumora.Platform.Input;

/// <summary>One finger on the screen this frame; position in GUI pixels.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
