/*
 * Assembles low-poly road vehicles out of boxes, rods, cylinders and wheels. A public method makes
 * its own PartBuilder, adds the chassis or body first and details after it, then hands the parts
 * to Build under a model name. The two cars and the pickup share the Wheels, Cabin, Front and Rear
 * helpers, the jeep takes only Wheels, and the truck places its parts itself. Nothing links a body
 * box to the helper arguments, so a changed body size means changing those numbers by hand.
 * Details sit a few thousandths to hundredths proud of the surface behind them, which keeps faces
 * from sharing a plane and flickering.
 */
using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>
/// Traffic in saturated colours, front along local -z (traffic drives towards -z, so the player sees the front):
/// grilles and unlit headlights at -z, unlit tail lights at +z.
/// </summary>
internal static class TrafficModels
{
    private static readonly Color Tyre = Color.Hex(0x1F2024);
    private static readonly Color Hub = Color.Hex(0xB9C0C8);
    private static readonly Color Glass = Color.Hex(0x23384E);
    /// <summary>
    /// Besides bumpers this colours the taxi's dark checks, the jeep's arches and the truck's
    /// chassis, so a new value shows well beyond the trim.
    /// </summary>
    private static readonly Color Trim = Color.Hex(0x2A2C31);
    private static readonly Color Chrome = Color.Hex(0xD5DBE2);
    /// <summary>
    /// The lamp colours do not glow by themselves; their parts also pass PartFlags.Unlit, and a new
    /// lamp needs that flag too.
    /// </summary>
    private static readonly Color HeadLight = Color.Hex(0xFFF5D2);
    private static readonly Color TailLight = Color.Hex(0xFF2B22);
    private static readonly Color Indicator = Color.Hex(0xFFA31A);
    private static readonly Color Plate = Color.Hex(0xF4F4EC);

    /// <summary>Blue saloon with a separate boot and white racing stripes over bonnet, roof and boot.</summary>
    public static ModelDefinition Car2()
    {
        var blue = Color.Hex(0x1C6FF0);
        var white = Color.Hex(0xF5F7FA);
        var b = new PartBuilder();
        Wheels(b, 0.44f, -0.7f, 0.72f, 0.38f, 0.15f);
        // Spans y 0.20 to 0.54 and z -1.12 to 1.12. The cabin's bottom and the z given to Front
        // and Rear repeat these faces.
        b.Box(V(0, 0.37f, 0), V(0.98f, 0.34f, 2.24f), blue);
        Cabin(b, blue, width: 0.86f, bottom: 0.54f, height: 0.34f, front: -0.42f, back: 0.5f);
        // Cabin rakes only the front screen, so the sloping rear one is added here, tilted the
        // opposite way.
        b.Box(V(0, 0.85f, 0.5f), V(0.8f, 0.26f, 0.03f), Glass, V(-35, 0, 0));
        // Lies on the bonnet from y 0.54 to 0.55 and stops at z -0.43, just short of the cabin's
        // front at -0.42.
        b.Mirrored(m => m.Box(V(0.1f, 0.545f, -0.76f), V(0.08f, 0.01f, 0.66f), white));
        b.Mirrored(m => m.Box(V(0.1f, 0.545f, 0.88f), V(0.08f, 0.01f, 0.46f), white));
        b.Mirrored(m => m.Box(V(0.1f, 0.905f, 0.04f), V(0.08f, 0.01f, 0.86f), white));
        Front(b, z: -1.12f, width: 0.98f, lightY: 0.45f, lightX: 0.32f, grille: Trim);
        Rear(b, z: 1.12f, width: 0.98f, lightY: 0.46f, lightX: 0.33f);
        return b.Build(ModelNames.CarCar2);
    }

    /// <summary>Yellow taxi hatchback with a chequered side band and a lit roof sign.</summary>
    public static ModelDefinition Car1()
    {
        var yellow = Color.Hex(0xFFC414);
        var b = new PartBuilder();
        Wheels(b, 0.43f, -0.68f, 0.68f, 0.38f, 0.15f);
        b.Box(V(0, 0.37f, 0), V(0.96f, 0.34f, 2.14f), yellow);
        Cabin(b, yellow, width: 0.86f, bottom: 0.54f, height: 0.34f, front: -0.4f, back: 0.92f);
        b.Mirrored(m =>
        {
            // The white band reaches x 0.487 and the dark checks below reach 0.491, so the checks
            // stay visible on top of it.
            m.Box(V(0.482f, 0.485f, 0.02f), V(0.01f, 0.1f, 1.8f), Color.White);
            // Odd and even checks alternate between two rows, y 0.435 to 0.485 and 0.485 to 0.535,
            // which together fill the band's height. Twelve steps of 0.15 make 1.8, the band's
            // length, running from z -0.88 to 0.92; change count, step and length together.
            for (var i = 0; i < 12; i++)
                m.Box(V(0.486f, 0.46f + (i % 2) * 0.05f, -0.805f + i * 0.15f), V(0.01f, 0.05f, 0.15f), Trim);
        });
        // The sign starts at y 0.91, slightly inside the roof slab whose top is at 0.925, so no
        // gap shows beneath it.
        b.Box(V(0, 0.96f, 0.15f), V(0.34f, 0.1f, 0.16f), Color.Hex(0xFFF3B0), default, PartFlags.Unlit);
        b.Box(V(0, 0.905f, 0.15f), V(0.38f, 0.02f, 0.2f), Trim);
        Front(b, z: -1.07f, width: 0.96f, lightY: 0.45f, lightX: 0.3f, grille: Trim);
        Rear(b, z: 1.07f, width: 0.96f, lightY: 0.5f, lightX: 0.34f);
        return b.Build(ModelNames.CarCar1);
    }

    /// <summary>Green open jeep: big tyres, black wheel arches, flat screen, roll bar, spare wheel at the back.</summary>
    public static ModelDefinition Jeep()
    {
        var green = Color.Hex(0x2FA84F);
        var b = new PartBuilder();
        Wheels(b, 0.44f, -0.66f, 0.66f, 0.5f, 0.2f);
        b.Box(V(0, 0.55f, 0.02f), V(0.98f, 0.5f, 2.0f), green);
        b.Box(V(0, 0.35f, -0.78f), V(0.92f, 0.2f, 0.5f), green);
        b.Mirrored(m =>
        {
            m.Box(V(0.5f, 0.56f, -0.66f), V(0.12f, 0.04f, 0.6f), Trim);
            m.Box(V(0.5f, 0.56f, 0.66f), V(0.12f, 0.04f, 0.6f), Trim);
            // Screen posts, glass and top rail are separate parts sharing the same 10 degree tilt;
            // alter one angle and the frame comes apart.
            m.Box(V(0.4f, 1.04f, -0.32f), V(0.06f, 0.46f, 0.05f), green, V(10, 0, 0));
            m.Rod(V(0.38f, 0.8f, 0.26f), V(0.38f, 1.2f, 0.3f), 0.06f, Trim);
            m.Box(V(0.2f, 0.92f, 0.12f), V(0.32f, 0.3f, 0.12f), Color.Hex(0x3B3127), V(-8, 0, 0));
            m.Rod(V(0.3f, 0.64f, -0.97f), V(0.3f, 0.64f, -1.0f), 0.17f, Chrome);
            // The unlit lens starts where the chrome rod ends and is narrower, 0.13 against 0.17,
            // which leaves a chrome rim around it.
            m.Rod(V(0.3f, 0.64f, -1.0f), V(0.3f, 0.64f, -1.01f), 0.13f, HeadLight, flags: PartFlags.Unlit);
        });
        b.Box(V(0, 1.04f, -0.35f), V(0.84f, 0.38f, 0.03f), Glass, V(10, 0, 0));
        b.Box(V(0, 1.25f, -0.31f), V(0.86f, 0.05f, 0.06f), green, V(10, 0, 0));
        b.Box(V(0, 1.22f, 0.3f), V(0.82f, 0.06f, 0.06f), Trim);
        // The body is a solid box with its top at y 0.80, so this thin dark slab on it stands in
        // for an open interior.
        b.Box(V(0, 0.81f, 0.55f), V(0.9f, 0.02f, 0.9f), Color.Hex(0x1E4D2C));
        // Slotted grille, heavy bumper.
        for (var i = -2; i <= 2; i++) b.Box(V(i * 0.07f, 0.6f, -1.0f), V(0.035f, 0.24f, 0.02f), Trim);
        b.Box(V(0, 0.3f, -1.08f), V(1.04f, 0.12f, 0.12f), Trim);
        b.Box(V(0, 0.3f, 1.06f), V(1.0f, 0.1f, 0.1f), Trim);
        b.Mirrored(m => m.Box(V(0.38f, 0.62f, 1.03f), V(0.1f, 0.12f, 0.03f), TailLight, default, PartFlags.Unlit));
        // The 0.14 is the tyre's thickness along the cylinder's axis, and the 90 degree turn about
        // x points that axis backwards along z. The hub is 0.16 thick, so it shows 0.01 beyond the
        // tyre.
        b.Cylinder(V(0, 0.66f, 1.12f), V(0.46f, 0.14f, 0.46f), Tyre, V(90, 0, 0));
        b.Cylinder(V(0, 0.66f, 1.12f), V(0.22f, 0.16f, 0.22f), Hub, V(90, 0, 0));
        return b.Build(ModelNames.Jeep1);
    }

    /// <summary>Orange pickup: cab, open bed with a crate, chrome grille, roll bar behind the cab.</summary>
    public static ModelDefinition Pickup()
    {
        var orange = Color.Hex(0xFF6A1C);
        var b = new PartBuilder();
        Wheels(b, 0.44f, -0.78f, 0.74f, 0.44f, 0.17f);
        // The faces are at z -1.2 and 1.2, and Front and Rear get 1.21, so the grille's back just
        // touches the nose.
        b.Box(V(0, 0.47f, 0), V(1.0f, 0.4f, 2.4f), orange);
        Cabin(b, orange, width: 0.94f, bottom: 0.67f, height: 0.36f, front: -0.62f, back: 0.12f);
        b.Box(V(0, 0.86f, 0.135f), V(0.8f, 0.22f, 0.02f), Glass);
        // Bed: dark floor, raised side walls, tailgate, a crate.
        b.Box(V(0, 0.675f, 0.7f), V(0.86f, 0.02f, 1.0f), Color.Hex(0x2E2F33));
        // The bed is not cut out of the body: its depth comes from walls standing above the floor
        // slab. Their inner faces at x 0.43 meet the edges of the 0.86 wide floor.
        b.Mirrored(m => m.Box(V(0.465f, 0.78f, 0.7f), V(0.07f, 0.2f, 1.0f), orange));
        b.Box(V(0, 0.78f, 1.18f), V(1.0f, 0.2f, 0.05f), orange);
        b.Box(V(0.1f, 0.8f, 0.62f), V(0.4f, 0.26f, 0.36f), Color.Hex(0xA8773E), V(0, 12, 0));
        b.Box(V(0, 1.08f, 0.2f), V(0.86f, 0.05f, 0.05f), Chrome);
        b.Mirrored(m => m.Box(V(0.42f, 0.93f, 0.2f), V(0.05f, 0.3f, 0.05f), Chrome));
        Front(b, z: -1.21f, width: 1.0f, lightY: 0.53f, lightX: 0.34f, grille: Chrome);
        Rear(b, z: 1.21f, width: 1.0f, lightY: 0.6f, lightX: 0.42f);
        return b.Build(ModelNames.Pickup1);
    }

    /// <summary>Box truck: red cab with a big screen and roof deflector, white cargo box with a blue band, dual rear wheels.</summary>
    public static ModelDefinition Truck()
    {
        var red = Color.Hex(0xE4242B);
        var white = Color.Hex(0xF4F5F7);
        var blue = Color.Hex(0x1F6FE0);
        var b = new PartBuilder();
        b.Mirrored(m =>
        {
            // Wheels handles two axles and this truck has three. The rear pair is 0.56 apart with
            // 0.52 tyres, leaving a gap of 0.04.
            m.Wheel(V(0.46f, 0.26f, -1.42f), 0.52f, 0.2f, Tyre, Hub);
            m.Wheel(V(0.46f, 0.26f, 0.9f), 0.52f, 0.22f, Tyre, Hub);
            m.Wheel(V(0.46f, 0.26f, 1.46f), 0.52f, 0.22f, Tyre, Hub);
            m.Box(V(0.5f, 0.56f, -1.42f), V(0.16f, 0.04f, 0.62f), Trim);
        });
        // This rail bridges the open space between the cab's back at z -1.0 and the cargo box's
        // front at -0.87.
        b.Box(V(0, 0.36f, 0.1f), V(0.8f, 0.16f, 3.8f), Trim);

        // Cab.
        b.Box(V(0, 0.88f, -1.5f), V(1.16f, 1.0f, 1.0f), red);
        b.Box(V(0, 1.1f, -2.0f), V(1.02f, 0.44f, 0.03f), Glass);
        b.Mirrored(m =>
        {
            m.Box(V(0.582f, 1.1f, -1.62f), V(0.01f, 0.36f, 0.56f), Glass);
            m.Rod(V(0.6f, 1.1f, -1.9f), V(0.68f, 1.12f, -1.86f), 0.03f, Trim);
            m.Box(V(0.7f, 1.12f, -1.86f), V(0.04f, 0.2f, 0.08f), Trim);
        });
        b.Box(V(0, 1.48f, -1.42f), V(1.1f, 0.22f, 0.8f), red, V(-14, 0, 0));
        b.Box(V(0, 0.66f, -2.01f), V(0.7f, 0.3f, 0.03f), Chrome);
        // Bars at y 0.58, 0.66 and 0.74 stand 0.015 in front of the chrome panel.
        for (var i = 0; i < 3; i++) b.Box(V(0, 0.58f + i * 0.08f, -2.03f), V(0.66f, 0.025f, 0.02f), Trim);
        b.Mirrored(m =>
        {
            m.Box(V(0.44f, 0.66f, -2.02f), V(0.18f, 0.12f, 0.03f), HeadLight, default, PartFlags.Unlit);
            m.Box(V(0.54f, 0.78f, -2.02f), V(0.06f, 0.06f, 0.03f), Indicator, default, PartFlags.Unlit);
        });
        b.Box(V(0, 0.42f, -2.04f), V(1.2f, 0.16f, 0.1f), Trim);

        // Cargo box with a band, rear doors and tail lights.
        b.Box(V(0, 1.1f, 0.56f), V(1.2f, 1.4f, 2.86f), white);
        b.Mirrored(m => m.Box(V(0.602f, 1.2f, 0.56f), V(0.01f, 0.3f, 2.7f), blue));
        b.Box(V(0, 1.815f, 0.56f), V(1.22f, 0.03f, 2.88f), Color.Hex(0xD8DCE2));
        // The door seam ends at z 2.000 and the blue band on the next line at 2.001, so the band
        // covers the seam where they cross.
        b.Box(V(0, 1.1f, 1.995f), V(0.015f, 1.3f, 0.01f), Trim);
        b.Box(V(0, 1.2f, 1.996f), V(1.1f, 0.3f, 0.01f), blue);
        b.Mirrored(m => m.Box(V(0.5f, 0.52f, 2.0f), V(0.14f, 0.1f, 0.03f), TailLight, default, PartFlags.Unlit));
        return b.Build(ModelNames.Truck1);
    }

    /// <summary>
    /// Setting the axle height to half the diameter rests the tyres on y = 0 whatever their size,
    /// for example 0.19 for a 0.38 wheel.
    /// </summary>
    private static void Wheels(PartBuilder b, float x, float frontZ, float rearZ, float diameter, float width) =>
        b.Mirrored(m =>
        {
            m.Wheel(V(x, diameter / 2, frontZ), diameter, width, Tyre, Hub, 0.5f);
            m.Wheel(V(x, diameter / 2, rearZ), diameter, width, Tyre, Hub, 0.5f);
        });

    /// <summary>Glasshouse over the body: a raked screen at the front, side windows with a pillar, a roof.</summary>
    private static void Cabin(PartBuilder b, Color body, float width, float bottom, float height, float front, float back)
    {
        // Front must be the smaller z, or the lengths below turn negative. Car2's -0.42 and 0.5
        // give mid 0.04 and length 0.92. Bottom should equal the body's top, or the cabin floats
        // or sinks.
        var mid = (front + back) / 2;
        var length = back - front;
        var y = bottom + height / 2;
        // The shifted centre and shortened length start the glass 0.1 behind front, leaving room
        // for the raked screen, and still end it exactly at back.
        b.Box(V(0, y, mid + 0.05f), V(width - 0.04f, height, length - 0.1f), Glass);
        // The roof overlaps the glass top by 0.005 to close the seam, and its upper face ends
        // 0.045 above bottom + height.
        b.Box(V(0, bottom + height + 0.02f, mid + 0.06f), V(width, 0.05f, length - 0.16f), body);
        b.Box(V(0, y + 0.01f, front + 0.03f), V(width - 0.06f, height + 0.02f, 0.04f), Glass, V(38, 0, 0));
        b.Mirrored(m =>
        {
            // Pillars stand 0.015 outside the side glass yet stay 0.005 inside the roof's edge.
            m.Box(V(width / 2 - 0.02f, y, mid + 0.02f), V(0.03f, height + 0.02f, 0.06f), body);
            m.Box(V(width / 2 - 0.02f, y, back - 0.02f), V(0.03f, height + 0.02f, 0.08f), body);
            m.Box(V(width / 2 - 0.03f, y, front + 0.07f), V(0.03f, height + 0.02f, 0.05f), body, V(38, 0, 0));
        });
    }

    /// <summary>
    /// Here z is the nose plane and must be negative, since the bumper and plate offsets subtract
    /// from it to move outwards. Keep lightX - 0.1 above width * 0.19, or the lamps run into the
    /// grille; Car2 has 0.22 against 0.186.
    /// </summary>
    private static void Front(PartBuilder b, float z, float width, float lightY, float lightX, Color grille)
    {
        b.Box(V(0, lightY - 0.04f, z), V(width * 0.38f, 0.1f, 0.02f), grille);
        b.Mirrored(m =>
        {
            m.Box(V(lightX, lightY, z), V(0.2f, 0.08f, 0.03f), HeadLight, default, PartFlags.Unlit);
            m.Box(V(width / 2 - 0.04f, lightY - 0.09f, z), V(0.07f, 0.04f, 0.03f), Indicator, default, PartFlags.Unlit);
        });
        b.Box(V(0, 0.25f, z - 0.01f), V(width + 0.04f, 0.1f, 0.1f), Trim);
        // Rests on the bumper's outer face at z - 0.06, so it has to move with the bumper.
        b.Box(V(0, 0.25f, z - 0.065f), V(0.22f, 0.07f, 0.01f), Plate);
    }

    /// <summary>
    /// Takes a positive z, the tail plane, and adds to it to push the bumper outwards.
    /// </summary>
    private static void Rear(PartBuilder b, float z, float width, float lightY, float lightX)
    {
        b.Mirrored(m => m.Box(V(lightX, lightY, z), V(0.18f, 0.08f, 0.03f), TailLight, default, PartFlags.Unlit));
        b.Box(V(0, 0.25f, z + 0.01f), V(width + 0.04f, 0.1f, 0.1f), Trim);
    }
}
