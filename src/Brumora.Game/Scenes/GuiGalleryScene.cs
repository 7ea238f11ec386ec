using System.Numerics;
using Brumora.Game.Content.Textures;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Scenes;

/// <summary>
/// Every GUI image and style of the game on display, for reviewing the art: page 1 the race HUD and overlay,
/// page 2 the main menu, page 3 the vehicle selection screen and the default skin. Items stand where their
/// screens draw them wherever they fit; the big panels and the damage flash are shown reduced. The button at the
/// bottom turns the page; the setting "gui_gallery.page" chooses the first page (for screenshots).
/// </summary>
public static class GuiGalleryScene
{
    public const int PageCount = 3;

    public static void Build(Engine engine)
    {
        var page = engine.Settings.Get(SettingsCatalog.GuiGalleryPage) - 1;
        engine.CreateObject("GuiGallery").AddComponent(new Gallery { Page = page });
    }

    // A backdrop that is not part of the game: a road-like gradient with a checker, so translucency shows.
    private static readonly Texture Backdrop = new("gallery/backdrop", 480, 800, new TextureDesign(BackdropShapes().ToArray()));

    private static IEnumerable<DesignShape> BackdropShapes()
    {
        yield return new FillRect(new Rect(0, 0, 480, 800), Color.Hex(0x7FB6E8), Color.Hex(0x3A4A5C));
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 12; x++)
                if ((x + y) % 2 == 0)
                    yield return new FillRect(new Rect(x * 40, y * 40, 40, 40), Color.Hex(0xFFFFFF, 0.10f), Color.Hex(0xFFFFFF, 0.10f));
    }

    private sealed class Gallery : Behaviour
    {
        private static readonly string[] Titles = ["HUD & overlay 1/3", "Main menu 2/3", "Garage & skin 3/3"];

        // Where each page has room for the page button (the bottom edge is kept free for a banner).
        private static readonly Rect[] PageButtons = [new(325, 546, 145, 40), new(325, 700, 145, 40), new(325, 546, 145, 40)];

        public int Page { get; set; }

        protected override void OnGUI()
        {
            GUI.skin = GameStyles.DefaultSkin;
            GUI.backgroundColor = Color.Clear;
            GUI.Box(new Rect(0, 0, 480, 800), Backdrop);
            switch (Page)
            {
                case 0: Race(); break;
                case 1: Menu(); break;
                default: Garage(); break;
            }
            GUI.backgroundColor = Color.White;
            GUI.color = Color.White;
            GUI.skin = GameStyles.DefaultSkin;
            var button = PageButtons[Page];
            GUI.Label(new Rect(button.x + 4, button.y - 22, 30, 20), Titles[Page]);
            if (GUI.Button(button, "NEXT PAGE")) Page = (Page + 1) % PageCount;
        }

        private void Image(float x, float y, Texture t) => GUI.Box(new Rect(x, y, t.Width, t.Height), t);

        private void Image(float x, float y, Texture t, float scale) => GUI.Box(new Rect(x, y, t.Width * scale, t.Height * scale), t);

        private void Race()
        {
            GUI.backgroundColor = Color.Clear;
            // The HUD's top row where the race draws it.
            Image(10, 10, OverlayArt.coins_bg);
            GUI.Label(new Rect(55, 50, 100, 100), "", 12345, HudArt.text_score);
            Image(150, 10, HudArt.health3);
            Image(360, 7, OverlayArt.pause_btn);
            Image(17, 100, HudArt.transformer_icon);
            Image(17, 190, HudArt.magnet_icon);
            Image(90, 100, HudArt.Translogo);
            Image(320, 100, HudArt.Translogo, 0.5f);
            Image(280, 210, HudArt.health2);
            Image(280, 258, HudArt.health1);

            Image(10, 312, OverlayArt.resume_btn);
            Image(10, 382, OverlayArt.restart_btn);
            Image(10, 452, OverlayArt.menu_btn);
            Image(232, 312, OverlayArt.losed_menu_btn);
            Image(352, 312, OverlayArt.losed_menu_restart);
            GUI.Label(new Rect(232, 422, 240, 30), "Score label: ", 987, HudArt.text_score);

            GUI.Label(new Rect(10, 526, 400, 200), "YOUR CURRENT SCORE : ", 12345, OverlayArt.text_lose);
            GUI.Label(new Rect(10, 552, 400, 200), "YOUR TOP SCORE : ", 25000, OverlayArt.text_lose);
            GUI.Label(new Rect(10, 578, 400, 200), "NEW RECORD in LEADERBOARD !!!", OverlayArt.text_lose_alert);

            Image(10, 606, OverlayArt.pause_bg, 0.3f);
            Image(155, 606, OverlayArt.losed_bg, 0.3f);
            Image(300, 606, OverlayArt.blood, 0.1725f);
        }

        private void Menu()
        {
            GUI.backgroundColor = Color.Clear;
            Image(90, 8, MenuArt.race_btn);
            // The three row buttons overlap as they do on the menu.
            Image(-5, 152, MenuArt.leaderboard_btn);
            Image(150, 152, MenuArt.exit_btn);
            Image(305, 152, MenuArt.option_btn);
            Image(10, 250, MenuArt.rateme);
            Image(92, 250, MenuArt.help);
            Image(176, 250, MenuArt.back_btn);
            Image(276, 250, MenuArt.myrank_btn);
            Image(368, 250, MenuArt.toprank_btn);

            Image(10, 346, MenuArt.menu_play_first);
            GUI.backgroundColor = Color.White;
            GUI.Button(new Rect(220, 346, 200, 50), "Audio", MenuArt.Buttonz);
            GUI.Button(new Rect(220, 400, 200, 40), "Fantastic", MenuArt.Buttonz);
            GUI.backgroundColor = Color.Clear;

            // A leaderboard row on its highlight bar, at the view's offsets (bar at x 37, texts at 50, 150, 360).
            Image(10, 448, MenuArt.leaderboard_item_bg);
            GUI.Label(new Rect(23, 466, 30, 20), "4", MenuArt.TextSmall);
            GUI.Label(new Rect(123, 466, 30, 20), "Player-3fa9c", MenuArt.TextSmall);
            GUI.Label(new Rect(333, 466, 30, 20), "12000", MenuArt.TextSmall);

            Image(10, 512, MenuArt.menu_bg_item, 0.5f);
            GUI.Label(new Rect(20, 518, 30, 20), "LEADERBOARD", MenuArt.Textz);
            GUI.Label(new Rect(26, 556, 30, 20), "RANK", MenuArt.TextSmall);
            GUI.Label(new Rect(26, 580, 200, 120), "Steer with Left/Right, A/D or a \npad's stick; hold Space, Up or", MenuArt.TextSmall);
            GUI.Label(new Rect(40, 650, 100, 20), "Change Name", MenuArt.TextSmall);

            GUI.backgroundColor = Color.White;
            GUI.TextField(new Rect(40, 670, 200, 20), "Player-3fa9c", 25);
            GUI.TextField(new Rect(252, 512, 220, 80), "Player-3fa9c", 25, MenuArt.Usernamebg);
            GUI.Label(new Rect(252, 604, 10, 10), "Volume", MenuArt.Textz);
            GUI.skin = MenuArt.Slider;
            GUI.HorizontalSlider(new Rect(252, 636, 220, 30), 0.7f, 0f, 1f);
            GUI.skin = GameStyles.DefaultSkin;
        }

        private void Garage()
        {
            GUI.backgroundColor = Color.Clear;
            Image(10, 8, GarageArt.speed1);
            Image(10, 40, GarageArt.speed2);
            Image(10, 72, GarageArt.speed3);
            Image(10, 104, GarageArt.speed4);
            Image(250, 8, GarageArt.hp2);

            // The selection screen's own layout.
            Image(90, 190, GarageArt.speed5);
            Image(90, 220, GarageArt.hp3);
            GUI.Label(new Rect(125, 268, 100, 50), "", 25000, GarageArt.textCoins);
            Image(15, 310, GarageArt.left_btn);
            Image(410, 310, GarageArt.right_btn);
            GUI.Box(new Rect(200, 380, 81, 122), GarageArt.lock_car);
            GUI.Label(new Rect(200, 600, 100, 50), "7000 / 25000", GarageArt.textCoins1);
            GUI.Label(new Rect(200, 672, 100, 50), "DIRTBIKE", GarageArt.TextSLC);
            Image(-15, 667, GarageArt.back_btn);
            Image(343, 667, GarageArt.play_btn);
            Image(330, 150, GarageArt.left_btn, 0.75f);

            // The default skin, beside the lock.
            GUI.backgroundColor = Color.White;
            GUI.skin = GameStyles.DefaultSkin;
            GUI.Box(new Rect(10, 420, 170, 70), "Box");
            GUI.Button(new Rect(10, 500, 170, 40), "Button");
            GUI.Label(new Rect(300, 420, 30, 20), "Label text");
            GUI.TextField(new Rect(300, 450, 170, 24), "Text field", 25);
            GUI.HorizontalSlider(new Rect(300, 490, 170, 24), 0.35f, 0f, 1f);
        }
    }
}
