using System.Numerics;

namespace Brumora.Desktop.World;

/// <summary>
/// Triangles of one model pass, not indexed (each triangle has its own three vertices, so normals stay flat), in
/// raylib space with counter-clockwise front faces. Made for as many vertices as its parts can give, so that a
/// model's triangles fill arrays of their own size once instead of growing lists (and their garbage) as they come.
/// </summary>
public sealed class MeshData
{
    private Vector3[] _positions;
    private Vector3[] _normals;
    private byte[] _colors;
    private float[] _unlit;

    /// <param name="capacity">Vertices it will hold at most (more make it grow).</param>
    public MeshData(int capacity = 0)
    {
        _positions = new Vector3[capacity];
        _normals = new Vector3[capacity];
        _colors = new byte[capacity * 4];
        _unlit = new float[capacity];
    }

    public int VertexCount { get; private set; }
    public int TriangleCount => VertexCount / 3;
    public bool IsEmpty => VertexCount == 0;

    public ArraySegment<Vector3> Positions => new(_positions, 0, VertexCount);
    public ArraySegment<Vector3> Normals => new(_normals, 0, VertexCount);

    /// <summary>RGBA bytes, four per vertex.</summary>
    public ArraySegment<byte> Colors => new(_colors, 0, VertexCount * 4);

    /// <summary>1 for vertices of parts drawn without lighting, else 0.</summary>
    public ArraySegment<float> Unlit => new(_unlit, 0, VertexCount);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, byte r, byte g, byte bl, byte alpha, bool unlit)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        if (VertexCount + 3 > _positions.Length) Grow(Math.Max(VertexCount + 3, _positions.Length * 2));
        var v = VertexCount;
        _positions[v] = a;
        _positions[v + 1] = b;
        _positions[v + 2] = c;
        for (var i = v; i < v + 3; i++)
        {
            _normals[i] = n;
            _colors[i * 4] = r;
            _colors[i * 4 + 1] = g;
            _colors[i * 4 + 2] = bl;
            _colors[i * 4 + 3] = alpha;
            _unlit[i] = unlit ? 1f : 0f;
        }
        VertexCount = v + 3;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _positions, capacity);
        Array.Resize(ref _normals, capacity);
        Array.Resize(ref _colors, capacity * 4);
        Array.Resize(ref _unlit, capacity);
    }

    /// <summary>Centre and radius of a sphere around every vertex (the box's centre, so not the tightest).</summary>
    public (Vector3 Center, float Radius) Bounds() => Bounds(this);

    /// <summary>The same around the vertices of all the meshes together.</summary>
    public static (Vector3 Center, float Radius) Bounds(params ReadOnlySpan<MeshData> meshes)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var mesh in meshes)
            foreach (var p in mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        if (!any) return (Vector3.Zero, 0f);
        var center = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var mesh in meshes)
            foreach (var p in mesh.Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, center));
        return (center, MathF.Sqrt(r2));
    }
}
