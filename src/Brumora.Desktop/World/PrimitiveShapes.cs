/*
 * Turns a part shape into a triangle list that is built on first request and kept for later ones.
 * Triangles looks in the cache and calls Build on a miss, which hands an empty list to the method
 * for that shape. The box and the round solids pass their faces through Outward, directly or by
 * way of Quad, so they may name corners in either direction. The disc is flat and orders its own
 * corners.
 */
using System.Numerics;
using Brumora.Platform.Content;

namespace Brumora.Desktop.World;

/// <summary>
/// The primitives at unit size, centred on the origin, as triangles whose corners run counter-clockwise seen from
/// outside (right-handed). Low segment counts keep the flat-shaded, faceted look.
/// </summary>
public static class PrimitiveShapes
{
    public const int CylinderSides = 16;
    public const int ConeSides = 12;
    public const int SphereSlices = 12;
    /// <summary>
    /// Stacks divide the half turn from pole to pole, slices the full turn: 8 stacks are 22.5
    /// degrees each, 12 slices 30.
    /// </summary>
    public const int SphereStacks = 8;
    public const int DiscSides = 20;

    private static readonly Dictionary<PartShape, Vector3[]> Cache = new();

    /// <summary>Triangle corners, three per triangle. Discs come with both faces.</summary>
    public static ReadOnlySpan<Vector3> Triangles(PartShape shape)
    {
        // Lookup, build and store share one lock, so concurrent callers cannot corrupt the
        // dictionary or build a shape twice.
        lock (Cache)
        {
            // Build runs before the store, so a shape it rejects throws and leaves no entry
            // behind.
            if (!Cache.TryGetValue(shape, out var tris))
                Cache[shape] = tris = Build(shape);
            // The span views the cached array itself, so callers share one copy; nothing writes to
            // it after this.
            return tris;
        }
    }

    private static Vector3[] Build(PartShape shape)
    {
        var list = new List<Vector3>();
        switch (shape)
        {
            case PartShape.Box: Box(list); break;
            case PartShape.Cylinder: Cylinder(list); break;
            case PartShape.Sphere: Sphere(list); break;
            case PartShape.Cone: Cone(list); break;
            case PartShape.Disc: Disc(list); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown part shape.");
        }
        return list.ToArray();
    }

    // Convex shapes around the origin: a triangle faces outward when its normal points away from the centre.
    private static void Outward(List<Vector3> list, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with (nearly) no area has no usable normal to orient by, so it is dropped.
        if (n.LengthSquared() < 1e-14f) return;
        var centroid = (a + b + c) / 3f;
        // Swapping two corners reverses the winding. The box's z = -0.5 face, for example, is
        // listed with normal (0, 0, 1); its dot with the centroid is -0.5, so b and c change
        // places.
        if (Vector3.Dot(n, centroid) < 0) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>
    /// Splits along the diagonal a to c, so the corners must follow the outline, in either
    /// direction; a crossed order would give overlapping triangles.
    /// </summary>
    private static void Quad(List<Vector3> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Outward(list, a, b, c);
        Outward(list, a, c, d);
    }

    private static void Box(List<Vector3> list)
    {
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        Quad(list, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(list, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
        Quad(list, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Quad(list, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1));
        Quad(list, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
        Quad(list, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
    }

    /// <summary>
    /// The angle runs from +X towards +Z. Passing i = sides returns to the start within rounding,
    /// which lets the loops ask for i + 1 without wrapping.
    /// </summary>
    private static Vector3 Ring(int i, int sides, float y, float radius)
    {
        var a = MathF.Tau * i / sides;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static void Cylinder(List<Vector3> list)
    {
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < CylinderSides; i++)
        {
            var b0 = Ring(i, CylinderSides, -0.5f, 0.5f);
            var b1 = Ring(i + 1, CylinderSides, -0.5f, 0.5f);
            var t0 = Ring(i, CylinderSides, 0.5f, 0.5f);
            var t1 = Ring(i + 1, CylinderSides, 0.5f, 0.5f);
            Quad(list, b0, b1, t1, t0);
            Outward(list, top, t0, t1);
            Outward(list, bottom, b0, b1);
        }
    }

    private static void Cone(List<Vector3> list)
    {
        var apex = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        for (var i = 0; i < ConeSides; i++)
        {
            var b0 = Ring(i, ConeSides, -0.5f, 0.5f);
            var b1 = Ring(i + 1, ConeSides, -0.5f, 0.5f);
            Outward(list, apex, b0, b1);
            Outward(list, bottom, b0, b1);
        }
    }

    private static void Sphere(List<Vector3> list)
    {
        Vector3 P(int slice, int stack)
        {
            var theta = MathF.PI * stack / SphereStacks;       // 0 at the top pole
            var phi = MathF.Tau * slice / SphereSlices;
            var r = MathF.Sin(theta) * 0.5f;
            return new Vector3(MathF.Cos(phi) * r, MathF.Cos(theta) * 0.5f, MathF.Sin(phi) * r);
        }

        for (var st = 0; st < SphereStacks; st++)
            for (var sl = 0; sl < SphereSlices; sl++)
            {
                var a = P(sl, st);
                var b = P(sl + 1, st);
                var c = P(sl + 1, st + 1);
                var d = P(sl, st + 1);
                // At the top pole a and b coincide, at the bottom one c and d, so those stacks
                // need one triangle per slice. That gives 12 * (2 + 6 * 2) = 168 triangles.
                if (st == 0) Outward(list, a, c, d);
                else if (st == SphereStacks - 1) Outward(list, a, b, c);
                else Quad(list, a, b, c, d);
            }
    }

    /// <summary>
    /// Outward cannot orient these: the disc's plane holds the origin, so normal and centroid are
    /// perpendicular and their dot is zero.
    /// </summary>
    private static void Disc(List<Vector3> list)
    {
        var centre = Vector3.Zero;
        for (var i = 0; i < DiscSides; i++)
        {
            var r0 = Ring(i, DiscSides, 0, 0.5f);
            var r1 = Ring(i + 1, DiscSides, 0, 0.5f);
            // Upper face counter-clockwise from above, then the same triangle reversed for the lower face.
            var up = Vector3.Cross(r0 - centre, r1 - centre).Y > 0;
            if (up)
            {
                list.Add(centre); list.Add(r0); list.Add(r1);
                list.Add(centre); list.Add(r1); list.Add(r0);
            }
            else
            {
                // With 20 sides a step is 18 degrees and the cross product's Y is 0.25 *
                // sin(-18°), about -0.077, so r1 precedes r0 on the upper face.
                list.Add(centre); list.Add(r1); list.Add(r0);
                list.Add(centre); list.Add(r0); list.Add(r1);
            }
        }
    }
}
