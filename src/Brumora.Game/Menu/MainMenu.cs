using Brumora.Game.Ads;
using Brumora.Game.Leaderboard;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;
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
    public const int NameLength = 25;
    public const string NameFieldControl = "usernameEdit";
    public const string ChangeNameControl = "changeName";

    // Opening choices (the scene may set them) and the screens shown.
    public bool ismainmenu = true;
    public bool isleaderboard;
    public bool ishelp;
    public bool mainmenu;
    public bool optons;
    public bool Audiob;
    public bool Videob;
    public bool show_buttons;

    /// <summary>Which list the leaderboard view shows: 0 own rank, 1 top.</summary>
    public int my_or_top;

    /// <summary>The name being edited; stored only by the race button and the first-run play button.</summary>
    public string username = LeaderboardUrls.DefaultName;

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
    public Texture? quality_mark;

    public GuiStyle? Textz;
    public GuiStyle? TextSmall;

    /// <summary>The leaderboard's name column (TextSmall when the scene gives none).</summary>
    public GuiStyle? TextName;
    public GuiStyle? Buttonz;
    public GuiStyle? Usernamebg;
    public GuiSkin? Slider;

    public new string Audio = "Audio";
    public string video = "Video";
    public string volume = "Volume";

    public GameObject? raceBtnGhost;
    public GameObject? leaderboardBtnGhost;
    public GameObject? optionBtnGhost;
    public GameObject? exitBtnGhost;
    public GameObject? ratemeBtnGhost;
    public GameObject? helpBtnGhost;

    private static readonly Rect PanelRect = new(2, 200, 472, 459);
    private static readonly Rect BackRect = new(375, 620, 88, 88);

    private string _helpText = "";

    protected override void Start()
    {
        var display = engine.Display;
        display.vSyncCount = 2;
        display.SetResolution(GuiContext.ScreenWidth, GuiContext.ScreenHeight, fullScreen: true);
        display.NeverSleep = true;

        if (ismainmenu) mainmenu = true;
        else if (!isleaderboard) optons = true;

        my_or_top = 0;
        _rank = LeaderboardRoutines.EmptyRows();
        _username = LeaderboardRoutines.EmptyRows();
        _score = LeaderboardRoutines.EmptyRows();
        _level = LeaderboardRoutines.EmptyRows();
        _rank_top = LeaderboardRoutines.EmptyRows();
        _username_top = LeaderboardRoutines.EmptyRows();
        _score_top = LeaderboardRoutines.EmptyRows();
        _level_top = LeaderboardRoutines.EmptyRows();

        if (Prefs.HasKey(PrefKeys.Username))
        {
            username = Prefs.GetString(PrefKeys.Username);
            show_buttons = true;
        }
        else
        {
            var device = DeviceIdentity.Get(Prefs);
            username = "Player-" + (device.Length > 5 ? device[..5] : device);
        }

        StartRoutine(sendscore());
        StartRoutine(getdata());
        StartRoutine(getdataTop());

        raceBtnGhost = CreateEmpty(nameof(raceBtnGhost));
        leaderboardBtnGhost = CreateEmpty(nameof(leaderboardBtnGhost));
        optionBtnGhost = CreateEmpty(nameof(optionBtnGhost));
        exitBtnGhost = CreateEmpty(nameof(exitBtnGhost));
        ratemeBtnGhost = CreateEmpty(nameof(ratemeBtnGhost));
        helpBtnGhost = CreateEmpty(nameof(helpBtnGhost));

        _helpText = HelpText(Settings);
        Movein();
    }

    /// <summary>
    /// The help view's text: how to play on the desktop (keys, mouse, pad) and where to rate the game (the store's
    /// name is a setting), then the publisher's credit lines from the settings.
    /// </summary>
    public static string HelpText(Platform.Storage.SettingsStore settings) =>
        "Steer with Left/Right, A/D or a \npad's stick; hold Space, Up or \nthe mouse button to speed up.\n\n"
        + "If you like my games, Rate it \nin " + settings.Get(SettingsCatalog.StoreName) + "! \n\n"
        + "Publisher: " + settings.Get(SettingsCatalog.PublisherName) + "\n"
        + "\n"
        + "website: \n" + settings.Get(SettingsCatalog.PublisherWebsite) + "\n"
        + "contact:\n" + settings.Get(SettingsCatalog.PublisherContact) + "\n"
        + "\n\n"
        + new string(' ', 18) + settings.Get(SettingsCatalog.RightsHolder);

    /// <summary>The main screen's entrance: large buttons rise from below, the small ones slide in from the left.</summary>
    public void Movein()
    {
        Enter(raceBtnGhost, new(150, 370, 0), Axes.Y, 1000, 1f, 0.3f);
        Enter(leaderboardBtnGhost, new(20, 500, 0), Axes.Y, 1100, 1f, 0.4f);
        Enter(optionBtnGhost, new(300, 500, 0), Axes.Y, 1200, 1f, 0.5f);
        Enter(exitBtnGhost, new(165, 500, 0), Axes.Y, 1300, 1f, 0.6f);
        Enter(ratemeBtnGhost, new(40, 630, 0), Axes.X, -460, 2f, 1f);
        Enter(helpBtnGhost, new(380, 630, 0), Axes.X, -120, 2f, 1.3f);
    }

    private void Enter(GameObject? carrier, System.Numerics.Vector3 position, Axes axis, float from, float duration, float delay)
    {
        if (!GameObject.Exists(carrier)) return;
        carrier!.transform.position = position;
        Tweens.MoveFrom(carrier, axis, from, new TweenOptions(duration, delay));
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) engine.Display.Quit();
    }

    protected override void OnGUI()
    {
        var gui = GUI;
        var h = gui.height;
        var w = gui.width;

        if (mainmenu) DrawMainScreen(gui);
        if (!Prefs.HasKey(PrefKeys.Username)) DrawNameDialog(gui);

        if (isleaderboard)
        {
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
                var y = 10 + 40 * r + (h - 150) / 2;
                gui.Label(new Rect(50, y, 30, 20), (top ? _rank_top : _rank)[r], TextSmall);
                gui.Label(new Rect(150, y, 30, 20), (top ? _username_top : _username)[r], TextName ?? TextSmall);
                gui.Label(new Rect(360, y, 30, 20), (top ? _score_top : _score)[r], TextSmall);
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
            if (gui.Button(BackRect, back_btn))
            {
                KvAdsController.KvshowInterstitial();
                sound_btn_f();
                isleaderboard = false;
                mainmenu = true;
                Movein();
            }
        }

        if (ishelp)
        {
            mainmenu = false;
            DrawPanel(gui, 170, "HELP");
            gui.Label(new Rect(50, 290, 300, 200), _helpText, TextSmall);
            if (gui.Button(BackRect, back_btn))
            {
                click_btn_f();
                sound_btn_f();
                ishelp = false;
                mainmenu = true;
                Movein();
            }
        }

        if (optons)
        {
            mainmenu = false;
            DrawPanel(gui, 150, "OPTION");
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
            if (gui.Button(BackRect, back_btn))
            {
                mainmenu = true;
                optons = false;
                sound_btn_f();
                Movein();
            }
        }

        if (Audiob)
        {
            optons = false;
            var tint = gui.backgroundColor;
            DrawPanel(gui, 150, "AUDIO");
            gui.Label(new Rect(200, 300, 10, 10), volume, Textz);
            if (gui.Button(BackRect, back_btn))
            {
                click_btn_f();
                Audiob = false;
                optons = true;
            }
            gui.backgroundColor = tint;
            if (Slider is not null) gui.skin = Slider;
            var listener = engine.Audio;
            listener.ListenerVolume = gui.HorizontalSlider(new Rect(100, 320, 300, 30), listener.ListenerVolume, 0f, 1f);
        }

        if (Videob)
        {
            optons = false;
            DrawPanel(gui, 150, "QUALITY");
            gui.BeginArea(new Rect((w - 200) / 2, (h - 270) / 2, 200, 350));
            var levels = engine.Display.QualityLevelNames;
            for (var i = 0; i < levels.Count; i++)
            {
                var pressed = gui.LayoutButton(levels[i], Buttonz, 40);
                // The level kept from the last run, or just chosen, is marked: the buttons alone do not tell.
                if (i == engine.Display.QualityLevel) gui.Box(gui.LastLayoutRect, quality_mark);
                if (!pressed) continue;
                click_btn_f();
                engine.Display.SetQualityLevel(i, applyExpensiveChanges: true);
            }
            gui.EndArea();
            if (gui.Button(BackRect, back_btn))
            {
                click_btn_f();
                Videob = false;
                optons = true;
            }
        }
    }

    // The background panel of a view, untinted, with its title.
    private void DrawPanel(GuiContext gui, float titleX, string title)
    {
        gui.backgroundColor = Color.Clear;
        gui.Box(PanelRect, menu_bg_item);
        gui.Label(new Rect(titleX, 215, 30, 20), title, Textz);
    }

    private void DrawMainScreen(GuiContext gui)
    {
        if (show_buttons)
        {
            gui.Label(new Rect(40, 600, 100, 20), "Change Name", TextSmall);
            // A fixed name, so the field needs no generated one each pass.
            gui.SetNextControlName(ChangeNameControl);
            username = gui.TextField(new Rect(40, 620, 200, 20), username, NameLength);
        }
        var tint = gui.backgroundColor;
        gui.backgroundColor = Color.Clear;
        if (GameObject.Exists(ratemeBtnGhost) && gui.Button(new Rect(ratemeBtnGhost!.transform.position.X, 650, 72, 72), rateme))
        {
            click_btn_f();
            engine.Display.OpenUrl(Settings.Get(SettingsCatalog.StoreUrl));
        }
        if (GameObject.Exists(helpBtnGhost) && gui.Button(new Rect(helpBtnGhost!.transform.position.X, 650, 72, 72), help))
        {
            click_btn_f();
            ishelp = true;
        }
        if (show_buttons)
        {
            if (GameObject.Exists(raceBtnGhost) && gui.Button(new Rect(90, raceBtnGhost!.transform.position.Y, 300, 140), race_btn))
            {
                Prefs.SetString(PrefKeys.Username, username);
                click_btn_f();
                StartRoutine(ClickRace());
            }
            if (GameObject.Exists(leaderboardBtnGhost) && gui.Button(new Rect(-5, leaderboardBtnGhost!.transform.position.Y, 180, 90), leaderboard_btn))
            {
                click_btn_f();
                StartRoutine(ClickLeaderboard());
            }
            if (GameObject.Exists(optionBtnGhost) && gui.Button(new Rect(305, optionBtnGhost!.transform.position.Y, 180, 90), option_btn))
            {
                click_btn_f();
                StartRoutine(ClickOption());
            }
            if (GameObject.Exists(exitBtnGhost) && gui.Button(new Rect(150, exitBtnGhost!.transform.position.Y, 180, 90), exit_btn))
            {
                click_btn_f();
                engine.Display.Quit();
            }
        }
        gui.backgroundColor = tint;
    }

    private void DrawNameDialog(GuiContext gui)
    {
        var tint = gui.backgroundColor;
        gui.backgroundColor = Color.Clear;
        gui.Box(new Rect(15, 170, 444, 469), menu_bg_item);
        gui.Label(new Rect(160, 185, 30, 20), "Your name ?", Textz);
        gui.backgroundColor = tint;
        gui.SetNextControlName(NameFieldControl);
        username = gui.TextField(new Rect(50, 350, 400, 100), username, NameLength, Usernamebg);
        gui.FocusControl(NameFieldControl);
        gui.backgroundColor = Color.Clear;
        if (gui.Button(new Rect(155, 480, 186, 60), menu_play_first))
        {
            click_btn_f();
            Prefs.SetString(PrefKeys.Username, username);
            show_buttons = true;
        }
    }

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

    private void Sink(GameObject? carrier, float y, float delay)
    {
        if (GameObject.Exists(carrier)) Tweens.MoveTo(carrier!, Axes.Y, y, new TweenOptions(1.5f, delay));
    }

    public IEnumerator<Wait> sendscore() => LeaderboardRoutines.SubmitTopScore(engine);

    public IEnumerator<Wait> getdata() =>
        LeaderboardRoutines.FetchList(engine, top: false, _rank, _username, _score, _level);

    public IEnumerator<Wait> getdataTop() =>
        LeaderboardRoutines.FetchList(engine, top: true, _rank_top, _username_top, _score_top, _level_top);

    public void click_btn_f() => PlayAtCamera(click_btn);

    public void sound_btn_f() => PlayAtCamera(sound_btn);
}
