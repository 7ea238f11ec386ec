using System.Numerics;

namespace Brumora.Platform.Scene;

/// <summary>
/// An axis-aligned trigger box around the object's position (rotation ignored, scale applied). Contacts are
/// reported only for pairs in which at least one collider <see cref="IsBody"/>, as with a moving physics body.
/// </summary>
public sealed class Collider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The collider belongs to a moving body (the player's bike); only bodies report contacts.</summary>
    public bool IsBody { get; set; }

    public bool enabled { get; set; } = true;

    internal int ContactId { get; set; } = -1;

    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var scale = Vector3.Abs(transform.lossyScale);
        var center = transform.TransformPoint(Center);
        var half = Size * scale * 0.5f;
        min = center - half;
        max = center + half;
    }

    public bool Overlaps(Collider other)
    {
        GetWorldBounds(out var aMin, out var aMax);
        other.GetWorldBounds(out var bMin, out var bMax);
        return aMin.X < bMax.X && aMax.X > bMin.X
            && aMin.Y < bMax.Y && aMax.Y > bMin.Y
            && aMin.Z < bMax.Z && aMax.Z > bMin.Z;
    }
}
