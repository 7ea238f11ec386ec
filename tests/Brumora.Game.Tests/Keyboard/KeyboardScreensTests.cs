/*
 * Works the screens with key presses and compares the outcome with that of a click: the same
 * sounds, flags and stored preferences. Order and Focused turn the GUI's focus rectangles into
 * readable names, Keys and TabTo send the presses, and Menu builds a main menu that has come to
 * rest. Input is queued and takes effect when a frame runs, so checks follow a tick, and some
 * screens need one more frame before the new controls are drawn. The race tests read static flags
 * of GUIManager, which belong to the running race and not to an object the test holds.
 */
using Brumora.Game.Garage;
using Brumora.Game.Menu;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.Tests.Menu;
using Brumora.Game.Tests.Overlay;
using Brumora.Game.Tests.Support;
using Brumora.Platform;
using Brumora.Platform.Ads;
using Brumora.Platform.Gui;
using Brumora.Platform.Input;

namespace Brumora.Game.Tests.Keyboard;

/// <summary>Every screen driven by keys alone: what takes the focus, in which order, and that a key presses as a click does.</summary>
public sealed class KeyboardScreensTests
{
    /// <summary>The controls that keys reach, in order: an image's name, a caption, "field" or "slider".</summary>
    private static string[] Order(Engine engine) => engine.Gui.FocusOrder.Select(r =>
    {
        // Focus rectangles carry no names, so the name comes from the command drawn at the same
        // place. Filtering by kind passes over labels and pictures with the same rectangle, and
        // Last takes the one drawn latest; it throws if a focus rectangle has no control.
        var c = engine.Gui.Commands.Last(c => c.Rect == r && c.Kind is GuiCommandKind.Button or GuiCommandKind.TextField or GuiCommandKind.Slider);
        return c.Kind switch
        {
            GuiCommandKind.TextField => "field",
            GuiCommandKind.Slider => "slider",
            _ => c.Image?.Name.Split('/')[^1] ?? c.Text!,
        };
    }).ToArray();

    /// <summary>
    /// Null when nothing has the focus. Otherwise the position of the focused rectangle in the
    /// focus order picks the name at the same position.
    /// </summary>
    private static string? Focused(Engine engine) =>
        engine.Gui.FocusedRect is { } r ? Order(engine)[engine.Gui.FocusOrder.ToList().IndexOf(r)] : null;

    /// <summary>
    /// Runs a frame after each key, so the next key meets the screen as the one before left it.
    /// </summary>
    private static void Keys(GameHarness h, params Key[] keys)
    {
        foreach (var k in keys)
        {
            h.Engine.Input.Press(k);
            h.Tick();
        }
    }

    /// <summary>Moves the focus with Tab until it is on <paramref name="name"/>.</summary>
    private static void TabTo(GameHarness h, string name)
    {
        // The first Tab is sent even when the focus is already on the wanted control, and up to
        // twelve more follow. The limit turns a control that cannot be reached into a failed check
        // instead of an endless loop.
        Keys(h, Key.Tab);
        for (var i = 0; i < 12 && Focused(h.Engine) != name; i++) Keys(h, Key.Tab);
        Assert.Equal(name, Focused(h.Engine));
    }

    /// <summary>
    /// A stored user name keeps the first-run name dialog away. The 3.5 s let the entrance
    /// animation finish, and the sounds are cleared so a test hears only what it caused itself. The
    /// caller disposes the harness.
    /// </summary>
    private static GameHarness Menu(bool firstRun = false)
    {
        var h = new GameHarness(configure: e =>
        {
            if (!firstRun) e.Prefs.SetString(PrefKeys.Username, "Rider");
        });
        h.Load(SceneNames.Menu);
        h.Run(3.5f);
        h.Engine.Audio.ClearHistory();
        return h;
    }

    [Theory]
    [InlineData("main", "race_btn leaderboard_btn exit_btn option_btn field rateme help")]
    [InlineData("leaderboard", "myrank_btn toprank_btn back_btn")]
    [InlineData("help", "CONTROLS back_btn")]
    [InlineData("options", "Audio Video Accessibility back_btn")]
    [InlineData("audio", "slider slider slider back_btn")]
    [InlineData("quality", "Fastest Fast Good Beautiful back_btn")]
    public void Each_menu_view_offers_its_controls_in_reading_order_and_enter_follows_the_click_path(string view, string order)
    {
        using var h = Menu();
        var menu = h.Behaviour<MainMenu>();
        // "main" has no case because the menu already stands there.
        switch (view)
        {
            case "leaderboard": TabTo(h, "leaderboard_btn"); Keys(h, Key.Enter); h.Run(1.7f); break;
            case "help": TabTo(h, "help"); Keys(h, Key.Enter); break;
            // Audio and quality lie one level below the options, so the three share the way in and
            // the last two go one step further.
            case "options" or "audio" or "quality":
                TabTo(h, "option_btn");
                Keys(h, Key.Enter);
                h.Run(1.7f);
                if (view != "options")
                {
                    TabTo(h, view == "audio" ? "Audio" : "Video");
                    Keys(h, Key.Space);
                }
                break;
        }
        h.Tick();   // the pass of a press still drew the screen it left
        Assert.Equal(order.Split(' '), Order(h.Engine));
        if (view == "main") return;

        // The back button by the keys plays exactly the sounds of a click on it.
        h.Engine.Audio.ClearHistory();
        TabTo(h, "back_btn");
        Keys(h, Key.Enter);
        // The sound depends on the level left: the first-level views play sound_btn, help plays
        // click_btn before it, and the pages below the options play click_btn alone.
        var expected = view switch
        {
            "leaderboard" or "options" => new[] { "sound_btn" },
            "help" => ["click_btn", "sound_btn"],
            _ => ["click_btn"],
        };
        Assert.Equal(expected, h.Sounds());
        // Back goes up one level only: from audio or quality to the options, from the other views
        // to the main menu.
        Assert.Equal(view is "audio" or "quality", menu.optons);
        Assert.Equal(view is "leaderboard" or "help" or "options", menu.mainmenu);
    }

    [Fact]
    public void The_race_button_by_enter_opens_the_selection_screen_as_its_click_does()
    {
        using var h = Menu();
        // The race button has the focus before any key is pressed, so Enter alone starts the game.
        Assert.Equal("race_btn", Focused(h.Engine));
        Keys(h, Key.Enter);
        Assert.Equal(["click_btn"], h.Sounds());
        Assert.Equal("Rider", h.Engine.Prefs.GetString(PrefKeys.Username));
        // The selection screen does not appear in the frame of the press, so it is waited for, at
        // most 2 s.
        Assert.True(h.RunUntil(() => h.Engine.FindBehaviour<selectCar>() is not null, 2f));
    }

    [Fact]
    public void The_name_dialog_offers_its_name_selected_and_enter_plays()
    {
        using var h = Menu(firstRun: true);
        var menu = h.Behaviour<MainMenu>();
        Assert.Equal("field menu_play_first rateme help".Split(' '), Order(h.Engine));
        // No key moves the focus first. The stored name is exactly "Kai", which shows that the
        // typing went into the field and replaced the offered name instead of being added to it.
        h.Engine.Input.Type("Kai");
        h.Engine.Input.Press(Key.Enter);
        h.Tick();
        Assert.Equal("Kai", h.Engine.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(["click_btn"], h.Sounds());
        Assert.True(menu.show_buttons);
    }

    [Fact]
    public void Typing_while_help_covers_the_name_dialog_stays_out_of_its_field()
    {
        using var h = Menu(firstRun: true);
        var menu = h.Behaviour<MainMenu>();
        var offered = menu.username;
        h.ClickImage(menu.help);
        Assert.True(menu.ishelp);
        h.Engine.Input.Type("typed under help");
        h.Tick();
        // The dialog is still there under the panel, and without this rule the letters would
        // change a name the player cannot see.
        Assert.Equal(offered, menu.username);
        // Help's own buttons are the only controls the keys reach; the dialog under the panel is out of reach.
        Assert.Equal(["CONTROLS", "back_btn"], Order(h.Engine));
    }

    [Fact]
    public void The_selection_screen_steps_its_bikes_and_plays_by_keys()
    {
        using var h = new GameHarness(configure: e => e.Prefs.SetInt(PrefKeys.TopScore, 7000));
        h.Load(SceneNames.SelectCar);
        h.Run(2.5f);
        var screen = h.Behaviour<selectCar>();
        Assert.Equal("left_btn right_btn back_btn play_btn".Split(' '), Order(h.Engine));
        // The arrow keys move between the buttons; the bike steps only when its arrow button is pressed.
        Keys(h, Key.Right, Key.Right);
        // Moving the focus onto the arrow button must leave the bike index at 0; only the Enter
        // below raises it to 1.
        Assert.Equal(("right_btn", 0), (Focused(h.Engine), screen.currentselectcar));
        Keys(h, Key.Enter);
        Assert.Equal(1, screen.currentselectcar);
        // Down leads from the arrow button to the play button, and Enter there stores the chosen
        // index.
        Keys(h, Key.Down, Key.Enter);
        Assert.True(h.RunUntil(() => h.Engine.Prefs.HasKey(PrefKeys.CarSelected), 2f));
        Assert.Equal(1, h.Engine.Prefs.GetInt(PrefKeys.CarSelected));
    }

    [Fact]
    public void In_a_running_race_the_keys_stay_the_games_and_p_pauses_and_resumes()
    {
        using var r = new OverlayRace();
        r.Run(2f);
        // With no control to focus, Enter and Space have nothing to press and remain free for
        // riding.
        Assert.Empty(Order(r.Engine));
        r.Engine.Input.Press(Key.Enter);
        r.Engine.Input.Press(Key.Space);
        r.Tick();
        Assert.False(GUIManager.ispaused);

        // P takes the back key's path: the buttons stand at rest, and Resume has the focus.
        r.Engine.Input.PressPause();
        r.Tick(2);
        Assert.True(GUIManager.ispaused);
        // Pausing with P makes no click sound, while resuming with it makes one, as the Resume
        // button would.
        Assert.Equal(0, r.Clicks);
        Assert.Equal("resume_btn restart_btn menu_btn".Split(' '), Order(r.Engine));
        Assert.Equal("resume_btn", Focused(r.Engine));
        Assert.True(r.CommandOf(r.Overlay.resume_btn).Focused);

        r.Engine.Input.PressPause();
        r.Tick();
        Assert.False(GUIManager.ispaused);
        Assert.True(GUIManager.isPausedResume);
        Assert.Equal(1, r.Clicks);

        // Escape pauses; while paused it does nothing, and Enter presses the focused Resume.
        r.PressBack();
        // The second press would resume if the back key were a toggle like P.
        r.PressBack();
        Assert.True(GUIManager.ispaused);
        r.Engine.Input.Press(Key.Enter);
        r.Tick();
        Assert.False(GUIManager.ispaused);
    }

    [Fact]
    public void A_window_that_goes_away_pauses_the_race_and_comes_back_to_the_pause_screen()
    {
        using var r = new OverlayRace();
        r.Run(2f);
        // Going inactive pauses the race by itself; the return is checked separately, because it
        // must not resume a race before the player is ready.
        r.Engine.IsActive = false;
        r.Tick(10);
        Assert.True(GUIManager.ispaused);
        r.Engine.IsActive = true;
        r.Tick(3);
        Assert.True(GUIManager.ispaused);
        Assert.True(r.Drawn(r.Overlay.pause_bg));
        Assert.True(r.Engine.Gui.FocusShown);

        // A pad gone while paused leaves the pause as it is; it never resumes. Gone while running, it pauses.
        r.Engine.Input.RequestPause();
        // RequestPause can only pause, whereas PressPause switches between the two states. Both
        // are therefore tried from a paused and from a running race.
        r.Tick();
        Assert.True(GUIManager.ispaused);
        r.Engine.Input.PressPause();
        r.Tick();
        Assert.False(GUIManager.ispaused);
        r.Engine.Input.RequestPause();
        r.Tick();
        Assert.True(GUIManager.ispaused);
    }

    [Fact]
    public void A_window_that_goes_away_in_the_menu_leaves_it_waiting()
    {
        using var h = Menu();
        // The menu has nothing to pause, and losing the window must not be taken for the back key,
        // which could leave the view or quit.
        h.Engine.IsActive = false;
        h.Tick(10);
        h.Engine.IsActive = true;
        h.Tick();
        Assert.False(h.Engine.Display.QuitRequested);
        Assert.True(h.Behaviour<MainMenu>().mainmenu);
    }

    [Fact]
    public void The_game_over_screen_offers_menu_then_restart_once_its_focus_shows()
    {
        using var r = new OverlayRace();
        r.Run(1f);
        // Setting the flag directly stands for a crash, and the 3 s that follow let the panel
        // arrive.
        GUIManager.islosed = true;
        r.Run(3f);
        Assert.Equal("losed_menu_btn losed_menu_restart".Split(' '), Order(r.Engine));
        // The throttle keys of the crashed race do not leave the screen before the player has seen its focus.
        r.Engine.Input.Press(Key.Space);
        r.Engine.Input.Press(Key.Accept);
        r.Tick();
        Assert.True(GUIManager.islosed);
        // The three keys are queued for one frame and handled in order: the moves put the focus on
        // the second button, and Accept presses it.
        r.Engine.Input.Press(Key.Right);
        r.Engine.Input.Press(Key.Right);
        r.Engine.Input.Press(Key.Accept);
        r.Tick();
        Assert.False(GUIManager.islosed);   // Restart, as its click
    }

    [Fact]
    public void An_interstitials_close_button_takes_the_focus_over_the_covered_pause_screen()
    {
        using var r = new OverlayRace(wholeRace: true, ads: true);
        r.Run(2f);
        r.Engine.Input.PressPause();
        r.Tick();
        var network = r.Engine.Services.Require<HouseAdNetwork>();
        Assert.NotNull(network.FullScreenAd);
        // The ad opens without a close button, so the test waits for it and then runs a frame to
        // have it drawn and focused.
        Assert.True(r.H.RunUntil(() => network.CloseButtonShown, 3f));
        r.Tick();
        // Order keeps only the part of the image name after the last slash, so the prefix is put
        // back and anything after an underscore is cut. A single entry proves that the pause
        // buttons beneath cannot be reached.
        Assert.Equal(["ad/close"], Order(r.Engine).Select(n => "ad/" + n.Split('_')[0]).ToArray());
        r.Engine.Input.Press(Key.Enter);
        r.Tick();
        Assert.Null(network.FullScreenAd);
        // The Enter that closed the ad must not also press the Resume button under it.
        Assert.True(GUIManager.ispaused);
    }

    [Fact]
    public void The_accessibility_views_are_reached_and_worked_by_keys_and_escape_steps_back_out_of_them()
    {
        using var h = Menu();
        var menu = h.Behaviour<MainMenu>();
        var options = Platform.Accessibility.AccessibilityOptions.For(h.Engine);
        TabTo(h, "option_btn");
        Keys(h, Key.Enter);
        h.Run(1.7f);
        TabTo(h, MainMenu.AccessibilityCaption);
        Keys(h, Key.Enter);
        h.Tick();
        Assert.Equal(AccessibilityView.Page.Choices, menu.Access.Shown);
        // The expected captions are built from the current options, since they contain the values,
        // as in "Game speed: 100 %".
        Assert.Equal(AccessibilityView.Choices(options).Append("back_btn"), Order(h.Engine));

        // Each choice moves on by Enter, and is in force at once.
        TabTo(h, "Game speed: 100 %");
        // Two presses go from 100 to 80. The caption changes after the first, but the focus stays
        // on the control, so the second needs no new search.
        Keys(h, Key.Enter, Key.Enter);
        Assert.Equal(80, options.GameSpeed);
        Assert.True(h.ShowsText(AccessibilityView.SlowedNote));
        TabTo(h, "Crash camera shake: on");
        Keys(h, Key.Enter);
        // The caption and the option run opposite ways: turning the shake off sets ReduceMotion to
        // true.
        Assert.True(options.ReduceMotion);

        // The keyboard's page: the pause key is given Q, and the help's controls page names it.
        TabTo(h, AccessibilityView.KeysButton);
        Keys(h, Key.Enter);
        Assert.Equal(AccessibilityView.Page.Keyboard, menu.Access.Shown);
        // The button is found by the key it shows, which is P until it is given another.
        TabTo(h, "P");
        Keys(h, Key.Enter);
        Assert.True(options.Capture.Listening);
        // The key is offered to the capture directly, and the return value tells that it was
        // accepted. Afterwards Q is the only key for pausing, so P was replaced and not kept
        // beside it.
        Assert.True(options.Capture.Offer(Platform.Accessibility.ControlDevice.Keyboard, "Q"));
        h.Tick();
        Assert.Equal(["Q"], options.Keyboard.KeysOf(Platform.Accessibility.ControlAction.Pause));

        // Three presses go up one level at a time: from the keys to the choices, then to the
        // options, then to the main menu.
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.Equal(AccessibilityView.Page.Choices, menu.Access.Shown);
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.False(menu.Access.Open);
        Assert.True(h.ShowsText("OPTION"));
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.True(menu.mainmenu);

        h.Run(3.5f);   // the entrance brings the help button in
        TabTo(h, "help");
        Keys(h, Key.Enter);
        TabTo(h, MainMenu.ControlsCaption);
        Keys(h, Key.Enter);
        h.Tick();
        // Finds the text block by its exact rectangle, and Single fails if there is none or more
        // than one. The block has one line per control, the fifth being the pause key.
        var keys = h.Engine.Gui.Commands.Single(c => c.Rect == new Rect(160, 258, 300, 380)).Text!.Split('\n');
        Assert.Equal("Q", keys[4]);
        h.Engine.Input.PressBack();
        h.Tick();
        Assert.True(h.ShowsText("HELP"));
        // None of the four back presses in this test may have reached the main menu's own handling
        // and asked to quit.
        Assert.False(h.Engine.Display.QuitRequested);
    }
}
