using System.Numerics;
using Brumora.Game.Content.Sounds;
using Brumora.Game.Content.Textures;
using Brumora.Game.Menu;
using Brumora.Platform;
using Brumora.Platform.Scene;

namespace Brumora.Game.Scenes;

/// <summary>
/// The main menu: a bike standing on a country road at dusk behind the menu's panels, the camera framing it in the
/// empty upper part of the screen, and the menu script with its art and sounds.
/// </summary>
public static class MenuScene
{
    public static readonly Vector3 BikePosition = new(0.3f, 0, 6f);

    public static void Build(Engine engine)
    {
        var env = engine.Environment;
        env.SkyTop = Color.Hex(0x1B2A5C);
        env.SkyHorizon = Color.Hex(0xF3A86B);
        env.FogColor = Color.Hex(0xE9A277);
        env.FogStart = 30f;
        env.FogEnd = 70f;
        env.SunDirection = new Vector3(0.6f, -0.45f, 0.65f);
        env.SunColor = new Color(1f, 0.86f, 0.7f);
        env.Ambient = new Color(0.42f, 0.42f, 0.55f);
        env.Clear = Color.Hex(0x10182B);

        var camera = engine.CreateObject(Engine.MainCameraName, new Vector3(-2.2f, 1.6f, 0f));
        // Looking well below the bike puts it in the empty top of the screen, above the race button.
        camera.transform.LookAt(BikePosition + new Vector3(0, -1.3f, 0));
        camera.AddComponent(new Camera { FieldOfView = 55f, Near = 0.1f, Far = 90f });

        for (var k = 0; k < 5; k++)
        {
            var road = engine.CreateObject($"road_{k}", new Vector3(0, 0, -10 + k * 20f));
            road.AddComponent(new Renderer("road_2"));
        }
        var bike = engine.CreateObject("MenuBike", BikePosition);
        bike.transform.eulerAngles = new Vector3(0, 215, 0);
        bike.AddComponent(new Renderer("bike_ducati"));
        var shadow = bike.AddChild("Shadow", new Vector3(0, 0.02f, 0));
        shadow.transform.localScale = new Vector3(0.8f, 1, 1.9f);
        shadow.AddComponent(new Renderer("shadow_blob"));

        var menu = engine.CreateObject("MainMenu").AddComponent<MainMenu>();
        menu.click_btn = SoundBank.click_btn();
        menu.sound_btn = SoundBank.sound_btn();
        menu.race_btn = MenuArt.race_btn;
        menu.leaderboard_btn = MenuArt.leaderboard_btn;
        menu.option_btn = MenuArt.option_btn;
        menu.exit_btn = MenuArt.exit_btn;
        menu.rateme = MenuArt.rateme;
        menu.help = MenuArt.help;
        menu.back_btn = MenuArt.back_btn;
        menu.myrank_btn = MenuArt.myrank_btn;
        menu.toprank_btn = MenuArt.toprank_btn;
        menu.menu_play_first = MenuArt.menu_play_first;
        menu.menu_bg_item = MenuArt.menu_bg_item;
        menu.leaderboard_item_bg = MenuArt.leaderboard_item_bg;
        menu.QualityMark = MenuArt.QualityMark;
        menu.Textz = MenuArt.Textz;
        menu.TextSmall = MenuArt.TextSmall;
        menu.TextName = MenuArt.TextName;
        menu.TextRank = MenuArt.TextRank;
        menu.TextScore = MenuArt.TextScore;
        menu.Buttonz = MenuArt.Buttonz;
        menu.Usernamebg = MenuArt.Usernamebg;
        menu.Slider = MenuArt.Slider;
    }
}
