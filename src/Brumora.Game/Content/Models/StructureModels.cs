using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// The entry structures that span the road where a road type begins, and the road overlay. Their origin is on the
/// road's centre line at road level. The arches stand about z = 0 (the tunnel runs on to z = 8); the truss and the
/// overlay run from z = 0 to 20 like a road segment.
/// </summary>
internal static class StructureModels
{
    /// <summary>Stone arch on two pillars, with wing walls, a keystone, lanterns and a little ivy.</summary>
    public static ModelDefinition StoneArch()
    {
        var stone = Color.Hex(0xC7B9A1);
        var stoneLight = Color.Hex(0xD8CCB6);
        var stoneDark = Color.Hex(0xA39580);
        var ivy = Color.Hex(0x4E9A3E);
        const float spring = 2.8f;
        var b = new PartBuilder();
        b.Mirrored(m =>
        {
            m.Box(V(3.0f, 0.2f, 0), V(1.3f, 0.4f, 1.7f), stoneDark);
            m.Box(V(3.0f, spring / 2, 0), V(1.0f, spring, 1.4f), stone);
            m.Box(V(3.0f, spring - 0.05f, 0), V(1.2f, 0.25f, 1.6f), stoneLight);
            m.Box(V(3.4f, 4.55f, 0), V(1.0f, 3.5f, 1.3f), stone);
            m.Box(V(2.4f, 5.6f, 0), V(1.0f, 1.4f, 1.3f), stone);
            m.Box(V(1.4f, 5.95f, 0), V(1.0f, 0.7f, 1.3f), stone);
            m.Box(V(5.4f, 1.6f, 0.2f), V(3.0f, 3.2f, 1.0f), stoneDark);
            m.Box(V(5.4f, 3.3f, 0.2f), V(3.2f, 0.25f, 1.2f), stone);
            m.Box(V(2.48f, 2.1f, -0.3f), V(0.06f, 0.3f, 0.22f), Color.Hex(0xFFD27A), default, PartFlags.Unlit);
            m.Sphere(V(4.4f, 3.45f, 0.1f), V(1.1f, 0.6f, 1.0f), ivy);
        });
        b.ArcZ(V(0, spring, 0), 2.85f, -90, 90, 9, 0.7f, 1.5f, stoneLight, stone);
        b.Box(V(0, spring + 2.85f, 0), V(0.55f, 0.85f, 1.6f), Color.Hex(0xE3D8C4));
        b.Box(V(0, 6.05f, 0), V(1.9f, 0.5f, 1.3f), stone);
        b.Box(V(0, 6.45f, 0), V(8.4f, 0.32f, 1.7f), stoneDark);
        b.Sphere(V(-2.6f, 6.6f, 0.2f), V(1.4f, 0.5f, 1.2f), ivy);
        return b.Build(ModelNames.TunnelArch1);
    }

    /// <summary>Concrete tunnel portal set into a sandstone hill, hazard stripes, a sign, a lit tunnel 8 deep.</summary>
    public static ModelDefinition TunnelMouth()
    {
        var concrete = Color.Hex(0xBDC1C6);
        var concreteDark = Color.Hex(0x9DA3A9);
        var inside = Color.Hex(0x5A6068);
        var hazard = Color.Hex(0xFFC21A);
        var black = Color.Hex(0x202124);
        var sand = Color.Hex(0xC98D58);
        const float open = 2.75f;
        const float clear = 4.6f;
        var b = new PartBuilder();

        // The hill: a rock mass round the tube (never inside it: the tube's walls and ceiling hide the rest), domes
        // on top, flanks that run into the ground.
        var sandDark = Color.Hex(0xB97A4A);
        b.Box(V(0, 5.6f, 4.3f), V(2 * open + 0.6f, 1.4f, 8), sandDark);
        b.Sphere(V(0, 6.3f, 4.5f), V(15, 3.4f, 9), sand);
        b.Mirrored(m =>
        {
            m.Box(V(open + 0.3f + 2.2f, 3.15f, 4.3f), V(4.4f, 6.3f, 8), sandDark);
            m.Sphere(V(7.6f, 1.5f, 4.5f), V(8.4f, 7.5f, 9), sandDark);
            m.Box(V(open + 2.3f, 3.0f, 0), V(4.6f, 6.0f, 0.6f), concrete);
            m.Box(V(open - 0.05f, clear - 0.05f, -0.05f), V(0.8f, 0.8f, 0.62f), concrete, V(0, 0, 45));
            m.Box(V(open + 0.16f, clear / 2, -0.32f), V(0.3f, clear, 0.03f), hazard);
            for (var i = 0; i < 4; i++)
                m.Box(V(open + 0.16f, 0.55f + i * 1.05f, -0.335f), V(0.08f, 0.42f, 0.02f), black, V(0, 0, 40));
            m.Box(V(open + 0.15f, clear / 2, 4.15f), V(0.3f, clear, 7.7f), inside);
            for (var z = 1.5f; z < 8f; z += 2.5f)
                m.Box(V(open - 0.02f, clear - 0.45f, z), V(0.05f, 0.14f, 0.9f), Color.Hex(0xFFB347), default, PartFlags.Unlit);
            m.Box(V(9.2f, 1.4f, -1.4f), V(4.0f, 2.8f, 0.5f), concreteDark, V(0, 30, 0));
        });
        b.Box(V(0, (clear + 6.0f) / 2, 0), V(2 * open + 0.4f, 6.0f - clear, 0.6f), concrete);
        b.Box(V(0, 6.15f, -0.05f), V(14.6f, 0.35f, 0.9f), concreteDark);
        b.Box(V(0, clear + 0.75f, -0.32f), V(2.9f, 0.75f, 0.03f), Color.White);
        b.Box(V(0, clear + 0.75f, -0.34f), V(2.75f, 0.6f, 0.02f), Color.Hex(0x1E7F4E));
        b.Box(V(0, clear + 0.15f, 4.15f), V(2 * open + 0.6f, 0.3f, 7.7f), Color.Hex(0x4B5158));
        b.Rod(V(0, clear - 0.25f, 3.2f), V(0, clear - 0.25f, 4.6f), 0.45f, Color.Hex(0x6F767E));
        return b.Build(ModelNames.TunnelArch2);
    }

    /// <summary>Through truss in red-orange steel over z 0..20: chords, posts, diagonals, top bracing, portal knees.</summary>
    public static ModelDefinition SteelTruss()
    {
        var steel = Color.Hex(0xD5452C);
        var steelDark = Color.Hex(0xA8341F);
        const float x = 2.95f;
        const float top = 4.3f;
        const float panel = 4f;
        var b = new PartBuilder();
        b.Mirrored(m =>
        {
            m.Box(V(x, 0.22f, 10), V(0.24f, 0.44f, 20), steelDark);
            m.Box(V(x, top, 10), V(0.26f, 0.26f, 20), steel);
            for (var i = 0; i <= 5; i++)
                m.Box(V(x, (top + 0.2f) / 2, Math.Clamp(i * panel, 0.11f, 19.89f)), V(0.2f, top, 0.22f), steel);
            for (var i = 0; i < 5; i++)
            {
                var z0 = i * panel + 0.15f;
                var z1 = (i + 1) * panel - 0.15f;
                if (i % 2 == 0) m.Beam(V(x, 0.45f, z0), V(x, top - 0.15f, z1), 0.14f, 0.14f, steelDark);
                else m.Beam(V(x, top - 0.15f, z0), V(x, 0.45f, z1), 0.14f, 0.14f, steelDark);
            }
            m.Beam(V(x - 0.1f, 3.1f, 0.11f), V(1.6f, top - 0.1f, 0.11f), 0.12f, 0.12f, steel);
            m.Beam(V(x - 0.1f, 3.1f, 19.89f), V(1.6f, top - 0.1f, 19.89f), 0.12f, 0.12f, steel);
        });
        for (var i = 0; i <= 5; i++)
            b.Box(V(0, top, Math.Clamp(i * panel, 0.11f, 19.89f)), V(2 * x, 0.2f, 0.2f), steel);
        for (var i = 0; i < 5; i++)
        {
            var s = i % 2 == 0 ? 1 : -1;
            b.Beam(V(-s * (x - 0.1f), top, i * panel + 0.1f), V(s * (x - 0.1f), top, (i + 1) * panel - 0.1f), 0.1f, 0.1f, steelDark);
        }
        b.Box(V(0, top + 0.45f, 0.11f), V(3.6f, 0.55f, 0.1f), Color.Hex(0x1F5FBF));
        b.Box(V(0, top + 0.45f, 0.05f), V(3.3f, 0.08f, 0.02f), Color.White);
        return b.Build(ModelNames.Truss);
    }

    /// <summary>
    /// Overlay laid on the road 0.09 above it: fresh dark asphalt with yellow edges and lane dashes in step with the
    /// road's (its origin stands 10 behind a segment start, so the dashes run from z = 2 mod 4), and a chequered
    /// band across the middle where the new road type begins.
    /// </summary>
    public static ModelDefinition RoadOverlay()
    {
        var b = new PartBuilder();
        const float half = RoadModels.HalfWidth;
        const float band0 = 9.4f;
        const float band1 = 10.6f;
        const float square = 0.4f;
        b.Slab(-half, half, 0, RoadModels.Length, 0.01f, 0.01f, Color.Hex(0x2C3037));
        b.Mirrored(m =>
        {
            m.Slab(half - 0.2f, half - 0.1f, 0, RoadModels.Length, 0.016f, 0.01f, Color.Hex(0xFFC928));
            for (var z = 2f; z < RoadModels.Length; z += RoadModels.DashPeriod)
            {
                var z0 = z < band1 && z + RoadModels.DashLength > band0 ? band1 : z;
                m.Slab(RoadModels.LaneLineX - 0.045f, RoadModels.LaneLineX + 0.045f, z0, z + RoadModels.DashLength, 0.016f, 0.01f, Color.Hex(0xF4F4EE));
            }
        });
        b.Slab(-half, half, band0, band1, 0.016f, 0.01f, Color.Hex(0xF4F4EE));
        var columns = (int)MathF.Round(2 * half / square);
        for (var row = 0; row < 3; row++)
            for (var col = row % 2; col < columns; col += 2)
                b.Slab(-half + col * square, -half + (col + 1) * square, band0 + row * square, band0 + (row + 1) * square, 0.02f, 0.01f, Color.Hex(0x1C1D21));
        return b.Build(ModelNames.RoadRoad);
    }
}
