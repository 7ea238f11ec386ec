using System.Numerics;
using Brumora.Platform.Scene;
using Raylib_cs;
using PColor = Brumora.Platform.Color;

namespace Brumora.Desktop.World;

/// <summary>
/// Everything one picture of the world is drawn from: the camera, the sky, fog and light, the draw settings and
/// the meshes that passed culling with their matrices and tints, in the scene's order. Two frames that hold the
/// same things give the same picture, so the renderer keeps the last picture instead of drawing it again (the
/// menus stand still behind their panels). Filled without allocating once its list has grown.
/// </summary>
public sealed class WorldFrame
{
    private DrawItem[] _items = new DrawItem[128];

    public WorldCamera Camera { get; private set; }
    public EnvironmentLook Look { get; private set; }
    public WorldDrawSettings Settings { get; private set; }
    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Begin(WorldCamera camera, SceneEnvironment environment, WorldDrawSettings settings)
    {
        Camera = camera;
        Look = EnvironmentLook.Of(environment);
        Settings = settings;
        Array.Clear(_items, 0, Count);   // drop the meshes' references along with the items
        Count = 0;
    }

    public void Add(Mesh mesh, Matrix4x4 matrix, PColor tint, float distanceSquared, bool translucent)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new DrawItem(mesh.VaoId, mesh, matrix, tint, distanceSquared, translucent);
    }

    /// <summary>True when <paramref name="other"/> would draw exactly the same picture.</summary>
    public bool SameAs(WorldFrame other)
    {
        if (Count != other.Count || Camera != other.Camera || Look != other.Look || Settings != other.Settings) return false;
        var mine = Items;
        var theirs = other.Items;
        for (var i = 0; i < mine.Length; i++)
            if (!mine[i].SameAs(theirs[i])) return false;
        return true;
    }

    /// <summary>One mesh to draw; <see cref="Vao"/> tells meshes apart (raylib's struct has no equality of its own).</summary>
    public readonly record struct DrawItem(uint Vao, Mesh Mesh, Matrix4x4 Matrix, PColor Tint, float DistanceSquared, bool Translucent)
    {
        public bool SameAs(in DrawItem o) =>
            Vao == o.Vao && Translucent == o.Translucent && Tint == o.Tint && Matrix == o.Matrix;
    }

    /// <summary>The parts of the scene's environment that colour the world.</summary>
    public readonly record struct EnvironmentLook(
        PColor SkyTop, PColor SkyHorizon, PColor FogColor, float FogStart, float FogEnd, Vector3 SunDirection, PColor SunColor, PColor Ambient)
    {
        public static EnvironmentLook Of(SceneEnvironment e) =>
            new(e.SkyTop, e.SkyHorizon, e.FogColor, e.FogStart, e.FogEnd, e.SunDirection, e.SunColor, e.Ambient);
    }
}
