using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// Effects: unlit fireballs, flames, the electric burst of the transformer, the thunderbolt and the "+50" plate.
/// Each effect's body stays at every quality level; the puffs, tongues, sparks and flashes around it are
/// <see cref="PartBuilder.Particle"/>s that lower levels thin out.
/// </summary>
internal static class EffectModels
{
    private const PartFlags Glow = PartFlags.Unlit;
    private const PartFlags GlowSeeThrough = PartFlags.Unlit | PartFlags.Transparent;

    /// <summary>Fireball about 2.2 across standing on the origin: white-hot core, yellow, orange and red puffs, smoke, debris.</summary>
    public static ModelDefinition Explosion()
    {
        var yellow = Color.Hex(0xFFD23A);
        var orange = Color.Hex(0xFF8A1E);
        var red = Color.Hex(0xE8361E);
        var smoke = Color.Hex(0x5A595F);
        var b = new PartBuilder();
        b.Sphere(V(0, 0.85f, 0), V(0.9f, 0.9f, 0.9f), Color.Hex(0xFFF6C0), default, Glow);
        b.Sphere(V(0.3f, 1.0f, 0.1f), V(1.0f, 0.95f, 1.0f), yellow, default, Glow);
        b.Sphere(V(-0.35f, 0.75f, -0.1f), V(0.95f, 0.9f, 0.95f), yellow, default, Glow);
        foreach (var p in new[] { V(0.55f, 0.6f, -0.25f), V(-0.5f, 1.15f, 0.2f), V(0.05f, 1.45f, -0.1f), V(0.1f, 0.5f, 0.45f), V(-0.2f, 0.45f, -0.5f) })
            b.Particle(f => f.Sphere(p, V(0.85f, 0.8f, 0.85f), orange, default, Glow));
        foreach (var p in new[] { V(-0.75f, 0.55f, -0.3f), V(0.8f, 1.2f, 0.3f), V(0.25f, 1.8f, 0.2f), V(-0.3f, 1.6f, -0.45f) })
            b.Particle(f => f.Sphere(p, V(0.65f, 0.6f, 0.65f), red, default, Glow));
        b.Particle(f => f.Sphere(V(-0.45f, 2.05f, 0), V(0.65f, 0.58f, 0.65f), smoke));
        b.Particle(f => f.Sphere(V(0.45f, 2.15f, -0.2f), V(0.58f, 0.54f, 0.58f), smoke));
        foreach (var (p, r) in new[] { (V(1.2f, 0.3f, 0.4f), V(20, 30, 40)), (V(-1.15f, 0.9f, 0.3f), V(60, 10, 20)), (V(0.3f, 0.25f, -1.1f), V(10, 70, 30)) })
            b.Particle(f => f.Box(p, V(0.2f, 0.08f, 0.16f), Color.Hex(0x2A2A2E), r));
        return b.Build(ModelNames.FxExplosion);
    }

    /// <summary>
    /// A fire burning on the origin: embers, a tall yellow core, orange tongues leaning out to the sides and red ones
    /// round the edge (unlit cones hide each other, so the colours are placed where each should show), sparks.
    /// </summary>
    public static ModelDefinition Fire()
    {
        var red = Color.Hex(0xE8361E);
        var orange = Color.Hex(0xFF7A1A);
        var yellow = Color.Hex(0xFFC62E);
        var b = new PartBuilder();
        b.Sphere(V(0, 0.04f, 0), V(1.1f, 0.14f, 1.1f), Color.Hex(0x7A1A0C), default, Glow);
        b.Sphere(V(0, 0.1f, 0), V(0.7f, 0.16f, 0.7f), Color.Hex(0xFF9A2A), default, Glow);
        // The core is the fire itself; the tongues round it are particles.
        b.Cone(V(0, 0.72f, 0), V(0.34f, 1.45f, 0.34f), yellow, default, Glow);
        var tongues = new[]
        {
            (0.26f, 0.08f, 0.34f, 1.0f, -12f, orange), (-0.26f, -0.04f, 0.34f, 0.95f, 12f, orange),
            (0.05f, 0.28f, 0.3f, 0.85f, 0f, orange), (0.08f, -0.3f, 0.3f, 0.8f, 0f, orange),
            (0.42f, -0.18f, 0.24f, 0.6f, -18f, red), (-0.42f, 0.18f, 0.24f, 0.55f, 18f, red),
            (-0.3f, -0.32f, 0.22f, 0.5f, 10f, red), (0.3f, 0.34f, 0.22f, 0.5f, -10f, red),
            (0.12f, -0.16f, 0.18f, 0.7f, -6f, yellow), (-0.14f, 0.14f, 0.18f, 0.65f, 6f, yellow),
        };
        foreach (var (x, z, d, h, lean, color) in tongues)
            b.Particle(f => f.Cone(V(x, h / 2, z), V(d, h, d), color, V(0, 0, lean), Glow));
        b.Cone(V(0, 0.25f, 0), V(0.2f, 0.5f, 0.2f), Color.Hex(0xFFF4C4), default, Glow);
        foreach (var p in new[] { V(0.2f, 1.6f, 0.1f), V(-0.3f, 1.3f, -0.1f), V(0.05f, 1.85f, -0.15f), V(0.4f, 1.15f, 0) })
            b.Particle(f => f.Sphere(p, V(0.07f, 0.07f, 0.07f), Color.Hex(0xFFB030), default, Glow));
        return b.Build(ModelNames.FxFire);
    }

    /// <summary>Electric burst about 2.6 across around the origin: white core, cyan shell, radiating sparks and forked arcs.</summary>
    public static ModelDefinition Splash()
    {
        var cyan = Color.Hex(0x6FF2FF);
        var pale = Color.Hex(0xDDFBFF);
        var b = new PartBuilder();
        b.Sphere(Vector3.Zero, V(0.5f, 0.5f, 0.5f), Color.White, default, Glow);
        b.Sphere(Vector3.Zero, V(1.3f, 1.3f, 1.3f), Color.Hex(0x4FD8FF, 0.3f), default, GlowSeeThrough);
        b.Disc(Vector3.Zero, V(2.4f, 0, 2.4f), Color.Hex(0x9AF0FF, 0.35f), default, GlowSeeThrough);
        var directions = new[]
        {
            V(1, 0.2f, 0.1f), V(-1, 0.3f, -0.2f), V(0.2f, 1, 0.1f), V(-0.3f, -1, 0.2f), V(0.1f, 0.1f, 1),
            V(-0.2f, 0.2f, -1), V(0.7f, 0.7f, -0.3f), V(-0.7f, 0.6f, 0.4f), V(0.6f, -0.6f, 0.5f), V(-0.6f, -0.5f, -0.6f),
            V(0.8f, -0.1f, -0.7f), V(-0.5f, 0.1f, 0.9f),
        };
        for (var i = 0; i < directions.Length; i++)
        {
            var d = Vector3.Normalize(directions[i]);
            var length = 1.0f + 0.3f * (i % 3);
            b.Particle(f => f.Rod(d * 0.2f, d * length, 0.07f, i % 2 == 0 ? cyan : pale, PartShape.Cone, Glow));
        }
        // Two forked arcs crackling out sideways.
        b.Particle(f => f
            .Beam(V(0.3f, 0.1f, 0), V(0.8f, 0.45f, 0), 0.04f, 0.04f, pale, Glow)
            .Beam(V(0.8f, 0.45f, 0), V(1.2f, 0.2f, 0), 0.04f, 0.04f, pale, Glow));
        b.Particle(f => f
            .Beam(V(-0.3f, -0.1f, 0), V(-0.75f, -0.4f, 0.1f), 0.04f, 0.04f, pale, Glow)
            .Beam(V(-0.75f, -0.4f, 0.1f), V(-1.15f, -0.15f, 0.1f), 0.04f, 0.04f, pale, Glow));
        return b.Build(ModelNames.FxSplash);
    }

    /// <summary>Jagged thunderbolt from 7 up down to the origin, with a branch, a halo along it and a flash where it strikes.</summary>
    public static ModelDefinition Thunder()
    {
        var core = Color.Hex(0xFFFBE0);
        var halo = Color.Hex(0x8FD8FF, 0.35f);
        var b = new PartBuilder();
        var path = new[] { V(0, 7, 0), V(0.55f, 5.8f, 0), V(-0.2f, 4.6f, 0), V(0.45f, 3.3f, 0), V(-0.3f, 2.0f, 0), V(0.25f, 0.9f, 0), V(0, 0, 0) };
        for (var i = 0; i + 1 < path.Length; i++)
        {
            b.Beam(path[i], path[i + 1], 0.12f, 0.12f, core, Glow);
            b.Beam(path[i], path[i + 1], 0.34f, 0.34f, halo, GlowSeeThrough);
        }
        b.Particle(f => f
            .Beam(V(-0.2f, 4.6f, 0), V(-0.95f, 3.8f, 0.1f), 0.07f, 0.07f, core, Glow)
            .Beam(V(-0.95f, 3.8f, 0.1f), V(-1.1f, 2.9f, 0.1f), 0.06f, 0.06f, core, Glow));
        b.Particle(f => f.Sphere(V(0, 0.1f, 0), V(1.4f, 0.45f, 1.4f), Color.Hex(0xFFF6C8, 0.6f), default, GlowSeeThrough));
        b.Particle(f => f.Disc(V(0, 0.03f, 0), V(2.6f, 0, 2.6f), Color.Hex(0x9FDFFF, 0.4f), default, GlowSeeThrough));
        return b.Build(ModelNames.FxThunder);
    }

    /// <summary>
    /// The "+50" score marker: a gold plate about 1.1 × 0.6 centred on the origin, facing along z, with the text on
    /// both faces (each reads correctly from its side). Every part is Transparent so the marker can fade out.
    /// </summary>
    public static ModelDefinition Gold()
    {
        // Unlit: the plate faces along z, where the sun barely reaches, and it should shine.
        const PartFlags fade = PartFlags.Transparent | PartFlags.Unlit;
        var ink = Color.Hex(0x8A240C);
        var b = new PartBuilder();
        b.Box(Vector3.Zero, V(1.1f, 0.6f, 0.04f), Color.Hex(0xE08A12), default, fade);
        b.Box(Vector3.Zero, V(1.0f, 0.5f, 0.05f), Color.Hex(0xFFD23C), default, fade);
        foreach (var face in new[] { -1f, 1f })
        {
            // Seen from -z the text runs towards +x, seen from +z towards -x.
            var z = face * 0.035f;
            var dir = -face;
            Plus(b, dir * -0.29f, z, ink, fade);
            Digit(b, "acdfg", 0, dir, z, ink, fade);
            Digit(b, "abcdef", dir * 0.26f, dir, z, ink, fade);
        }
        return b.Build(ModelNames.FxGold);
    }

    private const float GlyphWidth = 0.19f;
    private const float GlyphHeight = 0.32f;
    private const float Stroke = 0.055f;

    private static void Plus(PartBuilder b, float x, float z, Color ink, PartFlags flags)
    {
        b.Box(V(x, 0, z), V(GlyphWidth, Stroke, 0.02f), ink, default, flags);
        b.Box(V(x, 0, z), V(Stroke, GlyphWidth, 0.02f), ink, default, flags);
    }

    /// <summary>
    /// A seven-segment digit; segments named a (top) clockwise to f, g the middle bar. <paramref name="right"/> is the
    /// model's x direction that the viewer sees as right (+1 from -z, -1 from +z).
    /// </summary>
    private static void Digit(PartBuilder b, string segments, float x, float right, float z, Color ink, PartFlags flags)
    {
        const float w = GlyphWidth, h = GlyphHeight, s = Stroke;
        var side = right * (w / 2 - s / 2);
        foreach (var seg in segments)
        {
            var (centre, size) = seg switch
            {
                'a' => (V(x, h / 2 - s / 2, z), V(w, s, 0.02f)),
                'g' => (V(x, 0, z), V(w, s, 0.02f)),
                'd' => (V(x, -h / 2 + s / 2, z), V(w, s, 0.02f)),
                'b' => (V(x + side, h / 4, z), V(s, h / 2, 0.02f)),
                'c' => (V(x + side, -h / 4, z), V(s, h / 2, 0.02f)),
                'e' => (V(x - side, -h / 4, z), V(s, h / 2, 0.02f)),
                'f' => (V(x - side, h / 4, z), V(s, h / 2, 0.02f)),
                _ => throw new ArgumentOutOfRangeException(nameof(segments), seg, "not a segment"),
            };
            b.Box(centre, size, ink, default, flags);
        }
    }
}
