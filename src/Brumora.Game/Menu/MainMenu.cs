/*
 * Runs the menu scene from a set of boolean flags, one per view, which every GUI pass tests in
 * turn. Start picks the first view, finds the player's name, launches the three leaderboard
 * routines and creates the carriers that Movein animates. OnGUI draws the flagged views and
 * handles their buttons; race, leaderboard and options first run a routine that sinks the other
 * large buttons and waits. Update hands the back key to Back, which leaves a view by the same
 * method as its on-screen back button. Start must run before the help or accessibility view is
 * drawn, as both use the options object it stores.
 */
using Brumora.Game.Ads;
using Brumora.Game.Content.Textures;
using Brumora.Game.Leaderboard;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Audio;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Storage;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Game.Menu;

/// <summary>
/// The main menu: the four large buttons and the two small ones, the first-run name dialog, and the leaderboard,
/// help, options, audio and quality views over one background panel. Buttons ride on invisible carrier objects
/// whose tweened positions each GUI pass reads back as pixels.
/// </summary>
public class MainMenu : Behaviour
{
    /// <summary>
    /// The longest name, in characters, that either text field accepts; both the dialog's field and
    /// the main screen's field are given it.
    /// </summary>
    public const int NameLength = 25;
    public const string NameFieldControl = "usernameEdit";
    public const string ChangeNameControl = "changeName";

    // Opening choices (the scene may set them) and the screens shown.
    public bool ismainmenu = true;
    public bool isleaderboard;
    public bool ishelp;
    /// <summary>
    /// To open a view, code just sets that view's flag. The view's own block in OnGUI then clears
    /// the flag of the screen it came from, so for a moment both flags can be true.
    /// </summary>
    public bool mainmenu;
    public bool optons;
    public bool Audiob;
    public bool Videob;
    /// <summary>
    /// Stays false on a first run until the name is stored or the dialog is put away. Meanwhile the
    /// main screen shows just its two small buttons, without the name field or the four large ones.
    /// </summary>
    public bool show_buttons;

    /// <summary>Which list the leaderboard view shows: 0 own rank, 1 top.</summary>
    public int my_or_top;

    /// <summary>The name being edited; stored only by the race button and the first-run play button.</summary>
    public string username = LeaderboardUrls.DefaultName;

    /// <summary>
    /// Parallel arrays: index r in each of the first four is one row of the own-rank list, and in
    /// the four ending in _top one row of the top list. The leaderboard view reads RowCount rows,
    /// so a shorter array would throw there.
    /// </summary>
    public string[] _rank = LeaderboardRoutines.EmptyRows();
    public string[] _username = LeaderboardRoutines.EmptyRows();
    public string[] _score = LeaderboardRoutines.EmptyRows();
    public string[] _level = LeaderboardRoutines.EmptyRows();
    public string[] _rank_top = LeaderboardRoutines.EmptyRows();
    public string[] _username_top = LeaderboardRoutines.EmptyRows();
    public string[] _score_top = LeaderboardRoutines.EmptyRows();
    public string[] _level_top = LeaderboardRoutines.EmptyRows();

    public AudioClip? click_btn;
    public AudioClip? sound_btn;

    public Texture? race_btn;
    public Texture? leaderboard_btn;
    public Texture? option_btn;
    public Texture? exit_btn;
    public Texture? rateme;
    public Texture? help;
    public Texture? back_btn;
    public Texture? myrank_btn;
    public Texture? toprank_btn;
    public Texture? menu_play_first;
    public Texture? menu_bg_item;
    public Texture? leaderboard_item_bg;

    /// <summary>Drawn over the quality button of the level in use.</summary>
    public Texture? QualityMark;

    public GuiStyle? Textz;
    public GuiStyle? TextSmall;

    /// <summary>The leaderboard's name, rank and score columns (TextSmall when the scene gives none).</summary>
    public GuiStyle? TextName;
    public GuiStyle? TextRank;
    public GuiStyle? TextScore;
    public GuiStyle? Buttonz;
    public GuiStyle? Usernamebg;
    public GuiSkin? Slider;

    /// <summary>
    /// Declared "new" because it hides an inherited member called Audio. Inside this class the bare
    /// name is the button caption, so the volume settings are reached through engine.Audio.
    /// </summary>
    public new string Audio = "Audio";
    public string video = "Video";
    public string volume = "Volume";

    /// <summary>
    /// Carriers hold nothing but a position. The four large buttons take their Y from it and the
    /// two small ones their X; the other coordinate is fixed where the button is drawn.
    /// </summary>
    public GameObject? raceBtnGhost;
    public GameObject? leaderboardBtnGhost;
    public GameObject? optionBtnGhost;
    public GameObject? exitBtnGhost;
    public GameObject? ratemeBtnGhost;
    public GameObject? helpBtnGhost;

    private static readonly Rect PanelRect = new(2, 200, 472, 459);
    private static readonly Rect BackRect = new(375, 620, 88, 88);

    private string _helpText = "";

    // The first-run name dialog was put away with the back key: the main screen shows, with the name to edit there.
    private bool _nameDialogSkipped;

    /// <summary>Asks before the game quits from the main screen (Escape or EXIT).</summary>
    public QuitDialog Quit { get; } = new();

    /// <summary>The accessibility views, reached from the options view.</summary>
    public AccessibilityView Access { get; } = new();

    public const string AccessibilityCaption = "Accessibility";
    public const string ControlsCaption = "CONTROLS";
    public const string ControlsTitle = "CONTROLS";
    public const string EffectsCaption = "Effects";
    public const string EngineCaption = "Engine";

    private static readonly Rect ControlsRect = new(30, 612, 200, 40);

    /// <summary>
    /// Null until Start stores it; Back and OnGUI use it with "!" and so depend on that order.
    /// </summary>
    private AccessibilityOptions? _access;
    /// <summary>
    /// True while _helpText and _controls match the open help view. HelpBack clears it on leaving,
    /// so the next opening builds both texts again from the bindings of that moment.
    /// </summary>
    private bool _helpWritten;
    private bool _controlsPage;
    private (string Names, string Keys) _controls = ("", "");

    protected override void Start()
    {
        var display = engine.Display;
        display.vSyncCount = 2;
        display.SetResolution(GuiContext.ScreenWidth, GuiContext.ScreenHeight, fullScreen: true);
        display.NeverSleep = true;

        // A scene that wants the leaderboard first clears ismainmenu and sets isleaderboard, which
        // is then left as it is. With both false the options view opens.
        if (ismainmenu) mainmenu = true;
        else if (!isleaderboard) optons = true;

        my_or_top = 0;
        // The fresh arrays must be in place before getdata and getdataTop are called below: those
        // hand the array objects to their routines, and an array replaced later would leave a
        // routine holding the old one while the view reads the new one.
        _rank = LeaderboardRoutines.EmptyRows();
        _username = LeaderboardRoutines.EmptyRows();
        _score = LeaderboardRoutines.EmptyRows();
        _level = LeaderboardRoutines.EmptyRows();
        _rank_top = LeaderboardRoutines.EmptyRows();
        _username_top = LeaderboardRoutines.EmptyRows();
        _score_top = LeaderboardRoutines.EmptyRows();
        _level_top = LeaderboardRoutines.EmptyRows();

        // A stored name is what marks a returning player: the buttons show at once and
        // NameDialogShown stays false.
        if (Prefs.HasKey(PrefKeys.Username))
        {
            username = Prefs.GetString(PrefKeys.Username);
            show_buttons = true;
        }
        else
        {
            var device = DeviceIdentity.Get(Prefs);
            // Suggests a name from the device identity's first five characters, so "a1b2c3d4"
            // gives "Player-a1b2c"; an identity of five characters or fewer is used whole. Nothing
            // is stored here, so the dialog still asks.
            username = "Player-" + (device.Length > 5 ? device[..5] : device);
        }

        StartRoutine(sendscore());
        StartRoutine(getdata());
        StartRoutine(getdataTop());

        // The carriers have to exist before Movein below, because Enter skips a missing one and
        // its button would then not be drawn either.
        raceBtnGhost = CreateEmpty(nameof(raceBtnGhost));
        leaderboardBtnGhost = CreateEmpty(nameof(leaderboardBtnGhost));
        optionBtnGhost = CreateEmpty(nameof(optionBtnGhost));
        exitBtnGhost = CreateEmpty(nameof(exitBtnGhost));
        ratemeBtnGhost = CreateEmpty(nameof(ratemeBtnGhost));
        helpBtnGhost = CreateEmpty(nameof(helpBtnGhost));

        _access = AccessibilityOptions.For(engine);
        Movein();
    }

    /// <summary>
    /// The help view's text: how to play on the desktop with the keys in use (and the pad's stick and the mouse) and
    /// where to rate the game (the store's name is a setting), then the publisher's credit lines from the settings.
    /// </summary>
    public static string HelpText(Platform.Storage.SettingsStore settings, AccessibilityOptions controls) =>
        HowToPlay(controls)
        + "If you like my games, Rate it \nin " + settings.Get(SettingsCatalog.StoreName) + "! \n\n"
        + "Publisher: " + settings.Get(SettingsCatalog.PublisherName) + "\n"
        + "\n"
        + "website: \n" + settings.Get(SettingsCatalog.PublisherWebsite) + "\n"
        + "contact:\n" + settings.Get(SettingsCatalog.PublisherContact) + "\n"
        + "\n\n"
        + new string(' ', 18) + settings.Get(SettingsCatalog.RightsHolder);

    /// <summary>
    /// Builds the first paragraph of the help from the current bindings. The line breaks inside the
    /// phrases are placed by hand to fit the label, so longer wording needs its breaks moved.
    /// </summary>
    private static string HowToPlay(AccessibilityOptions o)
    {
        var k = o.Keyboard;
        // Lists, because the keys are first counted and then joined. Pairing uneven sides with Zip
        // would drop the extra keys: "Left, A" against "Right" must read "Left, A / Right", not
        // "Left/Right".
        var left = k.KeysOf(ControlAction.SteerLeft).ToList();
        var right = k.KeysOf(ControlAction.SteerRight).ToList();
        // "Left/Right, A/D" while the two have as many keys, else each side's list.
        var steer = left.Count == right.Count
            ? string.Join(", ", left.Zip(right, (l, r) => l + "/" + r))
            : string.Join(", ", left) + " / " + string.Join(", ", right);
        var keys = string.Join(", ", k.KeysOf(ControlAction.Accelerate));
        var speed = o.Acceleration switch
        {
            AccelerationMode.Toggle => "press " + keys + " or \nclick to speed up, and again \nto ease off.\n\n",
            AccelerationMode.Always => "the bike speeds up \nby itself.\n\n",
            _ => "hold " + keys + " or \nthe mouse button to speed up.\n\n",
        };
        return "Steer with " + steer + " or a \npad's stick; " + speed;
    }

    /// <summary>
    /// The controls page of the help: every control by the keys and pad buttons in use, as two columns (the names,
    /// and what does it) of as many lines.
    /// </summary>
    public static (string Names, string Keys) ControlsText(AccessibilityOptions o)
    {
        // Joins the keys bound to one action on one device with commas; an action with no key
        // gives an empty text, and its line still stands in the table.
        string Keys(ControlDevice d, ControlAction a) => string.Join(", ", o.Bindings(d).KeysOf(a));
        var mode = o.Acceleration switch
        {
            AccelerationMode.Toggle => " (press, press again)",
            AccelerationMode.Always => " (always on)",
            _ => " (hold)",
        };
        (string Name, string Keys)[] lines =
        [
            ("KEYBOARD", ""),
            ("Steer left", Keys(ControlDevice.Keyboard, ControlAction.SteerLeft)),
            ("Steer right", Keys(ControlDevice.Keyboard, ControlAction.SteerRight)),
            ("Accelerate", Keys(ControlDevice.Keyboard, ControlAction.Accelerate) + mode),
            ("Pause", Keys(ControlDevice.Keyboard, ControlAction.Pause)),
            ("Back", Keys(ControlDevice.Keyboard, ControlAction.Back) + " (pauses a race)"),
            ("Full screen", "F11, Alt+Enter"),
            ("Menus", "Tab, arrows, Enter, Space; mouse"),
            ("", ""),
            ("GAME PAD", ""),
            ("Steer", "left stick; " + Keys(ControlDevice.Pad, ControlAction.SteerLeft) + " / " + Keys(ControlDevice.Pad, ControlAction.SteerRight)),
            ("Accelerate", Keys(ControlDevice.Pad, ControlAction.Accelerate) + mode),
            ("Pause", Keys(ControlDevice.Pad, ControlAction.Pause)),
            ("Back", Keys(ControlDevice.Pad, ControlAction.Back) + " (pauses a race)"),
            ("Menus", "D-pad, A"),
        ];
        // Both columns are cut from the same array, which keeps a name level with its keys. A
        // heading has an empty key text and the spacer row is empty on both sides, so neither
        // column loses a line. A line break inside a single entry would shift the rest of that
        // column.
        return (string.Join('\n', lines.Select(l => l.Name)), string.Join('\n', lines.Select(l => l.Keys)));
    }

    /// <summary>The main screen's entrance: large buttons rise from below, the small ones slide in from the left.</summary>
    public void Movein()
    {
        // The race button, for example, waits 0.3 s and then rises from Y 1000 to Y 370 within 1
        // s. The growing delays make the buttons arrive one after another. Changing the X of a
        // large button or the Y of a small one here moves nothing on screen, since the drawing
        // code does not read it.
        Enter(raceBtnGhost, new(150, 370, 0), Axes.Y, 1000, 1f, 0.3f);
        Enter(leaderboardBtnGhost, new(20, 500, 0), Axes.Y, 1100, 1f, 0.4f);
        Enter(optionBtnGhost, new(300, 500, 0), Axes.Y, 1200, 1f, 0.5f);
        Enter(exitBtnGhost, new(165, 500, 0), Axes.Y, 1300, 1f, 0.6f);
        Enter(ratemeBtnGhost, new(40, 630, 0), Axes.X, -460, 2f, 1f);
        Enter(helpBtnGhost, new(380, 630, 0), Axes.X, -120, 2f, 1.3f);
    }

    /// <summary>
    /// Puts the carrier at its resting place and then lets the tween bring it there from the given
    /// coordinate. The position has to be set first: MoveFrom is told only where to start, and
    /// after a Sink the carrier is still down below.
    /// </summary>
    private void Enter(GameObject? carrier, System.Numerics.Vector3 position, Axes axis, float from, float duration, float delay)
    {
        if (!GameObject.Exists(carrier)) return;
        carrier!.transform.position = position;
        Tweens.MoveFrom(carrier, axis, from, new TweenOptions(duration, delay));
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) Back();
    }

    /// <summary>
    /// The back key goes back one view, as the view's own back button does; on the main screen it asks whether to
    /// quit, and pressed again on that question it quits.
    /// </summary>
    public void Back()
    {
        // The order goes from the innermost view outwards: the quit question first, then
        // accessibility, quality and audio, and only then the options view they were opened from.
        // The name dialog comes after the views, so the key closes an open view before it puts the
        // dialog away.
        if (Quit.Shown) engine.Display.Quit();
        else if (Access.Open)
        {
            click_btn_f();
            // When Access.Back returns false the accessibility views are done with, and the
            // options view they were reached from comes back.
            if (!Access.Back(_access!)) optons = true;
        }
        else if (Videob) QualityBack();
        else if (Audiob) AudioBack();
        else if (optons) OptionsBack();
        else if (ishelp) HelpBack();
        else if (isleaderboard) LeaderboardBack();
        else if (NameDialogShown)
        {
            // Put away, not lost: the name stays in the main screen's field, and the race button stores it.
            _nameDialogSkipped = true;
            show_buttons = true;
        }
        else Quit.Open();
    }

    /// <summary>The first-run dialog that asks for a name shows.</summary>
    public bool NameDialogShown => !Prefs.HasKey(PrefKeys.Username) && !_nameDialogSkipped;

    /// <summary>
    /// Leads to the main screen even when the scene opened directly on the leaderboard. Movein is
    /// needed because ClickLeaderboard has sunk the other large buttons.
    /// </summary>
    private void LeaderboardBack()
    {
        KvAdsController.KvshowInterstitial();
        sound_btn_f();
        isleaderboard = false;
        mainmenu = true;
        Movein();
    }

    /// <summary>
    /// One back button and one key serve both help pages: the first step leaves the controls page,
    /// the next one leaves the help. Only the second clears _helpWritten, so turning between the
    /// pages does not rebuild the texts.
    /// </summary>
    private void HelpBack()
    {
        if (_controlsPage)
        {
            // From the controls back to the help's first page.
            click_btn_f();
            _controlsPage = false;
            return;
        }
        click_btn_f();
        sound_btn_f();
        ishelp = false;
        _helpWritten = false;
        mainmenu = true;
        Movein();
    }

    /// <summary>
    /// When called from the button in OnGUI, the main screen's turn in that pass is already over,
    /// so it shows from the next pass, with its entrance started again.
    /// </summary>
    private void OptionsBack()
    {
        mainmenu = true;
        optons = false;
        sound_btn_f();
        Movein();
    }

    /// <summary>
    /// Returns to the options view and not to the main screen, so no entrance is played;
    /// QualityBack does the same.
    /// </summary>
    private void AudioBack()
    {
        click_btn_f();
        Audiob = false;
        optons = true;
    }

    private void QualityBack()
    {
        click_btn_f();
        Videob = false;
        optons = true;
    }

    protected override void OnGUI()
    {
        var gui = GUI;
        var h = gui.height;
        var w = gui.width;

        // Drawn first, so that any view, the name dialog and the quit question lie over it. If the
        // help button is pressed in here, the help block further down already draws in this same
        // pass.
        if (mainmenu) DrawMainScreen(gui, interactive: !Quit.Shown);
        if (NameDialogShown) DrawNameDialog(gui);

        if (isleaderboard)
        {
            // Cleared by the view itself on each pass, so whoever opens the leaderboard needs to
            // set just isleaderboard.
            mainmenu = false;
            DrawPanel(gui, 150, "LEADERBOARD");
            gui.Label(new Rect(40, 250, 30, 20), "RANK", TextSmall);
            gui.Label(new Rect(150, 250, 30, 20), "USERNAME", TextSmall);
            gui.Label(new Rect(360, 250, 30, 20), "SCORE", TextSmall);
            // The bar waits for the own-rank list, whichever list is shown.
            if (_rank[0] != "_")
                gui.Box(my_or_top == 0 ? new Rect(37, 437, 400, 56) : new Rect(37, 318, 400, 56), leaderboard_item_bg);
            var top = my_or_top == 1;
            for (var r = 0; r < LeaderboardReplyReader.RowCount; r++)
            {
                // At a height of 800 the rows start at 10 + 325 = 335 and lie 40 apart. The bar
                // above, at 318, therefore frames row 0 of the top list, and at 437 it frames row
                // 3 of the own-rank list, whose Y is 455. Moving the rows means moving both bars.
                var y = 10 + 40 * r + (h - 150) / 2;
                gui.Label(new Rect(50, y, 30, 20), (top ? _rank_top : _rank)[r], TextRank ?? TextSmall);
                gui.Label(new Rect(150, y, 30, 20), (top ? _username_top : _username)[r], TextName ?? TextSmall);
                gui.Label(new Rect(360, y, 30, 20), (top ? _score_top : _score)[r], TextScore ?? TextSmall);
            }
            if (gui.Button(new Rect(10, 620, 80, 88), myrank_btn))
            {
                click_btn_f();
                my_or_top = 0;
            }
            if (gui.Button(new Rect(100, 620, 88, 88), toprank_btn))
            {
                click_btn_f();
                my_or_top = 1;
            }
            if (gui.Button(BackRect, back_btn)) LeaderboardBack();
        }

        if (ishelp)
        {
            mainmenu = false;
            // Written when the view opens, so that it names the keys the player has now.
            if (!_helpWritten)
            {
                _helpText = HelpText(Settings, _access!);
                _controls = ControlsText(_access!);
                _helpWritten = true;
            }
            if (!_controlsPage)
            {
                DrawPanel(gui, 170, "HELP");
                gui.Label(new Rect(50, 290, 300, 200), _helpText, TextSmall);
                // DrawPanel leaves the background colour clear. This button is drawn under white
                // so that its row style shows, and clear is put back before the back button is
                // drawn.
                gui.backgroundColor = Color.White;
                var pressed = gui.Button(ControlsRect, ControlsCaption, DialogArt.Row);
                gui.backgroundColor = Color.Clear;
                if (pressed)
                {
                    click_btn_f();
                    _controlsPage = true;
                }
            }
            else
            {
                DrawPanel(gui, 150, ControlsTitle);
                gui.Label(new Rect(24, 258, 140, 380), _controls.Names, DialogArt.Small);
                gui.Label(new Rect(160, 258, 300, 380), _controls.Keys, DialogArt.Small);
            }
            if (gui.Button(BackRect, back_btn)) HelpBack();
        }

        if (optons)
        {
            mainmenu = false;
            DrawPanel(gui, 150, "OPTION");
            // On a 480 by 800 screen the three buttons start at Y 325, about 375 and 426; each is
            // 50 high, so they stack almost without a gap.
            if (gui.Button(new Rect((w - 200) / 2, (h - 150) / 2, 200, 50), Audio, Buttonz))
            {
                click_btn_f();
                Audiob = true;
            }
            if (gui.Button(new Rect((w - 200) / 2, (h - 49) / 2, 200, 50), video, Buttonz))
            {
                click_btn_f();
                Videob = true;
            }
            if (gui.Button(new Rect((w - 260) / 2, (h + 52) / 2, 260, 50), AccessibilityCaption, Buttonz))
            {
                click_btn_f();
                Access.Show();
            }
            if (gui.Button(BackRect, back_btn)) OptionsBack();
        }

        if (Audiob)
        {
            optons = false;
            // Taken before DrawPanel sets the background colour to clear, and put back after the
            // back button, so that the sliders are drawn with the pass's own tint.
            var tint = gui.backgroundColor;
            DrawPanel(gui, 150, "AUDIO");
            gui.Label(new Rect(200, 300, 10, 10), volume, Textz);
            if (gui.Button(BackRect, back_btn)) AudioBack();
            gui.backgroundColor = tint;
            if (Slider is not null) gui.skin = Slider;
            var listener = engine.Audio;
            // The slider returns the value it was given unless the player moves it, and the result
            // is written straight back. A change thus takes effect during the drag, with no
            // confirming step.
            listener.ListenerVolume = gui.HorizontalSlider(new Rect(100, 320, 300, 30), listener.ListenerVolume, 0f, 1f);
            // The effects and the engine apart, under the volume above.
            gui.Label(new Rect(200, 380, 10, 10), EffectsCaption, Textz);
            listener.EffectsVolume = gui.HorizontalSlider(new Rect(100, 400, 300, 30), listener.EffectsVolume, 0f, 1f);
            gui.Label(new Rect(200, 460, 10, 10), EngineCaption, Textz);
            listener.EngineVolume = gui.HorizontalSlider(new Rect(100, 480, 300, 30), listener.EngineVolume, 0f, 1f);
        }

        if (Videob)
        {
            optons = false;
            DrawPanel(gui, 150, "QUALITY");
            gui.BeginArea(new Rect((w - 200) / 2, (h - 270) / 2, 200, 350));
            var levels = engine.Display.QualityLevelNames;
            for (var i = 0; i < levels.Count; i++)
            {
                // The result is kept and not acted on at once, because the mark below needs
                // LastLayoutRect while it still refers to this button.
                var pressed = gui.LayoutButton(levels[i], Buttonz, 40);
                // The level kept from the last run, or just chosen, is marked: the buttons alone do not tell.
                if (i == engine.Display.QualityLevel) gui.Box(gui.LastLayoutRect, QualityMark);
                if (!pressed) continue;
                click_btn_f();
                // The test for the mark has already run for this button, so the newly chosen level
                // is marked from the next pass on.
                engine.Display.SetQualityLevel(i, applyExpensiveChanges: true);
            }
            gui.EndArea();
            if (gui.Button(BackRect, back_btn)) QualityBack();
        }

        if (Access.Open)
        {
            optons = false;
            Access.Draw(gui, _access!, this, Time.time, click_btn_f);
        }

        // Has to stay last, since the dialog covers whatever the pass drew before it. With no
        // answer the question stays up, and the main screen keeps being drawn without reacting.
        switch (Quit.Draw(gui, Input))
        {
            case QuitDialog.Answer.Stay:
                click_btn_f();
                Quit.Close();
                break;
            case QuitDialog.Answer.Quit:
                click_btn_f();
                engine.Display.Quit();
                break;
        }
    }

    // The background panel of a view, untinted, with its title.
    private void DrawPanel(GuiContext gui, float titleX, string title)
    {
        // The clear colour remains in force after the return, and the image buttons of the views
        // rely on it. Code that needs another tint afterwards must set it, as the audio and help
        // views do.
        gui.backgroundColor = Color.Clear;
        gui.Box(PanelRect, menu_bg_item);
        gui.Label(new Rect(titleX, 215, 30, 20), title, Textz);
    }

    // With the quit dialog over it the main screen is only a picture: its controls take neither clicks nor keys.
    private void DrawMainScreen(GuiContext gui, bool interactive)
    {
        if (show_buttons)
        {
            gui.Label(new Rect(40, 600, 100, 20), "Change Name", TextSmall);
            var field = new Rect(40, 620, 200, 20);
            // While the quit question is up, a plain box in the text field's style takes the
            // field's place: it looks alike but cannot take focus or typing.
            if (interactive)
            {
                // A fixed name, so the field needs no generated one each pass.
                gui.SetNextControlName(ChangeNameControl);
                username = gui.TextField(field, username, NameLength);
            }
            else gui.Box(field, username, gui.skin.TextField);
        }
        var tint = gui.backgroundColor;
        gui.backgroundColor = Color.Clear;
        // The carrier is tested first, and the && then keeps its transform from being read when it
        // is gone; the button is simply left out. The other five buttons follow the same pattern.
        if (GameObject.Exists(ratemeBtnGhost) && Press(gui, new Rect(ratemeBtnGhost!.transform.position.X, 650, 72, 72), rateme, interactive))
        {
            click_btn_f();
            engine.Display.OpenUrl(Settings.Get(SettingsCatalog.StoreUrl));
        }
        if (GameObject.Exists(helpBtnGhost) && Press(gui, new Rect(helpBtnGhost!.transform.position.X, 650, 72, 72), help, interactive))
        {
            click_btn_f();
            ishelp = true;
        }
        if (show_buttons)
        {
            if (GameObject.Exists(raceBtnGhost) && Press(gui, new Rect(90, raceBtnGhost!.transform.position.Y, 300, 140), race_btn, interactive))
            {
                // Stores the name as it stands in the field. From here on the first-run dialog no
                // longer appears, even if it had been put away with the back key.
                Prefs.SetString(PrefKeys.Username, username);
                click_btn_f();
                StartRoutine(ClickRace());
            }
            if (GameObject.Exists(leaderboardBtnGhost) && Press(gui, new Rect(-5, leaderboardBtnGhost!.transform.position.Y, 180, 90), leaderboard_btn, interactive))
            {
                click_btn_f();
                StartRoutine(ClickLeaderboard());
            }
            if (GameObject.Exists(optionBtnGhost) && Press(gui, new Rect(305, optionBtnGhost!.transform.position.Y, 180, 90), option_btn, interactive))
            {
                click_btn_f();
                StartRoutine(ClickOption());
            }
            if (GameObject.Exists(exitBtnGhost) && Press(gui, new Rect(150, exitBtnGhost!.transform.position.Y, 180, 90), exit_btn, interactive))
            {
                click_btn_f();
                Quit.Open();
            }
        }
        gui.backgroundColor = tint;
    }

    /// <summary>
    /// Draws the image in the same rectangle either way. Without interaction it returns false, so
    /// the caller's &amp;&amp; fails and no action runs.
    /// </summary>
    private static bool Press(GuiContext gui, Rect rect, Texture? image, bool interactive)
    {
        if (interactive) return gui.Button(rect, image);
        gui.Box(rect, image);
        return false;
    }

    private void DrawNameDialog(GuiContext gui)
    {
        var tint = gui.backgroundColor;
        gui.backgroundColor = Color.Clear;
        gui.Box(new Rect(15, 170, 444, 469), menu_bg_item);
        gui.Label(new Rect(160, 185, 30, 20), "Your name ?", Textz);
        gui.backgroundColor = tint;
        // The name applies to the next control drawn, so this call must come directly before the
        // text field. FocusControl below then finds the field by that name on each pass, and
        // typing goes to it without a click first.
        gui.SetNextControlName(NameFieldControl);
        username = gui.TextField(new Rect(50, 350, 400, 100), username, NameLength, Usernamebg);
        gui.FocusControl(NameFieldControl);
        gui.backgroundColor = Color.Clear;
        if (gui.Button(new Rect(155, 480, 186, 60), menu_play_first))
        {
            click_btn_f();
            // Storing the name is also what closes the dialog, because NameDialogShown looks for
            // this key. The large buttons then follow with the next pass.
            Prefs.SetString(PrefKeys.Username, username);
            show_buttons = true;
        }
    }

    /// <summary>
    /// The pressed button stays while the other three sink in turn. The 1.6 s run from the click
    /// and do not wait for the tweens: the last one starts at 0.5 s and takes 1.5 s, so it would
    /// end at 2.0 s.
    /// </summary>
    public IEnumerator<Wait> ClickRace()
    {
        Sink(exitBtnGhost, 1300, 0.3f);
        Sink(optionBtnGhost, 1200, 0.4f);
        Sink(leaderboardBtnGhost, 1100, 0.5f);
        yield return Wait.ForSeconds(1.6f);
        Scenes.LoadScene(SceneNames.SelectCar);
    }

    public IEnumerator<Wait> ClickLeaderboard()
    {
        Sink(exitBtnGhost, 1300, 1f);
        Sink(optionBtnGhost, 1200, 1.2f);
        Sink(raceBtnGhost, 1000, 1.3f);
        yield return Wait.ForSeconds(1.6f);
        // Setting the flag is enough: the next GUI pass draws the leaderboard and clears mainmenu
        // itself. ClickOption ends in the same way.
        isleaderboard = true;
    }

    public IEnumerator<Wait> ClickOption()
    {
        Sink(exitBtnGhost, 1300, 0.3f);
        Sink(leaderboardBtnGhost, 1100, 0.4f);
        Sink(raceBtnGhost, 1000, 0.5f);
        yield return Wait.ForSeconds(1.6f);
        optons = true;
    }

    /// <summary>
    /// Moves a carrier from wherever it is now to the given Y in 1.5 s, after the delay. The
    /// callers pass the same Y values that Movein starts from, so a button leaves to where it came
    /// from.
    /// </summary>
    private void Sink(GameObject? carrier, float y, float delay)
    {
        if (GameObject.Exists(carrier)) Tweens.MoveTo(carrier!, Axes.Y, y, new TweenOptions(1.5f, delay));
    }

    public IEnumerator<Wait> sendscore() => LeaderboardRoutines.SubmitTopScore(engine);

    /// <summary>
    /// Passes the own-rank arrays as they are at the moment of the call; see Start for why these
    /// must not be replaced afterwards.
    /// </summary>
    public IEnumerator<Wait> getdata() =>
        LeaderboardRoutines.FetchList(engine, top: false, _rank, _username, _score, _level);

    public IEnumerator<Wait> getdataTop() =>
        LeaderboardRoutines.FetchList(engine, top: true, _rank_top, _username_top, _score_top, _level_top);

    public void click_btn_f() => PlayAtCamera(click_btn);

    public void sound_btn_f() => PlayAtCamera(sound_btn);
}
