using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>
/// The game's world has x to the right when looking along +z (left-handed); raylib is right-handed. Mirroring x
/// maps one onto the other: points and directions flip x, rotations become (x, -y, -z, w), and an object's matrix
/// is S * M * S with S = diag(-1, 1, 1). Meshes are built mirrored too, so the whole chain keeps its handedness.
/// Matrices here use System.Numerics' row-vector layout; <see cref="ToRaylib(Matrix4x4)"/> turns one into raylib's.
/// </summary>
public static class WorldSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    public static Vector3 Direction(Vector3 world) => new(-world.X, world.Y, world.Z);

    public static Quaternion Rotation(Quaternion world) => new(world.X, -world.Y, -world.Z, world.W);

    /// <summary>An object's model matrix in raylib space (row-vector layout): scale, rotate, translate, all mirrored.</summary>
    public static Matrix4x4 ObjectMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale)
        * Matrix4x4.CreateFromQuaternion(Rotation(rotation))
        * Matrix4x4.CreateTranslation(Point(position));

    public static Matrix4x4 ObjectMatrix(Transform t) => ObjectMatrix(t.position, t.rotation, t.lossyScale);

    /// <summary>raylib reads matrices column by column, System.Numerics stores them row by row.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
