using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;

namespace Brumora.Game.Content.Models;

/// <summary>
/// Collects the primitive parts of one model. Offsets are part centres; rotations are Euler degrees applied
/// z, then x, then y, as everywhere in the engine. <see cref="Mirrored"/> and <see cref="At"/> keep the model
/// code short: one side of a vehicle is written once, a tree once per kind.
/// </summary>
internal sealed class PartBuilder
{
    private const float Deg = 180f / MathF.PI;

    private readonly List<ModelPart> _parts = new();
    private Vector3 _origin;
    private PartFlags _detail;
    private int _group;
    private int _groups;

    public int Count => _parts.Count;

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    public PartBuilder Add(PartShape shape, Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None)
    {
        _parts.Add(new ModelPart(shape, _origin + centre, size, color, rotation, flags | _detail, _group));
        return this;
    }

    /// <summary>Marks what <paramref name="build"/> adds as one roadside prop, which lower quality levels may leave out.</summary>
    public PartBuilder Prop(Action<PartBuilder> build) => Detail(PartFlags.Scenery, build);

    /// <summary>Marks what <paramref name="build"/> adds as one effect particle, which lower quality levels may leave out.</summary>
    public PartBuilder Particle(Action<PartBuilder> build) => Detail(PartFlags.Particle, build);

    /// <summary>A <see cref="Prop"/> built <see cref="At"/> <paramref name="offset"/>.</summary>
    public PartBuilder PropAt(Vector3 offset, Action<PartBuilder> build) => Prop(p => p.At(offset, build));

    private PartBuilder Detail(PartFlags kind, Action<PartBuilder> build)
    {
        // A prop built inside another belongs to it.
        if (_detail != PartFlags.None)
        {
            build(this);
            return this;
        }
        _detail = kind;
        _group = ++_groups;
        try
        {
            build(this);
        }
        finally
        {
            _detail = PartFlags.None;
            _group = 0;
        }
        return this;
    }

    public PartBuilder Box(Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None) =>
        Add(PartShape.Box, centre, size, color, rotation, flags);

    public PartBuilder Cylinder(Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None) =>
        Add(PartShape.Cylinder, centre, size, color, rotation, flags);

    public PartBuilder Sphere(Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None) =>
        Add(PartShape.Sphere, centre, size, color, rotation, flags);

    public PartBuilder Cone(Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None) =>
        Add(PartShape.Cone, centre, size, color, rotation, flags);

    public PartBuilder Disc(Vector3 centre, Vector3 size, Color color, Vector3 rotation = default, PartFlags flags = PartFlags.None) =>
        Add(PartShape.Disc, centre, size, color, rotation, flags);

    /// <summary>A box lying on the ground plane y = <paramref name="top"/> - height, spanning x0..x1 and z0..z1.</summary>
    public PartBuilder Slab(float x0, float x1, float z0, float z1, float top, float height, Color color, PartFlags flags = PartFlags.None) =>
        Box(V((x0 + x1) / 2, top - height / 2, (z0 + z1) / 2), V(MathF.Abs(x1 - x0), height, MathF.Abs(z1 - z0)), color, default, flags);

    /// <summary>A wheel rolling along z: a tyre cylinder whose axis is x, with an optional hub.</summary>
    public PartBuilder Wheel(Vector3 centre, float diameter, float width, Color tyre, Color? hub = null, float hubDiameter = 0.4f)
    {
        Cylinder(centre, V(diameter, width, diameter), tyre, V(0, 0, 90));
        if (hub is { } h) Cylinder(centre, V(diameter * hubDiameter, width * 1.12f, diameter * hubDiameter), h, V(0, 0, 90));
        return this;
    }

    /// <summary>A box of the given cross-section from <paramref name="from"/> to <paramref name="to"/> (its local z runs along the beam).</summary>
    public PartBuilder Beam(Vector3 from, Vector3 to, float width, float thickness, Color color, PartFlags flags = PartFlags.None)
    {
        var d = to - from;
        var length = d.Length();
        var n = d / length;
        var pitch = -MathF.Asin(Math.Clamp(n.Y, -1f, 1f)) * Deg;
        var yaw = MathF.Atan2(n.X, n.Z) * Deg;
        return Box((from + to) / 2, V(width, thickness, length), color, V(pitch, yaw, 0), flags);
    }

    /// <summary>A cylinder (or cone, tip at <paramref name="to"/>) whose axis runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public PartBuilder Rod(Vector3 from, Vector3 to, float diameter, Color color, PartShape shape = PartShape.Cylinder, PartFlags flags = PartFlags.None)
    {
        var d = to - from;
        var length = d.Length();
        var n = d / length;
        var pitch = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * Deg;
        var yaw = MathF.Atan2(n.X, n.Z) * Deg;
        return Add(shape, (from + to) / 2, V(diameter, length, diameter), color, V(pitch, yaw, 0), flags);
    }

    /// <summary>
    /// Boxes along a circular arc in the y-z plane about an x axis through <paramref name="centre"/>; angles in degrees
    /// from +y towards +z (fenders, wheel guards).
    /// </summary>
    public PartBuilder ArcX(Vector3 centre, float radius, float fromDeg, float toDeg, int segments, float width, float thickness, Color color)
    {
        var step = (toDeg - fromDeg) / segments;
        var chord = 2 * radius * MathF.Sin(MathF.Abs(step) / 2 / Deg) * 1.08f;
        for (var i = 0; i < segments; i++)
        {
            var a = fromDeg + step * (i + 0.5f);
            var r = a / Deg;
            Box(centre + V(0, radius * MathF.Cos(r), radius * MathF.Sin(r)), V(width, thickness, chord), color, V(a, 0, 0));
        }
        return this;
    }

    /// <summary>Boxes along a circular arc in the x-y plane about a z axis; angles in degrees from +y towards +x (arches).</summary>
    public PartBuilder ArcZ(Vector3 centre, float radius, float fromDeg, float toDeg, int segments, float thickness, float depth, Color color, Color? alternate = null)
    {
        var step = (toDeg - fromDeg) / segments;
        var chord = 2 * radius * MathF.Sin(MathF.Abs(step) / 2 / Deg) * 1.04f;
        for (var i = 0; i < segments; i++)
        {
            var a = fromDeg + step * (i + 0.5f);
            var r = a / Deg;
            var c = alternate is { } alt && i % 2 == 1 ? alt : color;
            Box(centre + V(radius * MathF.Sin(r), radius * MathF.Cos(r), 0), V(chord, thickness, depth), c, V(0, 0, -a));
        }
        return this;
    }

    /// <summary>
    /// Runs <paramref name="build"/> once, then adds the mirror image of every part it added, mirrored in the plane
    /// x = 0 of the current <see cref="At"/> group.
    /// </summary>
    public PartBuilder Mirrored(Action<PartBuilder> build)
    {
        var axis = _origin.X;
        var first = _parts.Count;
        build(this);
        var last = _parts.Count;
        for (var i = first; i < last; i++)
        {
            var p = _parts[i];
            _parts.Add(p with
            {
                Offset = p.Offset with { X = 2 * axis - p.Offset.X },
                Rotation = V(p.Rotation.X, -p.Rotation.Y, -p.Rotation.Z),
            });
        }
        return this;
    }

    /// <summary>Runs <paramref name="build"/> with every part moved by <paramref name="offset"/> (a tree, a lamp, a building).</summary>
    public PartBuilder At(Vector3 offset, Action<PartBuilder> build)
    {
        var saved = _origin;
        _origin += offset;
        build(this);
        _origin = saved;
        return this;
    }

    public ModelDefinition Build(string name) => new(name, _parts.ToArray());
}
