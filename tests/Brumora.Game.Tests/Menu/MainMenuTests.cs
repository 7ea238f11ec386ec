using System.Numerics;
using Brumora.Game.Menu;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;

namespace Brumora.Game.Tests.Menu;

public sealed class MainMenuTests
{
    private const string StoredName = "Rider";

    /// <summary>The menu scene, with a stored name unless <paramref name="firstRun"/>, settled after its entrance.</summary>
    private static GameHarness OpenMenu(bool firstRun = false, Action<Engine>? configure = null, Action<MainMenu>? beforeStart = null)
    {
        var h = new GameHarness(configure: e =>
        {
            if (!firstRun) e.Prefs.SetString(PrefKeys.Username, StoredName);
            configure?.Invoke(e);
        });
        h.Engine.Scenes.Register("menu-under-test", e =>
        {
            MenuScene.Build(e);
            beforeStart?.Invoke(e.FindBehaviour<MainMenu>()!);
        });
        h.Load("menu-under-test");
        h.Run(3.5f);
        return h;
    }

    private static MainMenu Menu(GameHarness h) => h.Behaviour<MainMenu>();

    private static float Y(GameObject? carrier) => carrier!.transform.position.Y;

    /// <summary>Opens a screen the way a player does and leaves the harness on it.</summary>
    private static void GoTo(GameHarness h, string screen)
    {
        var menu = Menu(h);
        switch (screen)
        {
            case "main":
                break;
            case "help":
                h.ClickImage(menu.help);
                break;
            case "leaderboard":
                h.ClickImage(menu.leaderboard_btn);
                h.Run(1.7f);
                break;
            case "options":
                h.ClickImage(menu.option_btn);
                h.Run(1.7f);
                break;
            case "audio":
                GoTo(h, "options");
                h.ClickText(menu.Audio);
                break;
            case "quality":
                GoTo(h, "options");
                h.ClickText(menu.video);
                break;
            default:
                throw new ArgumentException(screen);
        }
        h.Tick();
    }

    [Theory]
    [InlineData(true, false, "main")]
    [InlineData(false, true, "LEADERBOARD")]
    [InlineData(false, false, "OPTION")]
    public void The_opening_screen_follows_the_scene_flags(bool ismainmenu, bool isleaderboard, string shown)
    {
        using var h = OpenMenu(beforeStart: m =>
        {
            m.ismainmenu = ismainmenu;
            m.isleaderboard = isleaderboard;
        });
        var menu = Menu(h);

        Assert.Equal(shown == "main", menu.mainmenu);
        Assert.Equal(shown == "LEADERBOARD", menu.isleaderboard);
        Assert.Equal(shown == "OPTION", menu.optons);
        if (shown == "main") Assert.True(h.Shows(menu.race_btn));
        else Assert.True(h.ShowsText(shown));
    }

    [Fact]
    public void First_run_asks_for_a_name_prefilled_from_the_device_and_shows_the_big_buttons_only_after_play()
    {
        using var h = OpenMenu(firstRun: true);
        var menu = Menu(h);
        var device = h.Engine.Prefs.GetString(Brumora.Game.Leaderboard.DeviceIdentity.PreferenceKey);
        var prefilled = "Player-" + device[..5];

        Assert.True(h.ShowsText("Your name ?"));
        var field = Assert.Single(h.Commands(GuiCommandKind.TextField));
        Assert.Equal(prefilled, field.Text);
        Assert.Equal(new Rect(50, 350, 400, 100), field.Rect);
        Assert.Equal(MainMenu.NameFieldControl, h.Engine.Gui.FocusedControl);
        Assert.False(h.Shows(menu.race_btn) || h.Shows(menu.leaderboard_btn) || h.Shows(menu.option_btn) || h.Shows(menu.exit_btn));
        Assert.False(h.ShowsText("Change Name"));
        Assert.True(h.Shows(menu.rateme) && h.Shows(menu.help));
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.Username));

        // The field has the focus without a click, with the offered name selected, so typing replaces it.
        field = Assert.Single(h.Commands(GuiCommandKind.TextField));
        Assert.Equal((0, prefilled.Length), (field.SelectionStart, field.Caret));
        h.Engine.Input.Type("Zo");
        h.Tick();
        h.Engine.Audio.ClearHistory();
        h.ClickImage(menu.menu_play_first);

        Assert.Equal("Zo", h.Engine.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(["click_btn"], h.Sounds());
        Assert.False(h.ShowsText("Your name ?"));
        Assert.True(h.ShowsText("Change Name"));
        h.Run(2f);
        Assert.True(h.Shows(menu.race_btn) && h.Shows(menu.exit_btn));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_field_takes_at_most_25_characters(bool firstRun)
    {
        using var h = OpenMenu(firstRun);
        var menu = Menu(h);
        if (!firstRun) h.Click(new Rect(40, 620, 200, 20));   // focus the "Change Name" field

        h.Engine.Input.Type(new string('x', 40));
        h.Tick();

        Assert.Equal(MainMenu.NameLength, menu.username.Length);
        Assert.Equal(menu.username, Assert.Single(h.Commands(GuiCommandKind.TextField)).Text);
        if (firstRun) return;

        // A changed name is stored only by the race button.
        Assert.Equal(StoredName, h.Engine.Prefs.GetString(PrefKeys.Username));
        h.ClickImage(menu.race_btn);
        Assert.Equal(StoredName + new string('x', 20), h.Engine.Prefs.GetString(PrefKeys.Username));
    }

    [Fact]
    public void The_highlight_bar_waits_for_the_own_rank_list_whichever_list_is_shown()
    {
        using var server = new ListServer(holdOwnRank: true);
        using var h = OpenMenu(configure: e => e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, server.BaseAddress));
        var menu = Menu(h);
        GoTo(h, "leaderboard");
        Assert.True(h.TickUntilReal(() => menu._rank_top[0] != "_"));

        h.ClickImage(menu.toprank_btn);
        Assert.True(h.ShowsText("Ace") && h.ShowsText("99000"));
        Assert.False(h.Shows(menu.leaderboard_item_bg));
        h.ClickImage(menu.myrank_btn);
        Assert.Equal(21, h.Commands(GuiCommandKind.Label).Count(c => c.Text == "_"));
        Assert.False(h.Shows(menu.leaderboard_item_bg));

        server.ReleaseOwnRank();
        Assert.True(h.TickUntilReal(() => menu._rank[0] != "_"));
        h.Tick();
        Assert.Equal(new Rect(37, 437, 400, 56), h.ImageAt(menu.leaderboard_item_bg).Rect);
        // Row 3 of seven rows from y = 335 in steps of 40 is the player's, under the bar.
        Assert.Equal(new Rect(150, 455, 30, 20), h.Engine.Gui.FindText("Me")!.Value.Rect);

        var requests = server.Paths.Length;
        h.ClickImage(menu.toprank_btn);
        Assert.Equal(new Rect(37, 318, 400, 56), h.ImageAt(menu.leaderboard_item_bg).Rect);
        Assert.Equal(new Rect(150, 335, 30, 20), h.Engine.Gui.FindText("Ace")!.Value.Rect);
        Assert.Equal(requests, server.Paths.Length);   // switching lists fetches nothing
    }

    [Fact]
    public void Without_a_connection_the_view_shows_seven_rows_of_placeholders_and_no_bar()
    {
        using var h = OpenMenu(configure: e => e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, "http://127.0.0.1:9/"));
        var menu = Menu(h);
        Assert.True(h.TickUntilReal(() => menu.RunningRoutines("getdata") == 0 && menu.RunningRoutines("getdataTop") == 0));
        GoTo(h, "leaderboard");

        Assert.Equal(21, h.Commands(GuiCommandKind.Label).Count(c => c.Text == "_"));
        Assert.False(h.Shows(menu.leaderboard_item_bg));
    }

    [Fact]
    public void The_menu_submits_the_stored_top_score_and_asks_for_both_lists_at_start()
    {
        using var server = new ListServer();
        using var h = OpenMenu(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.LeaderboardBaseAddress, server.BaseAddress);
            e.Prefs.SetInt(PrefKeys.TopScore, 4321);
        });
        Assert.True(h.TickUntilReal(() => server.Paths.Length == 3));
        var device = h.Engine.Prefs.GetString(Brumora.Game.Leaderboard.DeviceIdentity.PreferenceKey);
        Assert.Equal(
            [
                $"/leaderboardudid/index/qelvandor/{device}/aaa/-1/3",
                $"/leaderboardudid/index/qelvandor/{device}/aaa/1/7",
                $"/leaderboardudid/savedata/qelvandor/{device}/UmlkZXI=/4321/0//0",
            ],
            server.Paths.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("race")]
    [InlineData("leaderboard")]
    [InlineData("options")]
    public void A_large_button_acts_1_6_s_after_its_press_while_the_other_three_sink(string button)
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        var (image, pressed) = button switch
        {
            "race" => (menu.race_btn, menu.raceBtnGhost),
            "leaderboard" => (menu.leaderboard_btn, menu.leaderboardBtnGhost),
            _ => (menu.option_btn, menu.optionBtnGhost),
        };
        var pressedY = Y(pressed);
        h.ClickImage(image);
        var pressedAt = h.Time - GameHarness.Frame;
        bool Acted() => button switch
        {
            "race" => h.Engine.Scenes.PendingLoad == SceneNames.SelectCar,
            "leaderboard" => menu.isleaderboard,
            _ => menu.optons,
        };

        h.Run(1.5f - GameHarness.Frame);
        Assert.False(Acted());
        Assert.Equal(pressedY, Y(pressed));
        Assert.True(Y(menu.exitBtnGhost) > 500);
        Assert.True(h.RunUntil(Acted, 0.2f));
        Assert.InRange(h.Time - pressedAt, 1.6f - 1e-3f, 1.6f + GameHarness.Frame);

        if (button == "leaderboard")
        {
            // Its buttons are still sinking when the view opens, and reach their rows' end 2.8 s after the press.
            Assert.InRange(Y(menu.exitBtnGhost), 500.5f, 1299f);
            h.Run(1.3f);
            Assert.Equal(1300, Y(menu.exitBtnGhost), 0.5f);
            Assert.Equal(1000, Y(menu.raceBtnGhost), 0.5f);
        }
        if (button == "race")
        {
            h.Tick();
            Assert.Equal(SceneNames.SelectCar, h.Engine.Scenes.ActiveScene);
        }
    }

    [Theory]
    [InlineData("help", new[] { "click_btn", "sound_btn" }, "main")]
    [InlineData("leaderboard", new[] { "sound_btn" }, "main")]
    [InlineData("options", new[] { "sound_btn" }, "main")]
    [InlineData("audio", new[] { "click_btn" }, "options")]
    [InlineData("quality", new[] { "click_btn" }, "options")]
    public void Back_returns_with_the_sounds_of_its_view_and_replays_the_entrance_only_into_the_main_screen(
        string screen, string[] sounds, string back)
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        GoTo(h, screen);
        Assert.False(menu.mainmenu);

        h.Engine.Audio.ClearHistory();
        h.ClickImage(menu.back_btn);

        Assert.Equal(sounds, h.Sounds());
        // Closing the leaderboard asks the ads facade for an interstitial (with ads off, none is ready).
        Assert.Equal(screen == "leaderboard", h.Engine.Log.Contains("Interstitial is not ready yet"));
        Assert.Equal(back == "main", menu.mainmenu);
        Assert.Equal(back == "options", menu.optons);
        Assert.False(menu.ishelp || menu.isleaderboard || menu.Audiob || menu.Videob);
        h.Run(2f);
        if (back == "main")
        {
            Assert.Equal(370, Y(menu.raceBtnGhost), 0.5f);
            Assert.True(h.Shows(menu.race_btn));
        }
        else
        {
            Assert.Equal(1000, Y(menu.raceBtnGhost), 0.5f);   // still down where the options button's routine sank it
            Assert.True(h.ShowsText("OPTION"));
        }
    }

    [Theory]
    [InlineData("leaderboard", "main")]
    [InlineData("help", "main")]
    [InlineData("options", "main")]
    [InlineData("audio", "OPTION")]
    [InlineData("quality", "OPTION")]
    public void The_back_key_goes_back_one_view_as_its_back_button_does(string screen, string back)
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        GoTo(h, screen);
        h.Engine.Audio.ClearHistory();

        h.Engine.Input.PressBack();
        h.Tick();

        Assert.False(h.Engine.Display.QuitRequested);
        Assert.False(menu.Quit.Shown);
        if (back == "main") Assert.True(menu.mainmenu);
        else Assert.True(h.ShowsText(back));
        // The same sounds as the view's back button (Escape is that button, as the phone's back key was meant).
        string[] sounds = screen switch
        {
            "leaderboard" or "options" => ["sound_btn"],
            "help" => ["click_btn", "sound_btn"],
            _ => ["click_btn"],
        };
        Assert.Equal(sounds, h.Sounds());
    }

    [Fact]
    public void The_back_key_on_the_main_screen_asks_first_and_quits_when_pressed_again_on_the_question()
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.True(menu.Quit.Shown);
        Assert.True(h.ShowsText(QuitDialog.Title));
        Assert.False(h.Engine.Display.QuitRequested);
        Assert.True(h.Engine.Gui.FocusShown);   // asked by a key, the question shows where its focus is
        // The main screen behind the question takes no click.
        var scene = h.Engine.Scenes.ActiveScene;
        h.ClickImage(menu.race_btn);
        h.Run(2f);
        Assert.Equal(scene, h.Engine.Scenes.ActiveScene);
        Assert.True(menu.Quit.Shown);

        h.Engine.Input.PressBack();
        h.Tick();
        Assert.True(h.Engine.Display.QuitRequested);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("play on")]
    [InlineData("outside")]
    public void The_quit_question_keeps_playing_by_default_and_QUIT_quits(string answer)
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        h.ClickImage(menu.exit_btn);
        Assert.True(menu.Quit.Shown);
        Assert.False(h.Engine.Display.QuitRequested);
        Assert.False(h.Engine.Gui.FocusShown);   // asked by a click, it shows none
        switch (answer)
        {
            case "enter":
                // Down from RACE lands on EXIT, and Enter there asks: a second Enter keeps playing.
                h.Engine.Input.Press(Platform.Input.Key.Enter);
                h.Tick(2);
                break;
            case "play on":
                h.ClickImage(Brumora.Game.Content.Textures.DialogArt.QuitStay);
                break;
            case "outside":
                h.Click(new Rect(200, 100, 4, 4));
                break;
        }
        Assert.False(menu.Quit.Shown);
        Assert.False(h.Engine.Display.QuitRequested);
        Assert.True(menu.mainmenu);

        h.ClickImage(menu.exit_btn);
        h.ClickImage(Brumora.Game.Content.Textures.DialogArt.QuitLeave);
        Assert.True(h.Engine.Display.QuitRequested);
    }

    [Fact]
    public void The_back_key_puts_the_first_run_name_dialog_away_keeping_the_name_for_the_race_button()
    {
        using var h = OpenMenu(firstRun: true);
        var menu = Menu(h);
        h.Engine.Input.Type("Kim");
        h.Tick();
        h.Engine.Input.PressBack();
        h.Tick();

        Assert.False(h.Engine.Display.QuitRequested);
        Assert.False(menu.NameDialogShown);
        Assert.False(h.Engine.Prefs.HasKey(PrefKeys.Username));
        Assert.Equal("Kim", menu.username);
        h.Run(2f);
        Assert.True(h.Shows(menu.race_btn));
        h.ClickImage(menu.race_btn);
        Assert.Equal("Kim", h.Engine.Prefs.GetString(PrefKeys.Username));
    }

    [Fact]
    public void The_volume_slider_sets_the_listener_volume_and_quality_buttons_switch_the_level()
    {
        using var h = OpenMenu();
        var menu = Menu(h);
        GoTo(h, "audio");
        // The volume, then the effects' and the engine's under it.
        var sliders = h.Commands(GuiCommandKind.Slider).ToArray();
        Assert.Equal([new Rect(100, 320, 300, 30), new Rect(100, 400, 300, 30), new Rect(100, 480, 300, 30)], sliders.Select(c => c.Rect));
        Assert.All(sliders, c => Assert.Equal(1f, c.Value));
        var thumb = menu.Slider!.SliderThumbWidth;
        h.Click(new Rect(100 + thumb / 2 + (300 - thumb) * 0.25f - 1, 320, 2, 30));
        Assert.Equal(0.25f, h.Engine.Audio.ListenerVolume, 0.02f);
        h.Click(new Rect(100 + thumb / 2 + (300 - thumb) * 0.5f - 1, 480, 2, 30));
        Assert.Equal((1f, 0.5f), (h.Engine.Audio.EffectsVolume, MathF.Round(h.Engine.Audio.EngineVolume, 1)));
        Assert.Equal(0.25f, h.Engine.Audio.ListenerVolume, 0.02f);

        h.ClickImage(menu.back_btn);
        h.Tick();
        h.ClickText(menu.video);
        h.Tick();
        var levels = h.Engine.Display.QualityLevelNames;
        var buttons = h.Commands(GuiCommandKind.Button).Where(c => c.Text is not null && levels.Contains(c.Text)).ToArray();
        Assert.Equal(levels, buttons.Select(b => b.Text));
        Assert.All(buttons, b => Assert.Equal((40f, 200f, 140f), (b.Rect.height, b.Rect.width, b.Rect.x)));
        Assert.Equal(265, buttons[0].Rect.y);

        h.Engine.Audio.ClearHistory();
        h.ClickText(levels[0]);
        Assert.Equal(0, h.Engine.Display.QualityLevel);
        Assert.Equal(["click_btn"], h.Sounds());
    }

    [Fact]
    public void The_volume_and_quality_chosen_in_the_menu_come_back_at_the_next_start_and_the_quality_view_marks_the_level()
    {
        var dir = Directory.CreateTempSubdirectory("brumora-kept-").FullName;
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, """{"store.url": "https://store.test/", "display.quality": "Good"}""");
        try
        {
            using (var h = OpenMenu(configure: e => e.Settings.LoadFile(file)))
            using (var keeper = new SettingsKeeper(h.Engine.Settings, h.Engine.Log))
            {
                var player = PlayerSettings.Restore(h.Engine, keeper);
                var menu = Menu(h);
                GoTo(h, "quality");
                Assert.Equal(["Good"], MarkedLevels(h, menu));

                h.ClickText("Fast");
                h.Tick();
                Assert.Equal(["Fast"], MarkedLevels(h, menu));
                h.ClickImage(menu.back_btn);
                h.Tick();
                h.ClickText(menu.Audio);
                h.Tick();
                var thumb = menu.Slider!.SliderThumbWidth;
                h.Click(new Rect(100 + thumb / 2 + (300 - thumb) * 0.25f - 1, 320, 2, 30));
                h.Tick();
                player.Update();
                Assert.True(keeper.Flush(TimeSpan.FromSeconds(10)));
            }

            using var again = OpenMenu(configure: e => e.Settings.LoadFile(file));
            using var keeper2 = new SettingsKeeper(again.Engine.Settings, again.Engine.Log);
            PlayerSettings.Restore(again.Engine, keeper2);
            Assert.Equal(0.25f, again.Engine.Audio.ListenerVolume, 0.02f);
            Assert.Equal("Fast", again.Engine.Display.Quality.Name);
            Assert.Equal("https://store.test/", again.Engine.Settings.Get(SettingsCatalog.StoreUrl.Key, ""));
            GoTo(again, "quality");
            Assert.Equal(["Fast"], MarkedLevels(again, Menu(again)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The quality buttons that the mark lies over.
    private static string[] MarkedLevels(GameHarness h, MainMenu menu)
    {
        var marks = h.Commands(GuiCommandKind.Box).Where(c => c.Image == menu.QualityMark).ToArray();
        return h.Commands(GuiCommandKind.Button).Where(b => marks.Any(m => m.Rect == b.Rect)).Select(b => b.Text ?? "").ToArray();
    }

    [Fact]
    public void Rate_opens_the_store_page_and_help_shows_the_publisher_lines_from_the_settings()
    {
        using var h = OpenMenu(configure: e =>
        {
            e.Settings.Set(SettingsCatalog.StoreUrl, "https://store.test/brumora");
            e.Settings.Set(SettingsCatalog.StoreName, "Test Store");
            e.Settings.Set(SettingsCatalog.PublisherName, "Test Pub");
            e.Settings.Set(SettingsCatalog.PublisherWebsite, "https://pub.test");
            e.Settings.Set(SettingsCatalog.PublisherContact, "mail@pub.test");
            e.Settings.Set(SettingsCatalog.RightsHolder, "(c) Test Pub");
        });
        var menu = Menu(h);

        h.ClickImage(menu.rateme);
        Assert.Equal(["https://store.test/brumora"], h.Engine.Display.OpenedUrls);
        Assert.True(menu.mainmenu);

        h.ClickImage(menu.help);
        var text = h.Commands(GuiCommandKind.Label).Single(c => c.Rect == new Rect(50, 290, 300, 200)).Text;
        Assert.Equal(
            "Steer with Left/Right, A/D or a \npad's stick; hold Space, Up, W or \nthe mouse button to speed up.\n\n"
            + "If you like my games, Rate it \nin Test Store! \n\n"
            + "Publisher: Test Pub\n\nwebsite: \nhttps://pub.test\ncontact:\nmail@pub.test\n\n\n"
            + new string(' ', 18) + "(c) Test Pub",
            text);
    }

    [Fact]
    public void The_main_screen_draws_its_buttons_where_the_carriers_stand_once_they_have_come_in()
    {
        using var h = OpenMenu();
        var menu = Menu(h);

        Assert.Equal(new Rect(90, 370, 300, 140), h.ImageAt(menu.race_btn).Rect);
        Assert.Equal(new Rect(-5, 500, 180, 90), h.ImageAt(menu.leaderboard_btn).Rect);
        Assert.Equal(new Rect(305, 500, 180, 90), h.ImageAt(menu.option_btn).Rect);
        Assert.Equal(new Rect(150, 500, 180, 90), h.ImageAt(menu.exit_btn).Rect);
        Assert.Equal(new Rect(40, 650, 72, 72), h.ImageAt(menu.rateme).Rect);
        Assert.Equal(new Rect(380, 650, 72, 72), h.ImageAt(menu.help).Rect);
        // Buttons show only their textures: their frames are fully transparent.
        Assert.Equal(0f, h.ImageAt(menu.race_btn).FrameTint.a);

        h.ClickImage(menu.exit_btn);
        Assert.True(menu.Quit.Shown);
    }

    [Fact]
    public void The_entrance_starts_below_the_screen_and_off_its_left_edge()
    {
        using var h = new GameHarness(configure: e => e.Prefs.SetString(PrefKeys.Username, StoredName));
        h.Load(SceneNames.Menu);
        var menu = Menu(h);

        Assert.Equal(new Vector2(1000, 1300), new Vector2(Y(menu.raceBtnGhost), Y(menu.exitBtnGhost)));
        Assert.Equal(-460, menu.ratemeBtnGhost!.transform.position.X);
        h.Run(0.25f);
        Assert.Equal(1000, Y(menu.raceBtnGhost));
        h.Run(1.2f);
        Assert.Equal(370, Y(menu.raceBtnGhost), 0.5f);
    }
}
