using System.Numerics;
using Brumora.Game.Content.Models;
using Brumora.Game.Content.Sounds;
using Brumora.Game.Content.Textures;
using Brumora.Game.Race;
using Brumora.Game.World;
using Brumora.Platform;
using Brumora.Platform.Scene;

namespace Brumora.Game.Scenes;

// What the race puts on the road: traffic, coins, pickups, the effects of contacts, and the HUD's content.
public static partial class RaceScene
{
    /// <summary>Where taken coins fly to, in the camera's space: it shows at the score, top left.</summary>
    public static readonly Vector3 CoinsFlyHereLocal = new(-2.2f, 6.2f, 16f);

    // Narrower than the bodies, so that a bike on its lane's centre line never touches the next lane, yet a
    // bike held at the road's edge (x = 1.2) still meets traffic in the outer lane (x = 1.3).
    public static readonly Vector3 CarHitBox = new(0.9f, 1.0f, 2.0f);
    public static readonly Vector3 TallHitBox = new(0.9f, 1.3f, 2.2f);
    public static readonly Vector3 TruckHitBox = new(1.1f, 1.8f, 3.8f);

    private static void BuildGameplay(Engine engine, CoreGame controller, Transform camera)
    {
        var flyHere = engine.CreateObject(RaceNames.CoinsFlyHere);
        flyHere.transform.SetParent(camera, keepWorld: false);
        flyHere.transform.localPosition = CoinsFlyHereLocal;

        controller.Car2 = Traffic(engine, "Car2", ModelNames.CarCar2, CarHitBox, new Vector3(1.15f, 1, 2.5f));
        controller.car1 = Traffic(engine, "car1", ModelNames.CarCar1, CarHitBox, new Vector3(1.15f, 1, 2.4f));
        controller.truck1 = Traffic(engine, ModelNames.Truck1, ModelNames.Truck1, TruckHitBox, new Vector3(1.4f, 1, 4.4f));
        controller.jeep1 = Traffic(engine, ModelNames.Jeep1, ModelNames.Jeep1, TallHitBox, new Vector3(1.2f, 1, 2.4f));
        controller.pickup1 = Traffic(engine, ModelNames.Pickup1, ModelNames.Pickup1, TallHitBox, new Vector3(1.2f, 1, 2.7f));
        controller.Coins = CoinGroup(engine);
        controller.Transformer_Prefab = Pickup(engine, "Transformer", RaceNames.TransformerTag, ModelNames.PickupTransformer);
        controller.Magnet_Prefab = Pickup(engine, "Magnet", RaceNames.MagnetTag, ModelNames.PickupMagnet);
        controller.text_score = HudArt.text_score;
        controller.health1 = HudArt.health1;
        controller.health2 = HudArt.health2;
        controller.health3 = HudArt.health3;
        controller.transformer_icon = HudArt.transformer_icon;
        controller.magnet_icon = HudArt.magnet_icon;
        controller.Translogo = HudArt.Translogo;

        var explosion = Effect(engine, "explosion", ModelNames.FxExplosion, new EffectAnimation
        {
            Lifetime = 0.9f, RemoveWhenDone = true, GrowTo = 2.2f, GrowSeconds = 0.45f, FadeSeconds = 0.5f,
        });
        explosion.transform.localScale = new Vector3(0.5f);
        var fire = Effect(engine, "fire_2", ModelNames.FxFire, new EffectAnimation
        {
            Lifetime = 6f, RemoveWhenDone = true, GrowTo = 1.3f, GrowSeconds = 0.5f, FadeSeconds = 1.5f, Flicker = 0.12f,
        });
        var splash = Effect(engine, "splash", ModelNames.FxSplash, new EffectAnimation
        {
            Lifetime = 2f, GrowTo = 1.5f, GrowSeconds = 0.4f, FadeSeconds = 0.6f, SpinDegreesPerSecond = 240f,
        });
        splash.tag = RaceNames.SplashTag;
        var thunder = Effect(engine, "thunderSplash", ModelNames.FxThunder, new EffectAnimation
        {
            Lifetime = 1f, GrowTo = 1.6f, GrowSeconds = 0.3f, FadeSeconds = 0.4f, Flicker = 0.15f, FlickerPerSecond = 14f,
        });
        var gold = engine.CreateTemplate("Gold");
        gold.AddComponent(new Renderer(ModelNames.FxGold));
        gold.AddComponent<ScorePlane>();

        for (var i = 0; i < Vehicles.Count; i++)
        {
            var bike = controller.BikeTemplate(i)?.GetComponent<PlayerControl>();
            if (bike is null) continue;
            bike.explosion = explosion;
            bike.fire_2 = fire;
            bike.splash = splash;
            bike.thunderSplash = thunder;
            bike.Gold = gold;
            bike.eat_coin = SoundBank.eat_coin();
            bike.explosion_audio = SoundBank.explosion_audio();
            bike.transformer_truck = SoundBank.transformer_truck();
            bike.eat_item = SoundBank.eat_item();
            bike.hurt = SoundBank.hurt();
            bike.thunderbolt = SoundBank.thunderbolt();
        }
    }

    /// <summary>A traffic vehicle facing the player, with its contact box and its blob shadow.</summary>
    private static GameObject Traffic(Engine engine, string tag, string model, Vector3 hitBox, Vector3 shadowScale)
    {
        var car = engine.CreateTemplate(tag);
        car.tag = tag;
        car.AddComponent(new Renderer(model));
        car.AddComponent(new Collider { Center = new Vector3(0, hitBox.Y / 2, 0), Size = hitBox });
        car.AddComponent<CarControl>();
        Shadow(car, shadowScale);
        return car;
    }

    /// <summary>A short row of coins along z; the group goes once the camera is well past it.</summary>
    private static GameObject CoinGroup(Engine engine)
    {
        var group = engine.CreateTemplate("Coins");
        // The row sits 0.8 to the left of the group, so groups at -0.5, 0.8 and 2.2 lie in the three lanes.
        foreach (var at in ModelAnchors.CoinGroup)
        {
            var coin = group.AddChild(RaceNames.Coin, at);
            coin.AddComponent(new Renderer(ModelNames.Coin));
            coin.AddComponent(new Collider { Center = new Vector3(0, ModelAnchors.CoinCentreHeight, 0), Size = new Vector3(0.6f, 0.7f, 0.6f) });
            coin.AddComponent<coinManager>();
        }
        // Long enough for a taken coin to finish its one-second flight to the score first.
        group.AddComponent(new RemoveWhenPassed { Distance = 40f });
        return group;
    }

    private static GameObject Pickup(Engine engine, string name, string tag, string model)
    {
        var pickup = engine.CreateTemplate(name);
        pickup.tag = tag;
        pickup.AddComponent(new Renderer(model));
        pickup.AddComponent(new Collider { Center = new Vector3(0, 0.5f, 0), Size = new Vector3(0.8f, 1.0f, 0.8f) });
        pickup.AddComponent<itemManager>();
        pickup.AddComponent(new EffectAnimation { SpinDegreesPerSecond = 90f });
        Shadow(pickup, new Vector3(0.9f, 1, 0.9f));
        return pickup;
    }

    private static GameObject Effect(Engine engine, string name, string model, EffectAnimation animation)
    {
        var fx = engine.CreateTemplate(name);
        fx.AddComponent(new Renderer(model));
        fx.AddComponent(animation);
        return fx;
    }

    private static void Shadow(GameObject owner, Vector3 scale)
    {
        var shadow = owner.AddChild("Shadow", new Vector3(0, 0.02f, 0));
        shadow.transform.localScale = scale;
        shadow.AddComponent(new Renderer(ModelNames.ShadowBlob));
    }
}
