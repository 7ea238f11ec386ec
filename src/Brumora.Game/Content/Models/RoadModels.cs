/*
 * Builds the models of the five road types as lists of primitive parts with fixed coordinates.
 * Each public method starts its own PartBuilder, lays the carriageway through Asphalt, adds verges
 * with Mirrored and then places scenery that differs from side to side. SceneryParts helpers add
 * their parts to the same builder and wrap them in a Prop themselves, so the calls here need no
 * wrapping. Parts added outside a Prop carry group 0 and no scenery flag. Build finally copies the
 * list into a ModelDefinition; the methods share constants but no mutable state, so they can run
 * in any order.
 */
using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// The five road segments: 20 long (z 0..20 from the segment's start), asphalt x -2.2..2.2 with its top at y = 0,
/// edge lines, dashed lane lines at x = ±0.65 (2 on, 2 off, so they run on across segments), and scenery out to
/// about x = ±14 that tells the road types apart. Nothing reaches outside z 0..20, so segments butt cleanly.
/// The free-standing props are <see cref="PartBuilder.Prop"/>s that lower quality levels thin out; the ground, the
/// road furniture along the verges and the far hills stay.
/// </summary>
internal static class RoadModels
{
    /// <summary>
    /// Must stay a multiple of DashPeriod, or the dash rhythm breaks where two segments meet.
    /// Centres written as z = 10 and a few literal end values of 20 also assume this length.
    /// </summary>
    public const float Length = 20f;
    public const float HalfWidth = 2.2f;
    public const float LaneLineX = 0.65f;
    public const float DashLength = 2f;
    /// <summary>
    /// Dash plus gap: with DashLength 2, a dash covers z 0..2 and the gap 2..4.
    /// </summary>
    public const float DashPeriod = 4f;

    private static readonly Color Line = Color.Hex(0xF4F4EE);
    /// <summary>
    /// Height of the paint above the asphalt top at y = 0. The strips are 0.02 thick, so they reach
    /// down to -0.008 and never share a plane with the asphalt, which would flicker.
    /// </summary>
    private const float LineTop = 0.012f;

    /// <summary>
    /// Lays the surface and its markings, writing the right half and mirroring it. It relies on
    /// being called outside any At group, so that the mirror plane is the road's centre line.
    /// </summary>
    private static void Asphalt(PartBuilder b, Color asphalt, Color edge, Color lane)
    {
        b.Slab(-HalfWidth, HalfWidth, 0, Length, 0, 0.2f, asphalt);
        b.Mirrored(m =>
        {
            m.Slab(HalfWidth - 0.2f, HalfWidth - 0.1f, 0, Length, LineTop, 0.02f, edge);
            // Dashes start at z = 0, 4, 8, 12 and 16. The last ends at 18, and its 2-long gap runs
            // up to the next segment's first dash.
            for (var z = 0f; z < Length; z += DashPeriod)
                m.Slab(LaneLineX - 0.045f, LaneLineX + 0.045f, z, z + DashLength, LineTop, 0.02f, lane);
        });
    }

    /// <summary>Road type 1: kerbs and pavements, a wall of shop-fronted blocks, towers behind, street lamps.</summary>
    public static ModelDefinition City()
    {
        var b = new PartBuilder();
        Asphalt(b, Color.Hex(0x383C43), Line, Line);
        b.Mirrored(m =>
        {
            // The kerb top at 0.12 stands 0.02 above the pavement beside it, which keeps the edge
            // visible.
            m.Slab(HalfWidth, HalfWidth + 0.18f, 0, Length, 0.12f, 0.3f, Color.Hex(0xC4C7CC));
            m.Slab(HalfWidth + 0.18f, 5.2f, 0, Length, 0.1f, 0.3f, Color.Hex(0xB1ABA0));
            // A joint across the pavement at mid-segment, raised 0.005 so that it is not coplanar
            // with the slab below.
            m.Slab(HalfWidth + 0.18f, 5.2f, 9.9f, 10.1f, 0.105f, 0.02f, Color.Hex(0x958F85));
            m.Slab(5.2f, 14, 0, Length, 0.1f, 0.3f, Color.Hex(0x8E8A84));
        });

        // Side sign for Building, which multiplies its x positions by it: -1 puts the block left
        // of the road, 1 right. The z ranges on either side join without gaps from 0 to 20.
        var s = -1f;
        SceneryParts.Building(b, s, 0, 6.5f, 5.2f, 6, 7, Color.Hex(0xE07A5F), Color.Hex(0xB85A43), Color.Hex(0x2E8B57));
        SceneryParts.Building(b, s, 6.5f, 13.5f, 5.6f, 6, 11.5f, Color.Hex(0xEAD9B4), Color.Hex(0xB9A57E), Color.Hex(0xD33C3C));
        SceneryParts.Building(b, s, 13.5f, 20, 5.2f, 6, 5.5f, Color.Hex(0x6FA8BF), Color.Hex(0x4F8399), Color.Hex(0xF2B035));
        s = 1f;
        SceneryParts.Building(b, s, 0, 8, 5.4f, 6, 9.5f, Color.Hex(0xB5543C), Color.Hex(0x8C3E2B), Color.Hex(0x3A7BD5));
        SceneryParts.Building(b, s, 8, 13, 5.2f, 6, 6, Color.Hex(0xF1E3C6), Color.Hex(0xC8B48E), Color.Hex(0x2E8B57));
        SceneryParts.Building(b, s, 13, 20, 5.5f, 6, 12.5f, Color.Hex(0xA7C3E6), Color.Hex(0x7F9EC4), Color.Hex(0xE5573D));

        // Towers further back for a skyline above the blocks.
        b.Prop(t => t.Box(V(-12.8f, 8, 4), V(2.4f, 16, 5), Color.Hex(0x8FA4BC)));
        b.Prop(t => t.Box(V(-12.8f, 6.5f, 15), V(2.4f, 13, 6), Color.Hex(0xC9B8A6)));
        // Tower and beacon share one Prop, so they are dropped together. The beacon spans y
        // 17.9..18.7, its foot sunk 0.1 into the roof at 18.
        b.Prop(t => t
            .Box(V(12.8f, 9, 11), V(2.4f, 18, 7), Color.Hex(0x9DB3C9))
            .Box(V(12.8f, 18.3f, 11), V(0.12f, 0.8f, 0.12f), Color.Hex(0xFF3B30), default, PartFlags.Unlit));

        // Lamps on one side are 10 apart and the two sides are offset by 5, so there is a lamp
        // every 5 units, also across the joint: 19 here, then 4 in the next segment. The last
        // argument is the pavement height.
        SceneryParts.StreetLamp(b, -2.65f, 4, 0.1f);
        SceneryParts.StreetLamp(b, -2.65f, 14, 0.1f);
        SceneryParts.StreetLamp(b, 2.65f, 9, 0.1f);
        SceneryParts.StreetLamp(b, 2.65f, 19, 0.1f);

        // Pavement trees in planters, a hydrant and a bench.
        foreach (var (x, z) in new[] { (-4.3f, 9f), (4.3f, 3.5f), (4.3f, 15f) })
        {
            // Tree opens a Prop of its own, but inside this one it joins the outer group, so
            // planter and tree disappear together. The trunk starts at y = 0.35, just below the
            // planter's top at 0.4.
            b.Prop(p =>
            {
                p.Box(V(x, 0.25f, z), V(0.8f, 0.3f, 0.8f), Color.Hex(0x8A8F96));
                SceneryParts.Tree(p, V(x, 0.35f, z), 0.8f);
            });
        }
        b.Prop(p => p.Cylinder(V(-2.9f, 0.35f, 17.5f), V(0.16f, 0.5f, 0.16f), Color.Hex(0xE53935)));
        b.Prop(p => p
            .Box(V(3.6f, 0.35f, 11.5f), V(0.4f, 0.08f, 1.4f), Color.Hex(0x8D5A34))
            .Box(V(3.8f, 0.58f, 11.5f), V(0.06f, 0.4f, 1.4f), Color.Hex(0x8D5A34)));
        return b.Build(ModelNames.RoadCity);
    }

    /// <summary>Road type 2: grass verges, white fences, a wheat field and a crop field, round trees, a red barn, hills.</summary>
    public static ModelDefinition Countryside()
    {
        var b = new PartBuilder();
        Asphalt(b, Color.Hex(0x42464D), Line, Line);
        var fence = Color.Hex(0xF5F1E8);
        b.Mirrored(m =>
        {
            // Verge and grass step down from the asphalt, to -0.005 and -0.02, so neighbouring
            // surfaces don't lie in one plane.
            m.Slab(HalfWidth, 2.7f, 0, Length, -0.005f, 0.2f, Color.Hex(0xB8A98C));
            m.Slab(2.7f, 14, 0, Length, -0.02f, 0.2f, Color.Hex(0x6DBF4B));
            // Posts at 2, 6, 10, 14 and 18 keep their spacing of 4 into the next segment, whose
            // first stands at 22.
            for (var z = 2f; z < Length; z += 4f)
                m.Box(V(3.3f, 0.33f, z), V(0.09f, 0.7f, 0.09f), fence);
            m.Box(V(3.3f, 0.3f, 10), V(0.05f, 0.08f, Length), fence);
            m.Box(V(3.3f, 0.55f, 10), V(0.05f, 0.08f, Length), fence);
            // Centred on y = 0, so the lower half is buried and the hill shows 2.25 of its 4.5
            // height.
            m.Sphere(V(14.5f, 0, 10), V(9, 4.5f, 17), Color.Hex(0x86C75E));
        });

        // Left: a ripe wheat field with furrows and hay bales.
        b.Slab(-13, -4.6f, 0, Length, 0.06f, 0.12f, Color.Hex(0xEBC24A));
        // Furrows at x = -12, -10, -8 and -6, lifted 0.005 above the wheat.
        for (var x = -12f; x < -5f; x += 2f)
            b.Slab(x - 0.25f, x + 0.25f, 0, Length, 0.065f, 0.02f, Color.Hex(0xD4A534));
        // The 90 degree roll lays the cylinder on its side with its axis along x; the centre
        // height of 0.45 is its radius.
        b.Prop(p => p.Cylinder(V(-7.5f, 0.45f, 6), V(0.9f, 0.9f, 0.9f), Color.Hex(0xE3B955), V(0, 0, 90)));
        b.Prop(p => p
            .Cylinder(V(-10, 0.45f, 14), V(0.9f, 0.9f, 0.9f), Color.Hex(0xE3B955), V(0, 0, 90))
            .Cylinder(V(-9.1f, 0.45f, 14.4f), V(0.9f, 0.9f, 0.9f), Color.Hex(0xD9AE48), V(0, 0, 90)));
        SceneryParts.Tree(b, V(-4.0f, 0, 4), 1.1f);
        SceneryParts.Tree(b, V(-4.2f, 0, 15.5f), 0.9f);

        // Right: a green crop field with rows, trees, a red barn and a mailbox.
        b.Slab(4.6f, 9.0f, 0, Length, 0.04f, 0.1f, Color.Hex(0x4E9E3A));
        // Rows at 5.2, 6.4, 7.6 and 8.8; the last ends at x = 9.0, flush with the field's edge.
        for (var x = 5.2f; x < 9f; x += 1.2f)
            b.Slab(x - 0.2f, x + 0.2f, 0, Length, 0.045f, 0.02f, Color.Hex(0x8CD35E));
        SceneryParts.Tree(b, V(4.0f, 0, 9.5f), 1.2f);
        SceneryParts.Tree(b, V(8.0f, 0, 3), 1.0f);
        b.Prop(p =>
        {
            p.Box(V(11.3f, 1.25f, 13.5f), V(3.4f, 2.5f, 6.5f), Color.Hex(0xC9362C));
            // At moves the mirror plane to the barn's ridge at x = 11.3, giving roof panels at
            // 12.2 and 10.4 with opposite slopes. Without it the second panel would land across
            // the road at x = -12.2.
            p.At(V(11.3f, 0, 0), barn => barn.Mirrored(m =>
                m.Box(V(0.9f, 2.95f, 13.5f), V(2.1f, 0.14f, 6.8f), Color.Hex(0x5A4A42), V(0, 0, -32))));
            // A square bar turned 45 degrees fills the gable: its half diagonal of about 1.03
            // peaks near y = 3.53, under the ridge, while the lower half hides inside the walls.
            p.Box(V(11.3f, 2.5f, 13.5f), V(1.45f, 1.45f, 6.5f), Color.Hex(0xC9362C), V(0, 0, 45));
            // Door layers step 0.02 towards the road from the wall face at x = 9.6, so frame,
            // panel and cross braces cover one another in that order.
            p.Box(V(9.58f, 1.0f, 13.5f), V(0.04f, 1.9f, 2.0f), fence);
            p.Box(V(9.56f, 1.0f, 13.5f), V(0.04f, 1.7f, 1.8f), Color.Hex(0xA52A22));
            p.Box(V(9.54f, 1.0f, 13.5f), V(0.04f, 0.12f, 2.4f), fence, V(40, 0, 0));
            p.Box(V(9.54f, 1.0f, 13.5f), V(0.04f, 0.12f, 2.4f), fence, V(-40, 0, 0));
        });
        b.Prop(p => p
            .Box(V(2.95f, 0.5f, 17), V(0.06f, 1.0f, 0.06f), Color.Hex(0x6B4A2B))
            .Box(V(2.95f, 1.05f, 17), V(0.22f, 0.18f, 0.34f), Color.Hex(0x3A7BD5)));
        return b.Build(ModelNames.RoadCountryside);
    }

    /// <summary>Road type 3: sand, dunes, red rocks and a mesa, saguaros, reflector posts and a warning sign.</summary>
    public static ModelDefinition Desert()
    {
        var b = new PartBuilder();
        var rock = Color.Hex(0xBA6A41);
        var rockDark = Color.Hex(0x9A5434);
        Asphalt(b, Color.Hex(0x4B4A4C), Line, Color.Hex(0xF4D35E));
        b.Mirrored(m =>
        {
            m.Slab(HalfWidth, 3.0f, 0, Length, -0.01f, 0.2f, Color.Hex(0xD8B583));
            m.Slab(3.0f, 14, 0, Length, -0.03f, 0.2f, Color.Hex(0xECCB91));
            m.Box(V(2.6f, 0.35f, 5), V(0.08f, 0.7f, 0.08f), Line);
            // Sits half in the post's face on the low-z side. Mirroring flips x alone, so the
            // reflectors on both sides face the same way.
            m.Box(V(2.6f, 0.62f, 4.96f), V(0.06f, 0.1f, 0.02f), Color.Hex(0xFF8A1F), default, PartFlags.Unlit);
            m.Box(V(2.6f, 0.35f, 15), V(0.08f, 0.7f, 0.08f), Line);
            m.Box(V(2.6f, 0.62f, 14.96f), V(0.06f, 0.1f, 0.02f), Color.Hex(0xFF8A1F), default, PartFlags.Unlit);
        });

        // Dunes and the far mesa (left), a butte (right).
        b.Sphere(V(-9.5f, 0, 6), V(6, 1.8f, 9), Color.Hex(0xE5BE80));
        b.Sphere(V(9.8f, 0, 13), V(7, 2.2f, 10), Color.Hex(0xE5BE80));
        b.Sphere(V(6.5f, 0, 3), V(3, 0.8f, 4), Color.Hex(0xE0B679));
        b.Box(V(-13, 2.5f, 12), V(4, 5, 9), rock);
        // The band is 0.06 wider than the mesa in x and z, so it stands 0.03 proud on each face
        // instead of vanishing inside.
        b.Box(V(-13, 2.6f, 12), V(4.06f, 0.6f, 9.06f), Color.Hex(0xD58A55));
        b.Box(V(-13, 5.1f, 12), V(4.4f, 0.4f, 9.4f), rockDark);
        b.Box(V(13, 3.5f, 4.5f), V(2.4f, 7, 3.5f), rock);
        b.Box(V(13, 7.1f, 4.5f), V(2.8f, 0.4f, 3.9f), rockDark);

        SceneryParts.Rocks(b, V(-4.3f, 0, 2.5f), 1.0f, rock, rockDark);
        SceneryParts.Rocks(b, V(-6.0f, 0, 16.5f), 1.6f, rock, rockDark);
        SceneryParts.Rocks(b, V(4.6f, 0, 8.5f), 0.8f, rock, rockDark);
        SceneryParts.Rocks(b, V(7.5f, 0, 18), 1.3f, rock, rockDark);

        SceneryParts.Cactus(b, V(-5.5f, 0, 9.5f), 2.6f, 1.1f, 1.5f);
        // A left arm height of 0 leaves that arm out; the right one branches off at 1.0 and ends
        // at about 2.0.
        SceneryParts.Cactus(b, V(5.8f, 0, 3.5f), 2.2f, 0, 1.0f);
        SceneryParts.Cactus(b, V(8.0f, 0, 14.5f), 3.0f, 1.4f, 1.0f);
        foreach (var (x, z) in new[] { (-3.8f, 13.5f), (4.2f, 16), (3.9f, 12.6f) })
        {
            b.Prop(p => p
                .Sphere(V(x, 0.18f, z), V(0.42f, 0.4f, 0.42f), Color.Hex(0x4FAE52))
                .Sphere(V(x, 0.4f, z), V(0.12f, 0.08f, 0.12f), Color.Hex(0xFF5C8A)));
        }

        // Yellow diamond warning sign facing the oncoming bike.
        b.Prop(p => p
            .Box(V(2.9f, 0.7f, 11.5f), V(0.07f, 1.4f, 0.07f), Color.Hex(0x8C939B))
            .Box(V(2.9f, 1.55f, 11.47f), V(0.55f, 0.55f, 0.03f), Color.Hex(0xFFC61A), V(0, 0, 45))
            .Box(V(2.9f, 1.55f, 11.45f), V(0.08f, 0.32f, 0.01f), Color.Hex(0x222222)));
        return b.Build(ModelNames.RoadDesert);
    }

    /// <summary>Road type 4: guard rail and a rocky drop to a beach and the sea on the left, palms and a white villa on the right.</summary>
    public static ModelDefinition Coast()
    {
        var b = new PartBuilder();
        Asphalt(b, Color.Hex(0x3E4249), Line, Line);
        // Just the shoulders are mirrored here, because the two sides differ from there outwards.
        b.Mirrored(m => m.Slab(HalfWidth, 2.95f, 0, Length, -0.005f, 0.2f, Color.Hex(0xC2BDAF)));

        // Sea side: rail, embankment, beach, foam, water with wave crests, a buoy and a sail.
        for (var z = 1.25f; z < Length; z += 2.5f)
            b.Box(V(-2.65f, 0.28f, z), V(0.08f, 0.56f, 0.08f), Color.Hex(0x8A9299));
        b.Box(V(-2.6f, 0.48f, 10), V(0.06f, 0.2f, Length), Color.Hex(0xD0D7DD));
        // Tilted 28 degrees, the box falls from about y = -0.05 near x = -2.9 to -0.95 near x =
        // -4.6, linking the shoulder to the beach top.
        b.Box(V(-3.75f, -0.5f, 10), V(1.9f, 0.4f, Length), Color.Hex(0x9C8E7B), V(0, 0, 28));
        b.Prop(p => p.Sphere(V(-3.9f, -0.3f, 6), V(0.9f, 0.6f, 1.1f), Color.Hex(0x8A7D6C)));
        b.Prop(p => p.Sphere(V(-4.2f, -0.6f, 15), V(1.1f, 0.7f, 1.3f), Color.Hex(0x8A7D6C)));
        b.Slab(-7.0f, -4.5f, 0, Length, -0.95f, 0.3f, Color.Hex(0xF2DCA3));
        // Foam overlaps both neighbours: the higher beach hides it from x = -7.0 inwards, and it
        // covers the water out to -7.5, so no gap opens at the shoreline.
        b.Slab(-7.5f, -6.7f, 0, Length, -1.0f, 0.1f, Color.Hex(0xEFF9FF));
        b.Slab(-14, -7.2f, 0, Length, -1.04f, 0.2f, Color.Hex(0x1F9BD6));
        // Tuples hold centre x, centre z and length: (-8.6, 3, 3) gives a crest over z 1.5..4.5,
        // 0.01 above the water.
        foreach (var (x, z, len) in new[] { (-8.6f, 3f, 3f), (-10.5f, 11f, 4f), (-9.2f, 17f, 2.5f), (-12.5f, 6f, 3.5f) })
            b.Slab(x - 0.12f, x + 0.12f, z - len / 2, z + len / 2, -1.03f, 0.02f, Color.Hex(0x74D3F5));
        b.Prop(p => p
            .Cylinder(V(-11, -0.8f, 8), V(0.4f, 0.6f, 0.4f), Color.Hex(0xF03C2E))
            .Sphere(V(-11, -0.45f, 8), V(0.36f, 0.3f, 0.36f), Color.Hex(0xF7F7F7)));
        b.Prop(p => p
            .Box(V(-13, -0.9f, 15), V(0.7f, 0.35f, 2.0f), Color.Hex(0xF7F7F7))
            .Cylinder(V(-13, 0.4f, 15.1f), V(0.06f, 2.4f, 0.06f), Color.Hex(0x8A6B4A))
            .Cone(V(-13, 0.45f, 14.75f), V(0.05f, 2.1f, 0.9f), Color.Hex(0xFFF6E0)));
        // The base height matches the beach top. Lean is per unit of height, so the crown shifts
        // 0.22 * 3.2, about 0.7, towards the sea.
        SceneryParts.Palm(b, V(-5.6f, -0.95f, 4.5f), 3.2f, new Vector2(-0.22f, 0.05f), 10);
        SceneryParts.Palm(b, V(-6.0f, -0.95f, 14), 3.6f, new Vector2(-0.18f, -0.08f), 35);

        // Land side: grass, palms, a white villa with a terracotta roof, bougainvillea, a green hill.
        b.Slab(2.95f, 14, 0, Length, -0.02f, 0.2f, Color.Hex(0x93C45A));
        // Positive lean x tips the palm away from the road: the crown is near x = 4.54, and its
        // 1.3 long fronds stay clear of the asphalt edge at 2.2.
        SceneryParts.Palm(b, V(4.0f, 0, 2.5f), 3.4f, new Vector2(0.16f, 0.04f), 0);
        SceneryParts.Palm(b, V(5.6f, 0, 10.5f), 4.0f, new Vector2(0.1f, -0.1f), 25);
        SceneryParts.Palm(b, V(4.3f, 0, 17.5f), 3.0f, new Vector2(0.2f, 0.06f), 50);
        b.Prop(p => p
            .Box(V(10, 1.1f, 7), V(3.2f, 2.2f, 4.5f), Color.Hex(0xF6F3EC))
            .Box(V(10, 2.35f, 7), V(3.6f, 0.3f, 4.9f), Color.Hex(0xD9693A))
            .Box(V(8.38f, 0.7f, 7), V(0.04f, 1.2f, 0.8f), Color.Hex(0x2F7FC1))
            .Box(V(8.38f, 1.4f, 5.5f), V(0.04f, 0.6f, 0.7f), Color.Hex(0x2F7FC1)));
        b.Prop(p => p.Sphere(V(8.2f, 0.4f, 9.3f), V(1.0f, 0.8f, 1.2f), Color.Hex(0xE84C8B)));
        b.Prop(p => p.Sphere(V(7.2f, 0.3f, 14.5f), V(0.8f, 0.6f, 0.9f), Color.Hex(0xE84C8B)));
        b.Sphere(V(14.5f, 0, 12), V(8, 5, 14), Color.Hex(0x6FB24C));
        return b.Build(ModelNames.RoadCoast);
    }

    /// <summary>Road type 5: white verges with ploughed banks, marker poles, snowy pines, a log cabin, a snowman, peaks.</summary>
    public static ModelDefinition Snow()
    {
        var b = new PartBuilder();
        var snow = Color.Hex(0xF2F6FB);
        Asphalt(b, Color.Hex(0x4A515B), Line, Line);
        b.Mirrored(m =>
        {
            m.Slab(HalfWidth, 3.3f, 0, Length, 0.03f, 0.2f, snow);
            m.Slab(3.3f, 14, 0, Length, 0.06f, 0.2f, Color.Hex(0xE6EEF6));
            // Each bank is 6.6 long, so the three cover 0..6.6, 6.7..13.3 and 13.4..20 without
            // crossing the segment's ends.
            foreach (var z in new[] { 3.3f, 10f, 16.7f })
                m.Sphere(V(2.85f, 0.05f, z), V(0.9f, 0.55f, 6.6f), Color.Hex(0xDCE7F2));
            for (var z = 2.5f; z < Length; z += 5f)
            {
                m.Box(V(3.1f, 0.65f, z), V(0.05f, 1.3f, 0.05f), Color.Hex(0xE8432F));
                // Slightly thicker than the pole, 0.055 against 0.05, or the band would be hidden
                // inside it.
                m.Box(V(3.1f, 0.95f, z), V(0.055f, 0.2f, 0.055f), Color.Hex(0xFFFFFF));
            }
            m.Cone(V(14, 4.5f, 10), V(10, 9, 11), Color.Hex(0x8FA3B8));
            // Shares the peak's tip at y = 9. At the cap's base, y = 5.8, the rock is about 3.56
            // wide, so a width of 3.6 just covers it; resize both cones together.
            m.Cone(V(14, 7.4f, 10), V(3.6f, 3.2f, 4.0f), snow);
        });

        // Pines stand at 0.06, the top of the outer snow slab.
        SceneryParts.Pine(b, V(-4.6f, 0.06f, 3), 1.0f);
        SceneryParts.Pine(b, V(-6.6f, 0.06f, 9), 1.4f);
        SceneryParts.Pine(b, V(-4.3f, 0.06f, 15), 0.9f);
        SceneryParts.Pine(b, V(-9.0f, 0.06f, 17), 1.7f);
        SceneryParts.Pine(b, V(-10.0f, 0.06f, 4.5f), 1.9f);
        SceneryParts.Pine(b, V(4.8f, 0.06f, 7), 1.1f);
        SceneryParts.Pine(b, V(6.8f, 0.06f, 1.5f), 1.5f);
        SceneryParts.Pine(b, V(5.0f, 0.06f, 18), 1.2f);
        SceneryParts.Pine(b, V(9.8f, 0.06f, 12.5f), 1.8f);

        // Log cabin with a snowy roof and a warm window, and a snowman by the road.
        b.Prop(p =>
        {
            p.Box(V(10.2f, 1.0f, 4.2f), V(3.0f, 1.9f, 3.6f), Color.Hex(0x8A5A36));
            // As the origin moves to x = 10.2, the roof panels mirror about the cabin's own ridge,
            // at 11.05 and 9.35.
            p.At(V(10.2f, 0, 0), cabin => cabin.Mirrored(m =>
                m.Box(V(0.85f, 2.35f, 4.2f), V(1.95f, 0.22f, 4.0f), snow, V(0, 0, -35))));
            p.Box(V(10.2f, 1.95f, 4.2f), V(1.3f, 1.3f, 3.6f), Color.Hex(0x8A5A36), V(0, 0, 45));
            p.Box(V(10.9f, 2.9f, 5.3f), V(0.35f, 0.9f, 0.35f), Color.Hex(0x6E6A66));
            p.Box(V(8.68f, 1.05f, 3.6f), V(0.04f, 0.6f, 0.8f), Color.Hex(0xFFC65C), default, PartFlags.Unlit);
        });
        // The balls overlap so that no gaps show. Rod puts the cone's tip at its second point, so
        // the nose points to lower z, starting just inside the head's surface at z = 12.31.
        b.Prop(p => p
            .Sphere(V(4.3f, 0.4f, 12.5f), V(0.8f, 0.75f, 0.8f), Color.White)
            .Sphere(V(4.3f, 0.95f, 12.5f), V(0.55f, 0.52f, 0.55f), Color.White)
            .Sphere(V(4.3f, 1.35f, 12.5f), V(0.38f, 0.36f, 0.38f), Color.White)
            .Rod(V(4.3f, 1.36f, 12.32f), V(4.3f, 1.36f, 12.05f), 0.07f, Color.Hex(0xFF8A1F), PartShape.Cone));
        return b.Build(ModelNames.RoadSnow);
    }
}
