using System.Numerics;

namespace Brumora.Desktop.World;

/// <summary>
/// Triangles of one model pass, not indexed (each triangle has its own three vertices, so normals stay flat), in
/// raylib space with counter-clockwise front faces.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();

    /// <summary>RGBA bytes, four per vertex.</summary>
    public List<byte> Colors { get; } = new();

    /// <summary>1 for vertices of parts drawn without lighting, else 0.</summary>
    public List<float> Unlit { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;
    public bool IsEmpty => Positions.Count == 0;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, byte r, byte g, byte bl, byte alpha, bool unlit)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        Positions.Add(a);
        Positions.Add(b);
        Positions.Add(c);
        for (var i = 0; i < 3; i++)
        {
            Normals.Add(n);
            Colors.Add(r);
            Colors.Add(g);
            Colors.Add(bl);
            Colors.Add(alpha);
            Unlit.Add(unlit ? 1f : 0f);
        }
    }

    /// <summary>Centre and radius of a sphere around every vertex (the box's centre, so not the tightest).</summary>
    public (Vector3 Center, float Radius) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, center));
        return (center, MathF.Sqrt(r2));
    }
}
