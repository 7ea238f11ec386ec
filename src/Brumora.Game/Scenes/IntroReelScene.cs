using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Game.Content.Textures;
using Brumora.Game.Menu;
using Brumora.Game.World;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;

namespace Brumora.Game.Scenes;

/// <summary>
/// The set of the intro movie's shot (<see cref="IntroReel"/>): the five road types laid one after another, two
/// segments each, with their entry structures, oncoming traffic, coins and the ducati with its flame and shadow.
/// </summary>
public static class IntroReelScene
{
    public static void Build(Engine engine)
    {
        var env = engine.Environment;
        env.FogStart = 35f;
        env.FogEnd = 60f;

        var camera = engine.CreateObject(Engine.MainCameraName);
        camera.AddComponent(new Camera { FieldOfView = 60f, Near = 0.1f, Far = 90f });

        string[] structures = [ModelNames.TunnelArch1, ModelNames.TunnelArch1, ModelNames.TunnelArch2, ModelNames.Truss, ModelNames.Truss];
        for (var type = 1; type <= 5; type++)
        {
            var start = (type - 1) * IntroReel.TypeLength;
            for (var k = 0; k < 2; k++) Spawn(engine, ModelNames.Roads[type - 1], new Vector3(0, 0, start + k * 20f), 0);
            if (type > 1)
            {
                Spawn(engine, structures[type - 1], new Vector3(0, 0, start), 0);
                Spawn(engine, ModelNames.RoadRoad, new Vector3(0, 0.09f, start - 10f), 0);
            }
        }
        // A little more road past the end, so the last frames still look into the distance.
        for (var k = 0; k < 3; k++) Spawn(engine, ModelNames.RoadSnow, new Vector3(0, 0, 5 * IntroReel.TypeLength + k * 20f), 0);

        // Oncoming traffic in the lanes the weave leaves free at the moment it passes, and rows of coins.
        var traffic = ModelNames.Traffic;
        (float Lane, float Z)[] cars = [(1.3f, 30f), (-1.3f, 52f), (0f, 80f), (1.3f, 104f), (-1.3f, 126f), (1.3f, 150f), (0f, 176f), (-1.3f, 196f), (1.3f, 222f)];
        for (var i = 0; i < cars.Length; i++)
        {
            var car = Spawn(engine, traffic[i % traffic.Count], new Vector3(cars[i].Lane, 0, cars[i].Z), 0);
            car.AddComponent(new Drive { Speed = 9f });
            Shadow(car, new Vector3(1.3f, 1, 2.4f));
        }
        foreach (var z in new[] { 18f, 64f, 118f, 164f })
            foreach (var offset in ModelAnchors.CoinGroup)
            {
                var coin = Spawn(engine, ModelNames.Coin, new Vector3(0.8f, 0, z) + offset, 0);
                coin.AddComponent(new EffectAnimation { SpinDegreesPerSecond = 180f });
            }

        var bike = Spawn(engine, ModelNames.BikeDucati, new Vector3(0, 0, 4), 180);
        bike.AddChild("Flame", ModelAnchors.FlameMount(ModelNames.BikeDucati)).AddComponent(new Renderer(ModelNames.Flame));
        Shadow(bike, new Vector3(0.8f, 1, 1.9f));

        var reel = engine.CreateObject(nameof(IntroReel)).AddComponent<IntroReel>();
        reel.Bike = bike;
        reel.CameraObject = camera;
        reel.Title = new GuiStyle
        {
            Name = "reel title", FontSize = 74, Alignment = TextAnchor.MiddleCenter, TextColor = Color.White,
            OutlineColor = Palette.Ink, OutlineWidth = 5f,
        };
        reel.Tagline = new GuiStyle
        {
            Name = "reel tagline", FontSize = 26, Alignment = TextAnchor.MiddleCenter, TextColor = Color.Hex(0xFFD54F),
            OutlineColor = Palette.Ink, OutlineWidth = 3f,
        };
    }

    private static GameObject Spawn(Engine engine, string model, Vector3 position, float yaw)
    {
        var obj = engine.CreateObject(model, position);
        obj.transform.eulerAngles = new Vector3(0, yaw, 0);
        obj.AddComponent(new Renderer(model));
        return obj;
    }

    private static void Shadow(GameObject owner, Vector3 scale)
    {
        var shadow = owner.AddChild("Shadow", new Vector3(0, 0.02f, 0));
        shadow.transform.localScale = scale;
        shadow.AddComponent(new Renderer(ModelNames.ShadowBlob));
    }

    /// <summary>Traffic of the shot: drives towards the camera at a steady speed.</summary>
    private sealed class Drive : Behaviour
    {
        public float Speed;

        protected override void Update() => transform.position += new Vector3(0, 0, -Speed * Time.deltaTime);
    }
}
