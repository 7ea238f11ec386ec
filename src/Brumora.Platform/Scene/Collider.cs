using System.Numerics;

namespace Brumora.Platform.Scene;

/// <summary>
/// An axis-aligned trigger box around the object's position (rotation ignored, scale applied). Any two colliders
/// that begin to overlap report a contact to both sides, except two under one root object: those are parts of one
/// body.
/// </summary>
public sealed class Collider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public bool enabled { get; set; } = true;

    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var scale = Vector3.Abs(transform.lossyScale);
        var center = transform.TransformPoint(Center);
        var half = Size * scale * 0.5f;
        min = center - half;
        max = center + half;
    }
}
