using System.Numerics;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.Host;

/// <summary>
/// A fixed test picture of the host's own drawing: a red box on the world's +x side and a blue one on its -x
/// side (red must show on the right), every part shape, an unlit, a transparent and a faded part, and a far
/// pillar in the fog; a magenta marker follows the tilt and rises while a finger is down. Opened with
/// --scene HostCheck.
/// </summary>
public static class HostCheckScene
{
    public const string Name = "HostCheck";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Engine engine)
    {
        var models = engine.Models;
        models.Add(Model("hostcheck_ground", Part(PartShape.Box, new(0, -0.05f, 0), new(4.4f, 0.1f, 80), Color.Hex(0x55585E)),
            Part(PartShape.Box, new(-8, -0.06f, 0), new(12f, 0.1f, 80), Color.Hex(0x5FA84A)),
            Part(PartShape.Box, new(8, -0.06f, 0), new(12f, 0.1f, 80), Color.Hex(0x5FA84A))));
        models.Add(Model("hostcheck_red", Part(PartShape.Box, new(0, 0.5f, 0), Vector3.One, Color.Hex(0xE03030))));
        models.Add(Model("hostcheck_blue", Part(PartShape.Box, new(0, 0.5f, 0), Vector3.One, Color.Hex(0x3050E0))));
        models.Add(Model("hostcheck_shapes",
            Part(PartShape.Cylinder, new(-1.2f, 0.5f, 0), new(0.8f, 1f, 0.8f), Color.Hex(0xF0A020)),
            Part(PartShape.Sphere, new(0, 0.5f, 0), new(1f, 1f, 1f), Color.Hex(0xF0F0F0)),
            Part(PartShape.Cone, new(1.2f, 0.5f, 0), new(0.9f, 1f, 0.9f), Color.Hex(0x30B060)),
            Part(PartShape.Sphere, new(0, 1.35f, 0), new(0.4f, 0.4f, 0.4f), Color.Hex(0xFFF060), flags: PartFlags.Unlit)));
        models.Add(Model("hostcheck_glass", Part(PartShape.Disc, new(0, 0.02f, 0), new(1.6f, 0, 1.6f), new Color(0, 0, 0, 0.45f), flags: PartFlags.Transparent)));
        models.Add(Model("hostcheck_marker", Part(PartShape.Sphere, Vector3.Zero, new(0.5f, 0.5f, 0.5f), Color.Hex(0xFF00FF), flags: PartFlags.Unlit)));
        models.Add(Model("hostcheck_pillar", Part(PartShape.Box, new(0, 2f, 0), new(1f, 4f, 1f), Color.Hex(0x9040C0))));

        var cam = engine.CreateObject(Engine.MainCameraName, new Vector3(0, 2.3f, -3.8f));
        cam.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 120f });
        cam.transform.LookAt(new Vector3(0, 0.6f, 8f));

        Place(engine, "hostcheck_ground", new(0, 0, 30));
        Place(engine, "hostcheck_red", new(1.6f, 0, 5));
        Place(engine, "hostcheck_blue", new(-1.6f, 0, 5));
        Place(engine, "hostcheck_shapes", new(0, 0, 9));
        Place(engine, "hostcheck_glass", new(0, 0, 2.5f));
        Place(engine, "hostcheck_red", new(0, 0, 16), new Color(1, 1, 0.2f, 0.4f));
        Place(engine, "hostcheck_pillar", new(-1.5f, 0, 48));
        Place(engine, "hostcheck_pillar", new(1.5f, 0, 30));

        var home = new Vector3(0, 0.4f, 1.5f);
        Place(engine, "hostcheck_marker", home).AddComponent(new HostCheckMarker { Home = home });
    }

    private static GameObject Place(Engine engine, string model, Vector3 position, Color? tint = null)
    {
        var obj = engine.CreateObject(model, position);
        obj.AddComponent(new Renderer(model, tint));
        return obj;
    }

    private static ModelDefinition Model(string name, params ModelPart[] parts) => new(name, parts);

    private static ModelPart Part(PartShape shape, Vector3 offset, Vector3 size, Color color, PartFlags flags = PartFlags.None) =>
        new(shape, offset, size, color, default, flags);
}
