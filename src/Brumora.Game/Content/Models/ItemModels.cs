using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>Things on the road that the bike collects, and the blob shadow under everything that moves.</summary>
internal static class ItemModels
{
    /// <summary>Height of the coin's centre above its origin, so a coin placed at y = 0 floats at the bike's middle.</summary>
    public const float CoinCentreY = 0.45f;

    /// <summary>Gold coin standing upright, faces along ±z, spinning about its own vertical axis through the origin.</summary>
    public static ModelDefinition Coin()
    {
        var b = new PartBuilder();
        var c = V(0, CoinCentreY, 0);
        // The rim is lit so the spin reads; the faces glow, as they mostly face away from the sun.
        b.Cylinder(c, V(0.5f, 0.07f, 0.5f), Color.Hex(0xF0A416), V(90, 0, 0));
        b.Cylinder(c, V(0.4f, 0.1f, 0.4f), Color.Hex(0xFFC02E), V(90, 0, 0), PartFlags.Unlit);
        b.Box(c, V(0.15f, 0.15f, 0.12f), Color.Hex(0xFFF1A6), V(0, 0, 45), PartFlags.Unlit);
        return b.Build(ModelNames.Coin);
    }

    /// <summary>Glowing lightning bolt standing on a cyan ring.</summary>
    public static ModelDefinition Transformer()
    {
        var bolt = Color.Hex(0xFFE23A);
        var b = new PartBuilder();
        GlowRing(b, Color.Hex(0x3FE3FF));
        b.Beam(V(0.16f, 1.05f, 0), V(-0.1f, 0.62f, 0), 0.08f, 0.16f, bolt, PartFlags.Unlit);
        b.Beam(V(-0.13f, 0.6f, 0), V(0.13f, 0.64f, 0), 0.08f, 0.14f, bolt, PartFlags.Unlit);
        b.Beam(V(0.1f, 0.62f, 0), V(-0.08f, 0.28f, 0), 0.08f, 0.14f, bolt, PartFlags.Unlit);
        b.Rod(V(-0.06f, 0.32f, 0), V(-0.16f, 0.12f, 0), 0.12f, bolt, PartShape.Cone, PartFlags.Unlit);
        b.Sphere(V(0, 0.62f, 0), V(0.8f, 1.0f, 0.8f), Color.Hex(0xFFE866, 0.14f), default, PartFlags.Unlit | PartFlags.Transparent);
        return b.Build(ModelNames.PickupTransformer);
    }

    /// <summary>Red horseshoe magnet, poles up with steel tips, on a pink ring, with a few spark dots.</summary>
    public static ModelDefinition Magnet()
    {
        var red = Color.Hex(0xE8262B);
        var b = new PartBuilder();
        GlowRing(b, Color.Hex(0xFF5A8A));
        b.Mirrored(m =>
        {
            m.Box(V(0.19f, 0.66f, 0), V(0.15f, 0.34f, 0.15f), red);
            m.Box(V(0.19f, 0.88f, 0), V(0.15f, 0.11f, 0.155f), Color.Hex(0xE3E8EE));
            m.Sphere(V(0.1f, 1.05f, 0), V(0.06f, 0.06f, 0.06f), Color.Hex(0xBFF6FF), default, PartFlags.Unlit);
        });
        b.ArcZ(V(0, 0.5f, 0), 0.19f, 90, 270, 5, 0.15f, 0.15f, red);
        b.Sphere(V(0, 1.12f, 0), V(0.07f, 0.07f, 0.07f), Color.Hex(0xBFF6FF), default, PartFlags.Unlit);
        return b.Build(ModelNames.PickupMagnet);
    }

    private static void GlowRing(PartBuilder b, Color glow)
    {
        b.Cylinder(V(0, 0.04f, 0), V(0.9f, 0.06f, 0.9f), glow, default, PartFlags.Unlit);
        b.Cylinder(V(0, 0.045f, 0), V(0.7f, 0.08f, 0.7f), Color.Hex(0x1D2A48));
    }

    /// <summary>Soft dark disc about 1 across just above the road: two stacked translucent discs darken the middle.</summary>
    public static ModelDefinition ShadowBlob()
    {
        var b = new PartBuilder();
        b.Disc(V(0, 0.02f, 0), V(1.0f, 0, 1.0f), Color.Black.WithAlpha(0.18f), default, PartFlags.Transparent);
        b.Disc(V(0, 0.025f, 0), V(0.7f, 0, 0.7f), Color.Black.WithAlpha(0.2f), default, PartFlags.Transparent);
        return b.Build(ModelNames.ShadowBlob);
    }
}
