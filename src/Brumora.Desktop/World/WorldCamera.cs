using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>A scene camera seen in raylib space: eye, look target, up, field of view and clip distances.</summary>
public readonly record struct WorldCamera(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public const float DefaultFieldOfView = 60f;

    public static WorldCamera From(Transform t, Camera? camera)
    {
        var position = WorldSpace.Point(t.position);
        var forward = WorldSpace.Direction(t.forward);
        var up = WorldSpace.Direction(t.up);
        var fov = camera?.FieldOfView ?? DefaultFieldOfView;
        if (!(fov > 1f && fov < 179f)) fov = DefaultFieldOfView;
        var near = camera?.Near ?? 0.1f;
        var far = camera?.Far ?? 120f;
        if (!(near > 0f)) near = 0.1f;
        if (!(far > near)) far = near + 100f;
        return new WorldCamera(position, position + forward, up, fov, near, far);
    }

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Target, Up);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>
    /// Where the horizon crosses the screen's vertical centre line, in pixels from the top (roll ignored);
    /// above 0 or below the height when it is out of view.
    /// </summary>
    public float HorizonY(float screenHeight)
    {
        var forward = Vector3.Normalize(Target - Position);
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = FieldOfView * MathF.PI / 360f;
        if (MathF.Abs(pitch) >= MathF.PI / 2f - 1e-3f) return pitch > 0 ? screenHeight * 2f : -screenHeight;
        var ndc = MathF.Tan(-pitch) / MathF.Tan(halfFov);
        return screenHeight * 0.5f * (1f - ndc);
    }
}
