namespace Brumora.Platform.Scene;

/// <summary>A perspective camera; hosts draw the scene from the object named "Main Camera".</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 120f;
}
