using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// The five player bikes with their riders, front along local -z, wheels on y = 0, about 0.5 × 1.2 × 1.7.
/// The camera looks at them from behind, so the rear (tail light, pipes, the rider's back) carries the detail.
/// </summary>
internal static class BikeModels
{
    private static readonly Color Tyre = Color.Hex(0x202124);
    private static readonly Color Chrome = Color.Hex(0xD8DEE6);
    private static readonly Color Steel = Color.Hex(0x8C949E);
    private static readonly Color Black = Color.Hex(0x1A1B1F);
    private static readonly Color Engine = Color.Hex(0x4A4F57);
    private static readonly Color TailLight = Color.Hex(0xFF2A1F);
    private static readonly Color HeadLight = Color.Hex(0xFFF4C8);
    private static readonly Color Leather = Color.Hex(0x5E3720);

    /// <summary>
    /// Where the exhaust ends on each bike, in the bike's own space: the race puts the flame there. The pipes run on
    /// the rider's right, which is local -x because the rider faces -z.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> ExhaustTips = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        [ModelNames.BikeIndian] = V(-0.16f, 0.26f, 0.84f),
        [ModelNames.BikeDirtbike] = V(-0.15f, 0.74f, 0.8f),
        [ModelNames.BikeScooter] = V(-0.14f, 0.2f, 0.66f),
        [ModelNames.BikeHarley] = V(-0.23f, 0.21f, 0.85f),
        [ModelNames.BikeDucati] = V(0f, 0.7f, 0.72f),
    };

    /// <summary>Classic cruiser: deep red with cream, valanced fenders with whitewall tyres, a round headlight.</summary>
    public static ModelDefinition Indian()
    {
        var red = Color.Hex(0x9E1822);
        var cream = Color.Hex(0xF2E4C2);
        var b = new PartBuilder();
        var front = V(0, 0.28f, -0.56f);
        var rear = V(0, 0.28f, 0.55f);

        // Whitewall tyres and skirted fenders with a cream crown stripe.
        b.Wheel(front, 0.56f, 0.13f, Tyre);
        b.Cylinder(front, V(0.4f, 0.135f, 0.4f), cream, V(0, 0, 90));
        b.Cylinder(front, V(0.2f, 0.15f, 0.2f), Chrome, V(0, 0, 90));
        b.Wheel(rear, 0.56f, 0.15f, Tyre);
        b.Cylinder(rear, V(0.4f, 0.155f, 0.4f), cream, V(0, 0, 90));
        b.Cylinder(rear, V(0.2f, 0.17f, 0.2f), Chrome, V(0, 0, 90));
        b.ArcX(front, 0.32f, -115, 40, 4, 0.17f, 0.05f, red);
        b.ArcX(front, 0.35f, -100, 30, 3, 0.04f, 0.02f, cream);
        b.ArcX(rear, 0.32f, -40, 100, 4, 0.2f, 0.05f, red);
        b.ArcX(rear, 0.35f, -30, 90, 3, 0.045f, 0.02f, cream);

        // Frame, fork and V-twin.
        b.Beam(V(0, 0.8f, -0.44f), V(0, 0.2f, -0.2f), 0.06f, 0.06f, Black);
        b.Beam(V(0, 0.66f, -0.4f), V(0, 0.56f, 0.36f), 0.06f, 0.06f, Black);
        b.Box(V(0, 0.26f, -0.02f), V(0.2f, 0.18f, 0.34f), Engine);
        b.Rod(V(0, 0.34f, -0.08f), V(0, 0.56f, -0.22f), 0.14f, Chrome);
        b.Rod(V(0, 0.34f, 0.04f), V(0, 0.56f, 0.14f), 0.14f, Chrome);
        b.Cylinder(V(0.12f, 0.3f, -0.02f), V(0.16f, 0.05f, 0.16f), Chrome, V(0, 0, 90));
        b.Mirrored(m =>
        {
            m.Rod(V(0.08f, 0.88f, -0.46f), V(0.08f, 0.28f, -0.58f), 0.05f, Chrome);
            m.Rod(V(0.08f, 0.88f, -0.46f), V(0.08f, 0.62f, -0.51f), 0.075f, red);
            m.Box(V(0.18f, 0.17f, -0.24f), V(0.12f, 0.025f, 0.22f), Black);
        });

        // Tank with a cream flash, sprung leather solo seat.
        b.Sphere(V(0, 0.67f, -0.22f), V(0.3f, 0.2f, 0.48f), red, V(-6, 0, 0));
        b.Sphere(V(0, 0.665f, -0.2f), V(0.312f, 0.08f, 0.32f), cream, V(-6, 0, 0));
        b.Box(V(0, 0.6f, 0.13f), V(0.27f, 0.07f, 0.34f), Leather);

        // Headlight, bars swept back.
        b.Rod(V(0, 0.79f, -0.57f), V(0, 0.79f, -0.66f), 0.18f, Chrome);
        b.Rod(V(0, 0.79f, -0.66f), V(0, 0.79f, -0.67f), 0.14f, HeadLight, flags: PartFlags.Unlit);
        b.Mirrored(m =>
        {
            m.Beam(V(0, 0.87f, -0.46f), V(0.24f, 0.9f, -0.36f), 0.035f, 0.035f, Chrome);
            m.Box(V(0.25f, 0.9f, -0.355f), V(0.08f, 0.045f, 0.045f), Black, V(0, -20, 0));
        });

        // Single pipe on the right, tail light on the fender.
        b.Rod(V(-0.1f, 0.46f, -0.16f), V(-0.14f, 0.22f, -0.02f), 0.06f, Chrome);
        b.Rod(V(-0.14f, 0.22f, -0.04f), V(-0.16f, 0.26f, 0.8f), 0.07f, Chrome);
        b.Rod(V(-0.16f, 0.26f, 0.72f), V(-0.16f, 0.26f, 0.83f), 0.085f, Steel);
        b.Box(V(0, 0.5f, 0.86f), V(0.13f, 0.035f, 0.08f), TailLight, V(55, 0, 0), PartFlags.Unlit);

        RiderParts.Add(b, CruiserRider);
        return b.Build(ModelNames.BikeIndian);
    }

    /// <summary>The indian's rider: leather jacket, jeans, a cream helmet with a red stripe.</summary>
    public static readonly RiderPose CruiserRider = new(
        Hip: V(0, 0.66f, 0.14f),
        Shoulder: V(0, 0.92f, 0.08f),
        Hand: V(0.24f, 0.9f, -0.36f),
        Knee: V(0.17f, 0.64f, -0.16f),
        Foot: V(0.18f, 0.2f, -0.24f),
        Jacket: Color.Hex(0x5A3524),
        Trousers: Color.Hex(0x2E4A7D),
        Accent: Color.Hex(0xC9A15A),
        Helmet: Color.Hex(0xF2E4C2),
        HelmetStripe: Color.Hex(0x9E1822));

    /// <summary>Motocross bike: tall, knobby tyres, long forks, orange and white plastics, a high pipe.</summary>
    public static ModelDefinition Dirtbike()
    {
        var orange = Color.Hex(0xFF7A12);
        var white = Color.Hex(0xF7F6F0);
        var gold = Color.Hex(0xE8B12C);
        var b = new PartBuilder();
        var front = V(0, 0.3f, -0.58f);
        var rear = V(0, 0.29f, 0.56f);

        KnobbyWheel(b, front, 0.6f, 0.09f);
        KnobbyWheel(b, rear, 0.58f, 0.12f);

        // Long gold forks, white beak fender, number plate.
        b.Mirrored(m =>
        {
            m.Rod(V(0.075f, 1.0f, -0.44f), V(0.075f, 0.62f, -0.52f), 0.065f, gold);
            m.Rod(V(0.075f, 0.66f, -0.51f), V(0.075f, 0.3f, -0.58f), 0.05f, Chrome);
            m.Beam(V(0.08f, 0.34f, 0.0f), V(0.08f, 0.29f, 0.56f), 0.04f, 0.06f, Steel);
            m.Box(V(0.13f, 0.66f, -0.3f), V(0.04f, 0.22f, 0.28f), orange, V(8, 0, 0));
            m.Box(V(0.152f, 0.66f, -0.3f), V(0.01f, 0.05f, 0.24f), white, V(8, 0, 0));
            m.Box(V(0.12f, 0.72f, 0.4f), V(0.03f, 0.16f, 0.3f), white, V(-8, 0, 0));
        });
        b.Box(V(0, 0.68f, -0.64f), V(0.14f, 0.03f, 0.46f), white, V(8, 0, 0));
        b.Box(V(0, 0.9f, -0.52f), V(0.22f, 0.18f, 0.03f), white, V(-18, 0, 0));
        b.Box(V(0, 0.9f, -0.54f), V(0.03f, 0.11f, 0.01f), Black, V(-18, 0, 0));
        b.Box(V(0, 0.79f, -0.555f), V(0.1f, 0.05f, 0.03f), HeadLight, V(-18, 0, 0), PartFlags.Unlit);

        // Frame, single-cylinder engine, tank and flat seat.
        b.Beam(V(0, 0.92f, -0.44f), V(0, 0.3f, -0.16f), 0.05f, 0.05f, Steel);
        b.Box(V(0, 0.36f, -0.06f), V(0.18f, 0.22f, 0.26f), Engine);
        b.Box(V(0, 0.52f, -0.12f), V(0.14f, 0.12f, 0.16f), Steel, V(-15, 0, 0));
        b.Box(V(0, 0.79f, -0.22f), V(0.24f, 0.16f, 0.34f), orange, V(10, 0, 0));
        b.Box(V(0, 0.79f, 0.12f), V(0.17f, 0.06f, 0.62f), Black, V(-4, 0, 0));
        b.Box(V(0, 0.83f, 0.6f), V(0.15f, 0.03f, 0.5f), white, V(-16, 0, 0));
        b.Box(V(0, 0.78f, 0.54f), V(0.16f, 0.06f, 0.2f), orange, V(-16, 0, 0));

        // High pipe and silencer on the right.
        b.Rod(V(-0.06f, 0.5f, -0.22f), V(-0.12f, 0.4f, 0.05f), 0.05f, Steel);
        b.Rod(V(-0.12f, 0.4f, 0.04f), V(-0.14f, 0.62f, 0.4f), 0.055f, Steel);
        b.Rod(V(-0.14f, 0.6f, 0.36f), V(-0.15f, 0.74f, 0.78f), 0.1f, Chrome);
        b.Rod(V(-0.15f, 0.74f, 0.77f), V(-0.15f, 0.745f, 0.8f), 0.06f, Black);
        b.Box(V(0, 0.75f, 0.84f), V(0.08f, 0.04f, 0.02f), TailLight, default, PartFlags.Unlit);

        // Wide bars with orange hand guards.
        b.Beam(V(-0.28f, 1.0f, -0.42f), V(0.28f, 1.0f, -0.42f), 0.03f, 0.03f, Steel);
        b.Mirrored(m => m.Box(V(0.26f, 1.0f, -0.46f), V(0.09f, 0.05f, 0.08f), orange, V(0, -15, 0)));

        RiderParts.Add(b, new RiderPose(
            Hip: V(0, 0.84f, 0.14f),
            Shoulder: V(0, 1.0f, -0.1f),
            Hand: V(0.25f, 1.0f, -0.42f),
            Knee: V(0.19f, 0.8f, -0.18f),
            Foot: V(0.16f, 0.34f, -0.04f),
            Jacket: Color.Hex(0x1F3C78),
            Trousers: Color.Hex(0x2A2D33),
            Accent: orange,
            Helmet: white,
            HelmetStripe: orange)
        {
            Peak = true,
            Visor = Color.Hex(0x2B2F36),
            Gloves = orange,
            Boots = white,
        });
        return b.Build(ModelNames.BikeDirtbike);
    }

    private static void KnobbyWheel(PartBuilder b, Vector3 centre, float diameter, float width)
    {
        b.Cylinder(centre, V(diameter - 0.04f, width, diameter - 0.04f), Tyre, V(0, 0, 90));
        // Four long boxes through the axle, turned 45° apart, stick out of the tread as eight knobs.
        for (var a = 0; a < 180; a += 45)
            b.Box(centre, V(width * 0.9f, 0.06f, diameter), Tyre, V(a, 0, 0));
        b.Cylinder(centre, V(diameter * 0.3f, width * 1.2f, diameter * 0.3f), Chrome, V(0, 0, 90));
    }

    /// <summary>Step-through scooter in pastel mint: small wheels, a front leg shield, round headlight and mirrors.</summary>
    public static ModelDefinition Scooter()
    {
        var mint = Color.Hex(0x9FE3C4);
        var mintDark = Color.Hex(0x7ACBA8);
        var cream = Color.Hex(0xF4EBD3);
        var b = new PartBuilder();
        var front = V(0, 0.18f, -0.56f);
        var rear = V(0, 0.18f, 0.46f);

        b.Wheel(front, 0.36f, 0.11f, Tyre, cream, 0.55f);
        b.Wheel(rear, 0.36f, 0.13f, Tyre, cream, 0.55f);
        b.Sphere(V(0, 0.34f, -0.57f), V(0.16f, 0.14f, 0.34f), mint);

        // Floorboard, the curved leg shield and the steering column in front of it.
        b.Box(V(0, 0.25f, -0.06f), V(0.3f, 0.06f, 0.56f), Color.Hex(0x5B6068));
        b.Mirrored(m => m.Box(V(0.1f, 0.52f, -0.36f), V(0.22f, 0.56f, 0.05f), mint, V(10, -22, 0)));
        b.Box(V(0, 0.8f, -0.35f), V(0.3f, 0.03f, 0.06f), Chrome, V(10, 0, 0));
        b.Beam(V(0, 0.3f, -0.44f), V(0, 0.84f, -0.4f), 0.1f, 0.08f, mintDark);
        b.Rod(V(0, 0.18f, -0.56f), V(0, 0.42f, -0.46f), 0.05f, Steel);

        // Headset with the round headlight, bars and round mirrors.
        b.Box(V(0, 0.9f, -0.4f), V(0.3f, 0.09f, 0.16f), mint);
        b.Rod(V(0, 0.9f, -0.47f), V(0, 0.9f, -0.53f), 0.13f, Chrome);
        b.Rod(V(0, 0.9f, -0.53f), V(0, 0.9f, -0.54f), 0.1f, HeadLight, flags: PartFlags.Unlit);
        b.Mirrored(m =>
        {
            m.Beam(V(0.14f, 0.92f, -0.38f), V(0.25f, 0.92f, -0.35f), 0.035f, 0.035f, Chrome);
            m.Box(V(0.25f, 0.92f, -0.35f), V(0.07f, 0.045f, 0.045f), cream);
            m.Rod(V(0.2f, 0.93f, -0.38f), V(0.24f, 1.06f, -0.4f), 0.015f, Chrome);
            m.Rod(V(0.24f, 1.07f, -0.4f), V(0.24f, 1.07f, -0.42f), 0.07f, Chrome);
        });

        // Rounded rear body with side cowls, seat, rack and tail light.
        b.Sphere(V(0, 0.44f, 0.36f), V(0.28f, 0.34f, 0.64f), mint);
        b.Mirrored(m => m.Sphere(V(0.11f, 0.38f, 0.38f), V(0.16f, 0.28f, 0.52f), mint));
        b.Box(V(0, 0.62f, 0.26f), V(0.24f, 0.08f, 0.48f), Leather, V(2, 0, 0));
        b.Box(V(0, 0.62f, 0.6f), V(0.2f, 0.02f, 0.18f), Chrome);
        b.Mirrored(m => m.Rod(V(0.09f, 0.62f, 0.68f), V(0.09f, 0.5f, 0.56f), 0.02f, Chrome));
        b.Box(V(0, 0.5f, 0.68f), V(0.12f, 0.06f, 0.03f), TailLight, default, PartFlags.Unlit);

        b.Rod(V(-0.1f, 0.2f, 0.2f), V(-0.14f, 0.2f, 0.64f), 0.06f, Chrome);

        RiderParts.Add(b, new RiderPose(
            Hip: V(0, 0.7f, 0.24f),
            Shoulder: V(0, 0.97f, 0.16f),
            Hand: V(0.24f, 0.92f, -0.35f),
            Knee: V(0.13f, 0.66f, -0.12f),
            Foot: V(0.1f, 0.29f, -0.18f),
            Jacket: Color.Hex(0xEC6F5B),
            Trousers: Color.Hex(0xD9C7A0),
            Accent: Color.Hex(0xFFF2DC),
            Helmet: Color.Hex(0xFBFBF6),
            HelmetStripe: mintDark)
        {
            Visor = Color.Hex(0x3A2A20),
            Gloves = Color.Hex(0x7A4A2B),
            Boots = Color.Hex(0x7A4A2B),
        });
        return b.Build(ModelNames.BikeScooter);
    }

    /// <summary>Heavy cruiser: black and chrome, fat tyres on chrome discs, high wide bars, saddlebags, twin pipes.</summary>
    public static ModelDefinition Harley()
    {
        var gloss = Color.Hex(0x15161A);
        var b = new PartBuilder();
        var front = V(0, 0.28f, -0.62f);
        var rear = V(0, 0.29f, 0.54f);

        b.Wheel(front, 0.56f, 0.16f, Tyre, Chrome, 0.62f);
        b.Wheel(rear, 0.58f, 0.2f, Tyre, Chrome, 0.62f);
        b.ArcX(front, 0.32f, -80, 40, 3, 0.2f, 0.05f, gloss);
        b.ArcX(rear, 0.33f, -35, 110, 4, 0.24f, 0.05f, gloss);

        // Raked chrome fork with black shrouds, frame.
        b.Mirrored(m =>
        {
            m.Rod(V(0.1f, 0.92f, -0.42f), V(0.1f, 0.28f, -0.62f), 0.055f, Chrome);
            m.Rod(V(0.1f, 0.92f, -0.42f), V(0.1f, 0.68f, -0.5f), 0.08f, gloss);
        });
        b.Beam(V(0, 0.8f, -0.42f), V(0, 0.22f, -0.22f), 0.07f, 0.07f, gloss);
        b.Beam(V(0, 0.66f, -0.4f), V(0, 0.54f, 0.4f), 0.07f, 0.07f, gloss);

        // Big chrome V-twin with the round air filter on the right.
        b.Box(V(0, 0.26f, -0.04f), V(0.24f, 0.2f, 0.38f), Chrome);
        b.Rod(V(0, 0.34f, -0.1f), V(0, 0.6f, -0.26f), 0.17f, Chrome);
        b.Rod(V(0, 0.34f, 0.04f), V(0, 0.6f, 0.16f), 0.17f, Chrome);
        b.Rod(V(0, 0.56f, -0.24f), V(0, 0.6f, -0.26f), 0.2f, Engine);
        b.Rod(V(0, 0.56f, 0.14f), V(0, 0.6f, 0.16f), 0.2f, Engine);
        b.Cylinder(V(-0.15f, 0.46f, -0.05f), V(0.2f, 0.06f, 0.2f), Chrome, V(0, 0, 90));

        // Fat tank with chrome badges, low seat with a sissy bar and pad.
        b.Sphere(V(0, 0.7f, -0.2f), V(0.36f, 0.24f, 0.52f), gloss, V(-6, 0, 0));
        b.Mirrored(m => m.Box(V(0.172f, 0.7f, -0.2f), V(0.02f, 0.06f, 0.16f), Chrome));
        b.Box(V(0, 0.56f, 0.14f), V(0.3f, 0.08f, 0.36f), Black);
        b.Mirrored(m => m.Rod(V(0.1f, 0.56f, 0.42f), V(0.1f, 0.84f, 0.47f), 0.035f, Chrome));
        b.Beam(V(-0.1f, 0.84f, 0.47f), V(0.1f, 0.84f, 0.47f), 0.035f, 0.035f, Chrome);
        b.Box(V(0, 0.74f, 0.45f), V(0.2f, 0.12f, 0.05f), Black, V(-8, 0, 0));
        b.ArcX(rear, 0.36f, -20, 95, 3, 0.035f, 0.02f, Chrome);

        // Saddlebags with chrome buckles.
        b.Mirrored(m =>
        {
            m.Box(V(0.2f, 0.52f, 0.52f), V(0.12f, 0.2f, 0.34f), Black);
            m.Box(V(0.263f, 0.55f, 0.52f), V(0.01f, 0.06f, 0.05f), Chrome);
            m.Box(V(0.2f, 0.625f, 0.52f), V(0.13f, 0.015f, 0.35f), Chrome);
        });

        // Headlight with a pair of spot lamps; ape-hanger bars.
        b.Rod(V(0, 0.8f, -0.57f), V(0, 0.8f, -0.68f), 0.2f, Chrome);
        b.Rod(V(0, 0.8f, -0.68f), V(0, 0.8f, -0.69f), 0.16f, HeadLight, flags: PartFlags.Unlit);
        b.Mirrored(m =>
        {
            m.Rod(V(0.13f, 0.66f, -0.6f), V(0.13f, 0.66f, -0.66f), 0.09f, Chrome);
            m.Rod(V(0.13f, 0.66f, -0.66f), V(0.13f, 0.66f, -0.67f), 0.07f, HeadLight, flags: PartFlags.Unlit);
            m.Rod(V(0.06f, 0.86f, -0.44f), V(0.2f, 1.05f, -0.42f), 0.035f, Chrome);
            m.Beam(V(0.2f, 1.05f, -0.42f), V(0.3f, 1.04f, -0.32f), 0.035f, 0.035f, Chrome);
            m.Box(V(0.3f, 1.04f, -0.32f), V(0.08f, 0.05f, 0.05f), Black, V(0, -40, 0));
            m.Box(V(0.2f, 0.17f, -0.3f), V(0.14f, 0.025f, 0.24f), Chrome);
        });

        // Two chrome pipes on the right, tail light and plate.
        b.Rod(V(-0.12f, 0.44f, -0.2f), V(-0.17f, 0.2f, -0.06f), 0.065f, Chrome);
        b.Rod(V(-0.17f, 0.2f, -0.08f), V(-0.23f, 0.21f, 0.84f), 0.075f, Chrome);
        b.Rod(V(-0.12f, 0.5f, 0.04f), V(-0.17f, 0.3f, 0.12f), 0.065f, Chrome);
        b.Rod(V(-0.17f, 0.3f, 0.1f), V(-0.23f, 0.33f, 0.8f), 0.075f, Chrome);
        b.Box(V(0, 0.5f, 0.86f), V(0.14f, 0.06f, 0.03f), TailLight, V(-50, 0, 0), PartFlags.Unlit);
        b.Box(V(0, 0.38f, 0.86f), V(0.14f, 0.09f, 0.015f), Color.Hex(0xF2F2EA), V(-15, 0, 0));

        RiderParts.Add(b, new RiderPose(
            Hip: V(0, 0.62f, 0.15f),
            Shoulder: V(0, 0.9f, 0.16f),
            Hand: V(0.3f, 1.04f, -0.32f),
            Knee: V(0.18f, 0.6f, -0.2f),
            Foot: V(0.2f, 0.19f, -0.32f),
            Jacket: Color.Hex(0x2B2C31),
            Trousers: Color.Hex(0x34507F),
            Accent: Color.Hex(0xF06A1E),
            Helmet: gloss,
            HelmetStripe: Chrome)
        {
            HelmetSize = 0.24f,
            Visor = Color.Hex(0x3A4552),
        });
        return b.Build(ModelNames.BikeHarley);
    }

    /// <summary>Red sport bike: full fairing with a smoked screen, gold rims, raised tail with twin under-seat pipes, tucked rider.</summary>
    public static ModelDefinition Ducati()
    {
        var red = Color.Hex(0xD7141A);
        var redDark = Color.Hex(0xA50F14);
        var gold = Color.Hex(0xE0A92A);
        var b = new PartBuilder();
        var front = V(0, 0.28f, -0.58f);
        var rear = V(0, 0.28f, 0.52f);

        b.Wheel(front, 0.56f, 0.12f, Tyre, gold, 0.72f);
        b.Wheel(rear, 0.56f, 0.17f, Tyre, gold, 0.72f);
        b.Mirrored(m => m.Rod(V(0.075f, 0.82f, -0.4f), V(0.075f, 0.28f, -0.58f), 0.05f, gold));
        b.ArcX(front, 0.31f, -60, 30, 2, 0.14f, 0.04f, red);
        b.Beam(V(0.1f, 0.4f, 0.05f), V(0.1f, 0.28f, 0.52f), 0.05f, 0.08f, Steel);

        // Fairing: nose, side panels, belly pan; smoked screen and twin headlights.
        b.Sphere(V(0, 0.66f, -0.42f), V(0.34f, 0.32f, 0.54f), red, V(-10, 0, 0));
        b.Mirrored(m =>
        {
            m.Box(V(0.15f, 0.5f, -0.22f), V(0.05f, 0.3f, 0.5f), red, V(-6, -4, 0));
            m.Box(V(0.176f, 0.5f, -0.2f), V(0.01f, 0.05f, 0.4f), Color.Hex(0xF5F5F5), V(-6, -4, 0));
            m.Box(V(0.075f, 0.63f, -0.685f), V(0.09f, 0.05f, 0.03f), HeadLight, V(0, 14, 0), PartFlags.Unlit);
            m.Box(V(0.19f, 0.84f, -0.5f), V(0.06f, 0.04f, 0.03f), Black);
        });
        b.Box(V(0, 0.26f, -0.04f), V(0.26f, 0.14f, 0.5f), redDark);
        b.Box(V(0, 0.36f, -0.02f), V(0.2f, 0.16f, 0.3f), Engine);
        b.Box(V(0, 0.87f, -0.55f), V(0.26f, 0.16f, 0.03f), Color.Hex(0x2B3D4F, 0.6f), V(-55, 0, 0), PartFlags.Transparent);

        // Tank, seat and the raised, pointed tail with its light and the twin pipes beneath.
        b.Box(V(0, 0.76f, -0.14f), V(0.3f, 0.16f, 0.36f), red, V(8, 0, 0));
        b.Box(V(0, 0.73f, 0.16f), V(0.24f, 0.05f, 0.26f), Black);
        b.Box(V(0, 0.8f, 0.42f), V(0.22f, 0.12f, 0.42f), red, V(-14, 0, 0));
        b.Box(V(0, 0.86f, 0.45f), V(0.05f, 0.02f, 0.38f), Color.Hex(0xF5F5F5), V(-14, 0, 0));
        b.Box(V(0, 0.86f, 0.64f), V(0.1f, 0.04f, 0.03f), TailLight, V(-14, 0, 0), PartFlags.Unlit);
        b.Mirrored(m => m.Rod(V(0.045f, 0.66f, 0.44f), V(0.045f, 0.7f, 0.7f), 0.065f, Chrome));

        // Low clip-on bars.
        b.Mirrored(m => m.Beam(V(0.1f, 0.78f, -0.38f), V(0.2f, 0.77f, -0.34f), 0.035f, 0.035f, Black));

        RiderParts.Add(b, new RiderPose(
            Hip: V(0, 0.82f, 0.2f),
            Shoulder: V(0, 0.97f, -0.12f),
            Hand: V(0.2f, 0.78f, -0.34f),
            Knee: V(0.18f, 0.64f, -0.06f),
            Foot: V(0.13f, 0.42f, 0.22f),
            Jacket: Color.Hex(0xF4F4F2),
            Trousers: Color.Hex(0xF4F4F2),
            Accent: red,
            Helmet: red,
            HelmetStripe: Color.Hex(0xF4F4F2))
        {
            Visor = Color.Hex(0x1B2A44),
            Boots = Color.Hex(0x1E1E22),
        });
        return b.Build(ModelNames.BikeDucati);
    }

    /// <summary>Exhaust flame: unlit cones from the origin back along +z, white-hot core, yellow, orange outside.</summary>
    public static ModelDefinition Flame()
    {
        var b = new PartBuilder();
        b.Rod(V(0, 0, 0), V(0, 0, 0.4f), 0.12f, Color.Hex(0xFF5A14), PartShape.Cone, PartFlags.Unlit);
        b.Rod(V(0, 0, 0.01f), V(0, 0, 0.27f), 0.085f, Color.Hex(0xFFB81C), PartShape.Cone, PartFlags.Unlit);
        b.Rod(V(0, 0, 0.02f), V(0, 0, 0.13f), 0.05f, Color.Hex(0xFFF6C2), PartShape.Cone, PartFlags.Unlit);
        return b.Build(ModelNames.Flame);
    }
}
