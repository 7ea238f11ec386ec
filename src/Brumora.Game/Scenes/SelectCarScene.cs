using System.Numerics;
using Brumora.Game.Content.Sounds;
using Brumora.Game.Content.Textures;
using Brumora.Game.Garage;
using Brumora.Game.Race;
using Brumora.Platform;
using Brumora.Platform.Content;
using Brumora.Platform.Scene;

namespace Brumora.Game.Scenes;

/// <summary>
/// The showroom of the selection screen: the five bikes, a turntable whose top carries the shown bike at x = 0, a
/// floor and a back wall under warm lights, and the camera framing the turntable between the top-score label and
/// the bike's name. Every bike starts at the parking position, out of the camera's view to the left, so the shown
/// one slides in from the left as the screen opens.
/// </summary>
public static class SelectCarScene
{
    public const string FloorModel = "showroom_floor";
    public const string TurntableModel = "showroom_turntable";
    public const string WallModel = "showroom_wall";

    /// <summary>The bikes stand on the turntable's top at y = 1; the turntable's centre is on the line they slide along.</summary>
    public static readonly Vector3 TurntableCentre = new(0, 1f, selectCar.ParkingPosition.Z);

    public static readonly Vector3 CameraPosition = new(0, 3.55f, -13.4f);

    // Looking a little above the bike puts the turntable below the screen's middle, clear of the bars at the top.
    public static readonly Vector3 CameraTarget = new(0, 2.1f, selectCar.ParkingPosition.Z);

    public const float FieldOfView = 40f;

    public static void Build(Engine engine)
    {
        RegisterModels(engine.Models);
        var env = engine.Environment;
        env.SkyTop = Color.Hex(0x0B1230);
        env.SkyHorizon = Color.Hex(0x2A3C7A);
        env.FogColor = Color.Hex(0x141D45);
        env.FogStart = 40f;
        env.FogEnd = 90f;
        env.SunDirection = new Vector3(-0.35f, -1f, 0.45f);
        env.SunColor = new Color(1f, 0.95f, 0.88f);
        env.Ambient = new Color(0.5f, 0.5f, 0.62f);
        env.Clear = Color.Hex(0x0B1230);

        var camera = engine.CreateObject(Engine.MainCameraName, CameraPosition);
        camera.transform.LookAt(CameraTarget);
        camera.AddComponent(new Camera { FieldOfView = FieldOfView, Near = 0.1f, Far = 80f });

        engine.CreateObject("Floor", new Vector3(0, 0, TurntableCentre.Z)).AddComponent(new Renderer(FloorModel));
        engine.CreateObject("Wall", new Vector3(0, 0, TurntableCentre.Z + 7f)).AddComponent(new Renderer(WallModel));
        var turntable = engine.CreateObject("Turntable", new Vector3(0, 0, TurntableCentre.Z));
        turntable.AddComponent(new Renderer(TurntableModel));
        turntable.AddComponent<Turntable>();

        for (var i = 0; i < Vehicles.Count; i++)
        {
            var bike = engine.CreateObject(Vehicles.All[i].ObjectName, selectCar.ParkingPosition);
            // Three-quarter view: the front (local -z) turned towards the camera and a little to the right.
            bike.transform.eulerAngles = new Vector3(0, 35, 0);
            bike.AddComponent(new Renderer("bike_" + Vehicles.All[i].ObjectName));
            var shadow = bike.AddChild("Shadow", new Vector3(0, 0.02f, 0));
            shadow.transform.localScale = new Vector3(0.8f, 1, 1.9f);
            shadow.AddComponent(new Renderer("shadow_blob"));
        }

        var screen = engine.CreateObject("selectCar").AddComponent<selectCar>();
        screen.back_btn = GarageArt.back_btn;
        screen.play_btn = GarageArt.play_btn;
        screen.left_btn = GarageArt.left_btn;
        screen.right_btn = GarageArt.right_btn;
        screen.speed1 = GarageArt.speed1;
        screen.speed2 = GarageArt.speed2;
        screen.speed3 = GarageArt.speed3;
        screen.speed4 = GarageArt.speed4;
        screen.speed5 = GarageArt.speed5;
        screen.lock_car = GarageArt.lock_car;
        screen.hp2 = GarageArt.hp2;
        screen.hp3 = GarageArt.hp3;
        screen.TextSLC = GarageArt.TextSLC;
        screen.textCoins = GarageArt.textCoins;
        screen.textCoins1 = GarageArt.textCoins1;
        screen.click_btn = SoundBank.click_btn();
        screen.Sound_Btn = SoundBank.Sound_Btn();
    }

    /// <summary>The showroom's own models: floor tiles, the turntable with its light ring, and the back wall.</summary>
    public static void RegisterModels(ModelCatalog models)
    {
        if (!models.Contains(FloorModel))
        {
            var parts = new List<ModelPart>
            {
                new(PartShape.Box, new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 24), Color.Hex(0x1C2444)),
            };
            // A tiled floor reads as a floor from the camera's low angle.
            for (var x = -9; x <= 9; x++)
                parts.Add(new(PartShape.Box, new Vector3(x * 2f, 0.004f, 0), new Vector3(0.06f, 0.01f, 24), Color.Hex(0x2C3766)));
            for (var z = -5; z <= 5; z++)
                parts.Add(new(PartShape.Box, new Vector3(0, 0.004f, z * 2f), new Vector3(40, 0.01f, 0.06f), Color.Hex(0x2C3766)));
            models.Add(new ModelDefinition(FloorModel, parts));
        }
        if (!models.Contains(TurntableModel))
        {
            var parts = new List<ModelPart>
            {
                new(PartShape.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(2.8f, 0.84f, 2.8f), Color.Hex(0x3A425E)),
                new(PartShape.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(2.6f, 0.12f, 2.6f), Color.Hex(0x8C96B8)),
                // A glowing ring round the plinth.
                new(PartShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(2.86f, 0.06f, 2.86f), Color.Hex(0x39C6FF), Flags: PartFlags.Unlit),
                new(PartShape.Disc, new Vector3(0, 0.005f, 0), new Vector3(4.4f, 0.01f, 4.4f), Color.Hex(0x39C6FF, 0.25f), Flags: PartFlags.Unlit | PartFlags.Transparent),
            };
            // Radial stripes on the top make its turning visible.
            for (var k = 0; k < 6; k++)
                parts.Add(new(PartShape.Box, new Vector3(0, 0.965f, 0), new Vector3(0.05f, 0.01f, 2.4f), Color.Hex(0x5E6890), new Vector3(0, k * 30f, 0)));
            models.Add(new ModelDefinition(TurntableModel, parts));
        }
        if (!models.Contains(WallModel))
        {
            var parts = new List<ModelPart>
            {
                new(PartShape.Box, new Vector3(0, 4, 0), new Vector3(40, 8, 0.2f), Color.Hex(0x18214A)),
                new(PartShape.Box, new Vector3(0, 3.2f, -0.12f), new Vector3(40, 0.08f, 0.04f), Color.Hex(0xF0A030), Flags: PartFlags.Unlit),
                new(PartShape.Box, new Vector3(0, 0.1f, -0.12f), new Vector3(40, 0.2f, 0.04f), Color.Hex(0x39C6FF), Flags: PartFlags.Unlit),
            };
            // Light panels on the wall behind the turntable.
            for (var k = -3; k <= 3; k++)
                parts.Add(new(PartShape.Box, new Vector3(k * 3.2f, 5.6f, -0.12f), new Vector3(2.2f, 0.7f, 0.04f), Color.Hex(0x2F4A9A), Flags: PartFlags.Unlit));
            models.Add(new ModelDefinition(WallModel, parts));
        }
    }
}
