using System.Numerics;
using Raylib_cs;

namespace Brumora.Desktop.World;

/// <summary>A model's meshes on the GPU (opaque and transparent pass) with a bounding sphere in model space.</summary>
public sealed class GpuModel : IDisposable
{
    private GpuModel(Mesh? opaque, Mesh? transparent, Vector3 center, float radius)
    {
        Opaque = opaque;
        Transparent = transparent;
        BoundsCenter = center;
        BoundsRadius = radius;
    }

    public Mesh? Opaque { get; }
    public Mesh? Transparent { get; }
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }

    public static GpuModel Upload(MeshData opaque, MeshData transparent)
    {
        var (center, radius) = MeshData.Bounds(opaque, transparent);
        return new GpuModel(UploadOne(opaque), UploadOne(transparent), center, radius);
    }

    private static unsafe Mesh? UploadOne(MeshData data)
    {
        if (data.IsEmpty) return null;
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<byte>();
        var uv = mesh.TexCoordsAs<Vector2>();
        data.Positions.AsSpan().CopyTo(vertices);
        data.Normals.AsSpan().CopyTo(normals);
        data.Colors.AsSpan().CopyTo(colors);
        var unlit = data.Unlit.AsSpan();
        for (var i = 0; i < unlit.Length; i++) uv[i] = new Vector2(unlit[i], 0f);
        Raylib.UploadMesh(ref mesh, false);
        // Drawing reads only the GPU's buffers: the CPU copies would be kept for nothing.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.TexCoords = null;
        return mesh;
    }

    public void Dispose()
    {
        // UnloadMesh frees the GPU buffers (and would free CPU copies, of which none are left).
        if (Opaque is { } o) Raylib.UnloadMesh(o);
        if (Transparent is { } t) Raylib.UnloadMesh(t);
    }
}
