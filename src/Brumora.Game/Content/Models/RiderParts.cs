using System.Numerics;
using Brumora.Platform.Content;
using static Brumora.Game.Content.Models.PartBuilder;

namespace Brumora.Game.Content.Models;

/// <summary>A seated rider: boxes for torso and limbs between the pose's joints, a big arcade helmet.</summary>
internal static class RiderParts
{
    public static void Add(PartBuilder b, RiderPose p)
    {
        // Torso from the pelvis to the shoulders, with a stripe down the back (the camera sees the rider's back).
        b.Box(p.Hip, V(0.25f, 0.12f, 0.2f), p.Trousers);
        var chest = p.Shoulder - V(0, 0.02f, 0);
        b.Beam(p.Hip + V(0, 0.03f, 0), chest, 0.29f, 0.18f, p.Jacket);
        var up = Vector3.Normalize(chest - p.Hip);
        var back = new Vector3(0, -up.Z, up.Y);
        b.Beam(p.Hip + V(0, 0.06f, 0) + back * 0.02f, chest + back * 0.02f, 0.1f, 0.18f, p.Accent);

        // Helmet sits a little forward of the shoulders, visor to the front (-z).
        var s = p.HelmetSize;
        var head = p.Shoulder + V(0, s * 0.6f, -0.03f);
        b.Sphere(head, V(s, s * 0.96f, s * 1.08f), p.Helmet);
        b.Sphere(head, V(0.06f, s * 1.0f, s * 1.12f), p.HelmetStripe);
        b.Box(head + V(0, 0.01f, -s * 0.47f), V(s * 0.74f, s * 0.3f, 0.05f), p.Visor);
        if (p.Peak) b.Box(head + V(0, s * 0.3f, -s * 0.55f), V(s * 0.7f, 0.025f, s * 0.4f), p.HelmetStripe, V(-12, 0, 0));

        b.Mirrored(m =>
        {
            var shoulder = p.Shoulder + V(0.15f, -0.03f, 0);
            var elbow = Vector3.Lerp(shoulder, p.Hand, 0.5f) + V(0.05f, -0.05f, 0.02f);
            m.Beam(shoulder, elbow, 0.095f, 0.095f, p.Jacket);
            m.Beam(elbow, p.Hand, 0.08f, 0.08f, p.Jacket);
            m.Sphere(p.Hand, V(0.09f, 0.08f, 0.1f), p.Gloves);

            var hip = p.Hip + V(0.08f, 0, 0);
            m.Beam(hip, p.Knee, 0.12f, 0.12f, p.Trousers);
            m.Beam(p.Knee, p.Foot + V(0, 0.04f, 0), 0.1f, 0.1f, p.Trousers);
            m.Box(p.Foot + V(0, 0.02f, -0.03f), V(0.09f, 0.08f, 0.17f), p.Boots);
        });
    }

    public static ModelDefinition Standalone(string name, RiderPose pose)
    {
        var b = new PartBuilder();
        Add(b, pose);
        return b.Build(name);
    }
}
