/*
 * Extracts six inward-facing planes from a camera matrix and tests bounding spheres against them,
 * so the renderer can skip meshes out of view.
 */
using System.Numerics;

namespace Brumora.Desktop.World;

/// <summary>The six planes of a camera's view volume, for skipping objects that cannot be seen.</summary>
public struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector view-projection matrix with depth 0..1 (System.Numerics' perspective).</summary>
    public static ViewFrustum FromViewProjection(Matrix4x4 m)
    {
        // A row vector's clip coordinate is its dot product with a column, so -w <= x <= w gives
        // planes c4 + c1 and c4 - c1; depth starts at 0, so near is c3 alone.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c3),
            _far = Normalize(c4 - c3),
        };
    }

    /// <summary>
    /// A sphere just outside a corner can still pass all six tests; the error only costs an extra
    /// draw.
    /// </summary>
    public readonly bool Intersects(Vector3 center, float radius) =>
        Inside(_left, center, radius) && Inside(_right, center, radius)
        && Inside(_bottom, center, radius) && Inside(_top, center, radius)
        && Inside(_near, center, radius) && Inside(_far, center, radius);

    private static bool Inside(Vector4 plane, Vector3 p, float radius) =>
        plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= -radius;

    private static Vector4 Normalize(Vector4 plane)
    {
        // Dividing W along with the normal makes the plane equation a true distance, comparable
        // with a radius.
        var len = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return len > 0 ? plane / len : plane;
    }
}
