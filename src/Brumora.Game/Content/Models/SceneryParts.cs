using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// Roadside props shared by the road segments; each stands on its ground point and is one
/// <see cref="PartBuilder.Prop"/>, so lower quality levels can leave it out whole.
/// </summary>
internal static class SceneryParts
{
    private static readonly Color Bark = Color.Hex(0x7A5232);
    private static readonly Color Leaf = Color.Hex(0x3E9B3A);
    private static readonly Color LeafLight = Color.Hex(0x62BD4A);
    private static readonly Color PineGreen = Color.Hex(0x2C6A47);
    private static readonly Color Snow = Color.Hex(0xF7FAFD);
    private static readonly Color CactusGreen = Color.Hex(0x3E9A48);
    private static readonly Color PalmTrunk = Color.Hex(0xA47A4B);
    private static readonly Color PalmLeaf = Color.Hex(0x33A548);
    private static readonly Color LampPost = Color.Hex(0x3D4750);
    private static readonly Color LampLight = Color.Hex(0xFFF0B5);
    private static readonly Color WindowGlass = Color.Hex(0x3D5A7C);

    /// <summary>Round leafy tree about 2.5 × scale high.</summary>
    public static void Tree(PartBuilder b, Vector3 ground, float scale = 1f) => b.PropAt(ground, t =>
    {
        t.Cylinder(V(0, 0.6f * scale, 0), V(0.22f, 1.2f, 0.22f) * scale, Bark);
        t.Sphere(V(0, 1.65f * scale, 0), V(1.6f, 1.35f, 1.6f) * scale, Leaf);
        t.Sphere(V(0.25f, 2.1f * scale, -0.15f), V(1.0f, 0.9f, 1.0f) * scale, LeafLight);
    });

    /// <summary>Snowy pine: three tiers, snow on the top two.</summary>
    public static void Pine(PartBuilder b, Vector3 ground, float scale = 1f) => b.PropAt(ground, t =>
    {
        t.Cylinder(V(0, 0.3f * scale, 0), V(0.24f, 0.6f, 0.24f) * scale, Bark);
        t.Cone(V(0, 1.1f * scale, 0), V(1.7f, 1.4f, 1.7f) * scale, PineGreen);
        t.Cone(V(0, 1.9f * scale, 0), V(1.3f, 1.2f, 1.3f) * scale, PineGreen);
        t.Cone(V(0, 2.6f * scale, 0), V(0.9f, 1.0f, 0.9f) * scale, PineGreen);
        t.Cone(V(0, 2.9f * scale, 0), V(0.5f, 0.45f, 0.5f) * scale, Snow);
        t.Cone(V(0, 2.3f * scale, 0), V(0.92f, 0.35f, 0.92f) * scale, Snow);
    });

    /// <summary>Saguaro with two arms at the given heights (0 for none).</summary>
    public static void Cactus(PartBuilder b, Vector3 ground, float height, float leftArm, float rightArm) => b.PropAt(ground, t =>
    {
        t.Cylinder(V(0, height / 2, 0), V(0.38f, height, 0.38f), CactusGreen);
        t.Sphere(V(0, height, 0), V(0.38f, 0.3f, 0.38f), CactusGreen);
        if (leftArm > 0) Arm(t, -1, leftArm, height);
        if (rightArm > 0) Arm(t, 1, rightArm, height);
    });

    private static void Arm(PartBuilder t, float side, float y, float height)
    {
        var top = MathF.Min(y + 1.0f, height - 0.1f);
        t.Rod(V(0, y, 0), V(side * 0.55f, y, 0), 0.24f, CactusGreen);
        t.Cylinder(V(side * 0.55f, (y + top) / 2, 0), V(0.24f, top - y + 0.12f, 0.24f), CactusGreen);
        t.Sphere(V(side * 0.55f, top + 0.06f, 0), V(0.24f, 0.2f, 0.24f), CactusGreen);
    }

    /// <summary>Palm leaning towards <paramref name="lean"/> (x, z per unit of height), six fronds and coconuts.</summary>
    public static void Palm(PartBuilder b, Vector3 ground, float height, Vector2 lean, float turn = 0) => b.PropAt(ground, t =>
    {
        var p = Vector3.Zero;
        for (var i = 1; i <= 3; i++)
        {
            var f = i / 3f;
            var next = V(lean.X * height * f * f, height * f, lean.Y * height * f * f);
            t.Rod(p, next, 0.26f - 0.04f * i, i % 2 == 0 ? PalmTrunk : Color.Hex(0x8F6A40));
            p = next;
        }
        for (var i = 0; i < 6; i++)
        {
            var a = (turn + i * 60f) * MathF.PI / 180f;
            var dir = V(MathF.Cos(a), 0, MathF.Sin(a));
            t.Beam(p, p + dir * 1.3f + V(0, -0.45f, 0), 0.36f, 0.05f, i % 2 == 0 ? PalmLeaf : Color.Hex(0x48B955));
        }
        t.Sphere(p + V(0, -0.15f, 0), V(0.3f, 0.25f, 0.3f), Color.Hex(0x6B4A2B));
    });

    /// <summary>Street lamp on the kerb at x = kerbX, its arm reaching over the road edge towards x = 0.</summary>
    public static void StreetLamp(PartBuilder b, float kerbX, float z, float groundY) => b.Prop(l =>
    {
        var s = MathF.Sign(kerbX);
        l.Cylinder(V(kerbX, groundY + 1.8f, z), V(0.12f, 3.6f, 0.12f), LampPost);
        l.Box(V(kerbX - s * 0.4f, groundY + 3.6f, z), V(0.8f, 0.07f, 0.07f), LampPost);
        l.Box(V(kerbX - s * 0.85f, groundY + 3.56f, z), V(0.44f, 0.1f, 0.22f), LampPost);
        l.Box(V(kerbX - s * 0.85f, groundY + 3.5f, z), V(0.34f, 0.03f, 0.16f), LampLight, default, PartFlags.Unlit);
    });

    /// <summary>
    /// A city block whose front faces the road at |x| = front, from z0 to z1: walls, cornice, window bands split by
    /// piers, a shop window with an awning.
    /// </summary>
    public static void Building(PartBuilder b, float side, float z0, float z1, float front, float depth, float height,
        Color wall, Color trim, Color awning) => b.Prop(_ =>
    {
        var zc = (z0 + z1) / 2;
        var len = z1 - z0;
        var fx = side * front;
        b.Box(V(side * (front + depth / 2), height / 2, zc), V(depth, height, len), wall);
        b.Box(V(side * (front + depth / 2 - 0.12f), height + 0.1f, zc), V(depth + 0.24f, 0.3f, len), trim);
        for (var y = 2.4f; y + 0.9f < height; y += 1.6f)
            b.Box(V(fx - side * 0.02f, y, zc), V(0.05f, 0.75f, len - 1.0f), WindowGlass);
        if (height > 3.4f)
        {
            for (var i = 1; i <= 3; i++)
                b.Box(V(fx - side * 0.04f, (2.0f + height - 0.5f) / 2, z0 + len * i / 4), V(0.05f, height - 2.5f, 0.28f), wall);
        }
        b.Box(V(fx - side * 0.02f, 0.85f, zc), V(0.05f, 1.25f, len - 1.4f), Color.Hex(0x7FA7C9));
        b.Box(V(fx - side * 0.4f, 1.75f, zc), V(0.85f, 0.06f, len - 1.2f), awning, V(0, 0, side * 12));
    });

    /// <summary>A low boulder pair.</summary>
    public static void Rocks(PartBuilder b, Vector3 ground, float scale, Color rock, Color rockDark) => b.PropAt(ground, t =>
    {
        t.Box(V(0, 0.25f * scale, 0), V(1.0f, 0.7f, 0.8f) * scale, rock, V(8, 30, 12));
        t.Sphere(V(0.55f * scale, 0.15f * scale, 0.35f * scale), V(0.7f, 0.5f, 0.6f) * scale, rockDark);
    });
}
