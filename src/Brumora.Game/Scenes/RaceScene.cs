/*
 * Assembles the race in one pass: Build applies the game speed, puts up the overlay, then makes
 * the camera with the controller on it and hands that controller its sounds, bike templates and
 * gameplay content, and finally lays the road. The order matters, because the overlay has to exist
 * before the controller, and BuildGameplay fetches the bikes back through the controller to equip
 * them. Bikes and roadside structures are templates, while the road segments are placed as live
 * objects.
 */
using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Game.Content.Sounds;
using Brumora.Game.Race;
using Brumora.Game.World;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Scenes;

/// <summary>The race: camera, controller, the looping road of five types, and the five bikes as templates.</summary>
public static partial class RaceScene
{
    public static readonly Vector3 CameraStart = new(0, 2.3f, -3.8f);
    public const float CameraPitch = 13f;
    public const int SegmentsPerType = 4;
    public const float SegmentLength = 20f;
    /// <summary>
    /// The four segments of a type start at z -20, 0, 20 and 40, a stretch of 80 units that begins
    /// behind the camera's start at z -3.8.
    /// </summary>
    public const float FirstSegmentZ = -20f;

    public static void Build(Engine engine)
    {
        // The player's game speed: below 100 % the whole race runs slower (the menus never do).
        engine.Time.timeScale = AccessibilityOptions.For(engine).TimeScale;
        BuildOverlay(engine);
        var camera = engine.CreateObject(RaceNames.MainCamera, CameraStart);
        camera.transform.eulerAngles = new Vector3(CameraPitch, 0, 0);
        camera.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 90f });

        // The controller rides on the camera: the bike's steps carry it forward, and its sideways follow of half the
        // bike's x keeps a bike at the road's edge well inside the picture.
        var controller = camera.AddComponent<CoreGame>();
        controller.ProbeUrl = engine.Settings.Get(SettingsCatalog.ProbeUrl);
        controller.prime_go = SoundBank.prime_go();
        controller.alert = SoundBank.alert();
        controller.accelerationTouch = SoundBank.accelerationTouch();
        // The index picks the object name from Vehicles.All and the string picks the model and its
        // flame mount, so the two must describe the same vehicle.
        controller.indian = Bike(engine, 0, "bike_indian");
        controller.dirtbike = Bike(engine, 1, "bike_dirtbike");
        controller.scooter = Bike(engine, 2, "bike_scooter");
        controller.harley = Bike(engine, 3, "bike_harley");
        controller.ducati = Bike(engine, 4, "bike_ducati");
        BuildGameplay(engine, controller, camera.transform);

        engine.CreateObject("Scenery").AddComponent<RoadScenery>();
        BuildRoad(engine);
    }

    private static void BuildRoad(Engine engine)
    {
        // Made once and shared by all 20 segments, so a change to one of these templates reaches
        // every road type.
        var arch1 = Structure(engine, "tunnelarch1");
        var arch2 = Structure(engine, "tunnelarch2");
        var truss = Structure(engine, "truss");
        var overlay = Structure(engine, "road_road");
        for (var type = 1; type <= 5; type++)
        {
            for (var k = 0; k < SegmentsPerType; k++)
            {
                // Only type 1 starts on the track; types 2 to 5 wait at x 100, at the same z
                // values, so they don't overlap it.
                var x = type == 1 ? 0f : 100f;
                var segment = engine.CreateObject($"road{type}_{k}", new Vector3(x, 0, FirstSegmentZ + k * SegmentLength));
                segment.AddComponent(new Renderer($"road_{type}"));
                var looping = segment.AddComponent<StreetLooping>();
                looping.localroadtype = type;
                looping.tunnelarch1 = arch1;
                looping.tunnelarch2 = arch2;
                looping.truss = truss;
                looping.road_road = overlay;
            }
        }
    }

    private static GameObject Structure(Engine engine, string model)
    {
        var template = engine.CreateTemplate(model);
        template.AddComponent(new Renderer(model));
        template.AddComponent(new RemoveWhenPassed { Distance = 30f });
        return template;
    }

    /// <summary>A bike template: model, contact box, steering, and its exhaust flame and shadow.</summary>
    private static GameObject Bike(Engine engine, int index, string model)
    {
        var bike = engine.CreateTemplate(Vehicles.All[index].ObjectName);
        bike.tag = RaceNames.PlayerTag;
        // Traffic models face the player unrotated, so the half turn points the bike down the
        // road, and its children turn with it.
        bike.transform.eulerAngles = new Vector3(0, 180, 0);
        bike.AddComponent(new Renderer(model));
        // The centre is half the height, so the box stands on the ground. Half its width plus half
        // a car's is 0.25 + 0.45 = 0.7, less than the 1.3 between lane centres, so widening either
        // box eats into that gap.
        bike.AddComponent(new Collider { Center = new Vector3(0, 0.6f, 0), Size = new Vector3(0.5f, 1.2f, 1.7f) });
        bike.AddComponent<PlayerControl>();
        var flame = bike.AddChild(RaceNames.Flame, ModelAnchors.FlameMount(model));
        flame.AddComponent(new Renderer("flame"));
        var shadow = bike.AddChild("Shadow", new Vector3(0, 0.02f, 0));
        shadow.transform.localScale = new Vector3(0.8f, 1, 1.9f);
        shadow.AddComponent(new Renderer("shadow_blob"));
        return bike;
    }
}
