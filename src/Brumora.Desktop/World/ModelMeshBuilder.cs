using System.Numerics;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>
/// Turns a model's part list into triangles in raylib space (x mirrored, see <see cref="WorldSpace"/>): one pass
/// of opaque parts and one of transparent parts, each with flat normals, vertex colours and an unlit mark.
/// </summary>
public static class ModelMeshBuilder
{
    public static (MeshData Opaque, MeshData Transparent) Build(ModelDefinition model)
    {
        // Sized for every triangle of the parts; the few degenerate ones left out leave a little unused.
        var (opaqueVertices, transparentVertices) = (0, 0);
        foreach (var part in model.Parts)
        {
            var n = PrimitiveShapes.Triangles(part.Shape).Length;
            if ((part.Flags & PartFlags.Transparent) != 0) transparentVertices += n;
            else opaqueVertices += n;
        }
        var opaque = new MeshData(opaqueVertices);
        var transparent = new MeshData(transparentVertices);
        foreach (var part in model.Parts)
        {
            var transparentPart = (part.Flags & PartFlags.Transparent) != 0;
            AddPart(transparentPart ? transparent : opaque, part, transparentPart);
        }
        return (opaque, transparent);
    }

    private static void AddPart(MeshData into, ModelPart part, bool keepAlpha)
    {
        var rotation = EulerMath.FromEuler(part.Rotation);
        var r = ToByte(part.Color.r);
        var g = ToByte(part.Color.g);
        var b = ToByte(part.Color.b);
        var a = keepAlpha ? ToByte(part.Color.a) : (byte)255;
        var unlit = (part.Flags & PartFlags.Unlit) != 0;

        // The mirror turns the winding over once, and so does each negative size.
        var flips = 1;
        if (part.Size.X < 0) flips++;
        if (part.Size.Y < 0) flips++;
        if (part.Size.Z < 0) flips++;
        var reverse = (flips & 1) == 1;

        var tris = PrimitiveShapes.Triangles(part.Shape);
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var p0 = Place(tris[i], part, rotation);
            var p1 = Place(tris[i + 1], part, rotation);
            var p2 = Place(tris[i + 2], part, rotation);
            if (reverse) (p1, p2) = (p2, p1);
            into.AddTriangle(p0, p1, p2, r, g, b, a, unlit);
        }
    }

    private static Vector3 Place(Vector3 unit, ModelPart part, Quaternion rotation) =>
        WorldSpace.Point(part.Offset + Vector3.Transform(unit * part.Size, rotation));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
