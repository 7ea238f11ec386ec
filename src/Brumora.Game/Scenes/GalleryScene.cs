using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Scenes;

/// <summary>
/// Every model of the game on display, for reviewing the art. By default the camera looks over the showroom rows;
/// the setting "gallery.view" = "race1".."race5" shows four segments of a road type with a bike, traffic and coins
/// from the race camera with the race's fog, and "gallery.focus" = a model name frames that one model on its own,
/// seen from "gallery.yaw" degrees about it (default 35; 0 is its -z side) at "gallery.distance" radii (2.6).
/// </summary>
public static class GalleryScene
{
    private const string FloorModel = "gallery_floor";
    private const float RaceAreaX = 400f;
    private const float RaceAreaSpacing = 60f;

    public static void Build(Engine engine)
    {
        GameModels.RegisterAll(engine.Models);
        engine.Models.Add(Floor());

        var env = engine.Environment;
        env.SkyTop = Color.Hex(0x6F9FD8);
        env.SkyHorizon = Color.Hex(0xDDE8F0);
        env.FogColor = env.SkyHorizon;
        env.FogStart = 200f;
        env.FogEnd = 400f;

        var cam = engine.CreateObject(Engine.MainCameraName);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 500f;

        // One model alone (on the floor unless it brings its own ground), the camera around it.
        var focus = engine.Settings.Get(SettingsCatalog.GalleryFocus);
        if (engine.Models.TryGet(focus, out var model))
        {
            if (ModelBounds.Of(model).Min.Y > -0.1f) Spawn(engine, FloorModel, Vector3.Zero, 0);
            var target = Spawn(engine, focus, Vector3.Zero, 0);
            FrameModel(cam.transform, target.transform, model, engine.Settings.Get(SettingsCatalog.GalleryYaw),
                engine.Settings.Get(SettingsCatalog.GalleryDistance));
            return;
        }

        var exhibits = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        Place(engine, exhibits, FloorModel, Vector3.Zero, 0);

        Row(engine, exhibits, 0, 1.15f, 0, ModelNames.Coin, ModelNames.PickupTransformer, ModelNames.PickupMagnet,
            ModelNames.ShadowBlob, ModelNames.Flame, ModelNames.FxGold, ModelNames.Rider);
        exhibits[ModelNames.FxGold].transform.position += new Vector3(0, 0.6f, 0);
        exhibits[ModelNames.Flame].transform.position += new Vector3(0, 0.3f, 0);
        Row(engine, exhibits, 3, 1.35f, 140, [.. ModelNames.Bikes]);
        Row(engine, exhibits, 7.5f, 2.45f, 15, [.. ModelNames.Traffic]);
        Row(engine, exhibits, 12, 3.2f, 0, ModelNames.FxExplosion, ModelNames.FxFire, ModelNames.FxSplash, ModelNames.FxThunder);
        exhibits[ModelNames.FxSplash].transform.position += new Vector3(0, 1.3f, 0);

        // Entry structures on the roads they introduce, the overlay on the truss's road.
        PlaceRoadWith(engine, exhibits, ModelNames.RoadCountryside, ModelNames.TunnelArch1, new Vector3(-32, 0, 20), 10);
        PlaceRoadWith(engine, exhibits, ModelNames.RoadDesert, ModelNames.TunnelArch2, new Vector3(0, 0, 20), 10);
        PlaceRoadWith(engine, exhibits, ModelNames.RoadCoast, ModelNames.Truss, new Vector3(32, 0, 20), 0);
        Place(engine, exhibits, ModelNames.RoadRoad, new Vector3(32, 0.09f, 20), 0);

        for (var i = 0; i < ModelNames.Roads.Count; i++)
            Place(engine, exhibits, ModelNames.Roads[i], new Vector3((i - 2) * 30f, 0, 50), 0);

        var view = engine.Settings.Get(SettingsCatalog.GalleryView);
        if (view.StartsWith("race", StringComparison.Ordinal) && int.TryParse(view.AsSpan(4), out var roadType) && roadType is >= 1 and <= 5)
        {
            BuildRaceStrip(engine, roadType);
            // The race camera: 2.3 up and 3.8 behind the bike, the race's fog.
            var bike = RaceAreaOrigin(roadType) + new Vector3(0, 0, 6);
            cam.transform.position = bike + new Vector3(0, 2.3f, -3.8f);
            cam.transform.LookAt(bike + new Vector3(0, 0.2f, 8f));
            env.FogStart = 35f;
            env.FogEnd = 60f;
            return;
        }

        // The showroom from above its front edge: items, bikes, traffic and effects in rows, structures behind.
        cam.transform.position = new Vector3(0, 9f, -10.5f);
        cam.transform.LookAt(new Vector3(0, 0, 7));
    }

    private static Vector3 RaceAreaOrigin(int roadType) => new(RaceAreaX + roadType * RaceAreaSpacing, 0, 0);

    /// <summary>Four segments of one road type in a row, a bike with its shadow and flame, traffic, coins, pickups.</summary>
    private static void BuildRaceStrip(Engine engine, int roadType)
    {
        var origin = RaceAreaOrigin(roadType);
        var road = ModelNames.Roads[roadType - 1];
        for (var i = 0; i < 4; i++) Spawn(engine, road, origin + new Vector3(0, 0, i * 20f), 0);

        var bikeName = ModelNames.Bikes[(roadType - 1) % ModelNames.Bikes.Count];
        var bikePos = origin + new Vector3(0, 0, 6);
        var bike = Spawn(engine, bikeName, bikePos, 180);
        Spawn(engine, ModelNames.ShadowBlob, bikePos, 0);
        var flame = bike.AddChild("Flame", ModelAnchors.FlameMount(bikeName));
        flame.AddComponent(new Renderer(ModelNames.Flame));

        var traffic = ModelNames.Traffic;
        foreach (var (lane, z, kind) in new[] { (-1.3f, 22f, 0), (1.3f, 30f, 1), (0f, 40f, 2), (-1.3f, 48f, 3), (1.3f, 55f, 4) })
        {
            var pos = origin + new Vector3(lane, 0, z);
            Spawn(engine, traffic[kind], pos, 0);
            Spawn(engine, ModelNames.ShadowBlob, pos, 0).transform.localScale = new Vector3(1.3f, 1, 2.4f);
        }
        foreach (var groupX in new[] { -0.5f, 0.8f })
            foreach (var offset in ModelAnchors.CoinGroup)
                Spawn(engine, ModelNames.Coin, origin + new Vector3(groupX, 0, 12 + groupX * 4) + offset, 0);
        Spawn(engine, ModelNames.PickupTransformer, origin + new Vector3(1.5f, 0, 18), 0);
        Spawn(engine, ModelNames.PickupMagnet, origin + new Vector3(-1.5f, 0, 26), 0);
    }

    private static void PlaceRoadWith(Engine engine, Dictionary<string, GameObject> exhibits, string road, string structure, Vector3 at, float structureZ)
    {
        Spawn(engine, road, at, 0);
        Spawn(engine, road, at + new Vector3(0, 0, 20), 0);
        Place(engine, exhibits, structure, at + new Vector3(0, 0, structureZ), 0);
    }

    private static void Row(Engine engine, Dictionary<string, GameObject> exhibits, float z, float spacing, float yaw, params string[] models)
    {
        var x0 = -(models.Length - 1) * spacing / 2;
        for (var i = 0; i < models.Length; i++)
            Place(engine, exhibits, models[i], new Vector3(x0 + i * spacing, 0, z), yaw);
    }

    private static void Place(Engine engine, Dictionary<string, GameObject> exhibits, string model, Vector3 position, float yaw) =>
        exhibits[model] = Spawn(engine, model, position, yaw);

    private static GameObject Spawn(Engine engine, string model, Vector3 position, float yaw)
    {
        var obj = engine.CreateObject(model, position);
        obj.transform.eulerAngles = new Vector3(0, yaw, 0);
        obj.AddComponent(new Renderer(model));
        return obj;
    }

    /// <summary>Puts the camera in front of one model, turned by yaw about it, far enough back to see all of it.</summary>
    private static void FrameModel(Transform camera, Transform target, ModelDefinition model, float yaw, float distance)
    {
        var (min, max) = ModelBounds.Of(model);
        var centre = target.TransformPoint((min + max) / 2);
        var radius = MathF.Max((max - min).Length() / 2, 0.3f);
        var a = yaw * MathF.PI / 180f;
        // yaw 0 looks at the model's -z side (the front of vehicles), 180 at its back.
        var dir = target.TransformDirection(Vector3.Normalize(new Vector3(MathF.Sin(a), 0.45f, -MathF.Cos(a))));
        camera.position = centre + dir * radius * distance;
        // Aim a little low so the model sits above the banner strip at the bottom of the screen.
        camera.LookAt(centre - new Vector3(0, radius * 0.35f, 0));
    }

    /// <summary>A light grey showroom floor; lower behind the showroom rows so that the sea of the coast road shows.</summary>
    private static ModelDefinition Floor()
    {
        var b = new PartBuilder();
        b.Slab(-40, 40, -20, 16, 0, 0.4f, Color.Hex(0xA9AEB5));
        for (var z = -2f; z <= 14; z += 4f)
            b.Slab(-40, 40, z - 0.03f, z + 0.03f, 0.004f, 0.01f, Color.Hex(0x979CA3));
        b.Slab(-100, 100, 16, 200, -1.5f, 0.4f, Color.Hex(0x8F949B));
        return b.Build(FloorModel);
    }
}
