using System.Numerics;
using Brumora.Game.Ads;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Audio;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Game.Overlay;

// The score panel, the pause button and screen, the game-over screen and the blood flash.
public partial class GUIManager
{
    public const string MessageTryMore = "YOU MUST TRY MORE !!!";
    public const string MessageNewRecord = "NEW RECORD in LEADERBOARD !!!";
    public const string MessageNoInternet = "No internet connection !!!";
    public const string CurrentScoreText = "YOUR CURRENT SCORE : ";
    public const string TopScoreText = "YOUR TOP SCORE : ";

    /// <summary>The record message of a slowed run, which reaches no leaderboard.</summary>
    public const string MessageNewRecordHere = "NEW RECORD on this computer !!!";

    public static readonly Rect ScorePanelRect = new(10, 10, 155, 75);
    public static readonly Rect BloodRect = new(0, 0, 480, 800);
    public static readonly Rect PauseButtonRect = new(360, 7, 82, 83);
    public static readonly Rect PausePanelRect = new(15, 150, 450, 450);

    private const int RaceFrameRate = 30;
    private const float PauseButtonX = 140f;
    private const float PauseButtonWidth = 200f;
    private const float PauseButtonHeight = 65f;
    private const float SlideSpeed = 800f;
    private const float SlideStop = 7f;
    private const float SlideEnd = 7.5f;
    private const float RiseSpeed = 400f;
    private const float RiseTop = 180f;
    private const float BloodShown = 1.2f;

    // Set up in the scene.
    public Texture? coins_bg;
    public Texture? blood;
    public Texture? pause_btn;
    public Texture? pause_bg;
    public Texture? resume_btn;
    public Texture? restart_btn;
    public Texture? menu_btn;
    public Texture? losed_bg;
    public Texture? losed_menu_btn;
    public Texture? losed_menu_restart;
    public GuiStyle? text_lose;
    public GuiStyle? text_lose_alert;

    /// <summary>The still red edge that stands for the flash when the player asks for less flashing.</summary>
    public Texture? blood_edge;

    /// <summary>The game-over note of a run at less than full game speed.</summary>
    public GuiStyle? text_slowed;
    public AudioClip? click_btn;

    // Working state.
    public bool isshowBanner;
    public bool showedbanner;
    public bool showStartApp;
    public GameObject? ResumeBtnGhost;
    public GameObject? RestartBtnGhost;
    public GameObject? MenuBtnGhost;
    public Color testalpha = Color.White;
    public float Xbg = -493f;
    public float Ybg = 400f;
    public float Xmenu = -477f;
    public float Ymenu = 610f;
    public float Xrestart = -160f;
    public float Yrestart = 610f;
    public bool runup;
    public int textx = 210;

    // Game times at which the flash's waits end, oldest first (see bloodwait).
    private readonly Queue<float> _bloodDue = new(64);

    // The pause on screen is one the game took by itself while the player was away: it asks for no interstitial.
    private bool _pausedByItself;

    private AccessibilityOptions? _access;
    private string _slowedNote = "";

    protected override void Start()
    {
        _access = AccessibilityOptions.For(engine);
        _slowedNote = SlowedNote(_access.GameSpeed);
        Time.targetFrameRate = RaceFrameRate;
        ispaused = false;
        islosed = false;
        isshowBanner = false;
        showedbanner = false;
        showStartApp = false;
        ResumeBtnGhost = CreateEmpty(nameof(ResumeBtnGhost));
        RestartBtnGhost = CreateEmpty(nameof(RestartBtnGhost));
        MenuBtnGhost = CreateEmpty(nameof(MenuBtnGhost));
        testalpha = Color.White;
        Movevao();
    }

    /// <summary>Stands the pause screen's buttons at their places and flies them in from below, one after another.</summary>
    public void Movevao()
    {
        FlyIn(ResumeBtnGhost, new Vector3(100, 300, 0), 1000f, 0.5f);
        FlyIn(RestartBtnGhost, new Vector3(70, 380, 0), 1100f, 0.6f);
        FlyIn(MenuBtnGhost, new Vector3(135, 460, 0), 1200f, 0.7f);
    }

    private void FlyIn(GameObject? ghost, Vector3 place, float fromY, float delay)
    {
        if (ghost is null) return;
        ghost.transform.position = place;
        Tweens.MoveFrom(ghost, Axes.Y, fromY, new TweenOptions(1f, delay, Ease.OutExpo));
    }

    protected override void Update()
    {
        if (islosed && Xbg < SlideStop)
        {
            StartRoutine(setRunUp());
            var step = Time.deltaTime * SlideSpeed;
            Xbg += step;
            Xmenu += step;
            Xrestart += step;
            if (Xbg > SlideEnd)
            {
                Xbg = SlideEnd;
                Xmenu = 23.5f;
                Xrestart = 340.5f;
            }
        }

        // No clamp: the rise ends on the first frame that reaches the top or passes it.
        if (islosed && Ybg > RiseTop && runup)
        {
            var rise = Time.deltaTime * RiseSpeed;
            Ybg -= rise;
            Ymenu -= rise;
            Yrestart -= rise;
        }

        // The back key pauses, and so does the game by itself when the player is away from it: the window
        // unfocused or minimised (a phone app sent to the background), or a pad gone.
        var away = !engine.IsActive || Input.PauseRequested;
        if ((Input.BackKeyDown || away) && !ispaused && !islosed)
        {
            ispaused = true;
            _pausedByItself = away;
        }

        // Swings between -1 and 1; the flash is invisible while it is 0 or below.
        testalpha = testalpha.WithAlpha(MathF.Sin(4f * Time.time + 1f));

        EndBloodWaits();
    }

    /// <summary>One second after the crash the game-over interstitial is due; one more and the screen may rise.</summary>
    public IEnumerator<Wait> setRunUp()
    {
        yield return Wait.ForSeconds(1f);
        isshowBanner = true;
        yield return Wait.ForSeconds(1f);
        runup = true;
    }

    /// <summary>
    /// Clears <see cref="sblood"/> 1.2 s of game time from now. Every pass that draws the flash starts one, so a
    /// flash goes on being cleared until 1.2 s after its last pass. The waits are kept as due times rather than as
    /// one timed routine each, so that a flash allocates nothing.
    /// </summary>
    public void bloodwait() => _bloodDue.Enqueue(Time.time + BloodShown);

    private void EndBloodWaits()
    {
        // A margin well below a frame absorbs the rounding of the game clock.
        var now = Time.time + 1e-4f;
        while (_bloodDue.Count > 0 && _bloodDue.Peek() <= now)
        {
            _bloodDue.Dequeue();
            sblood = false;
        }
    }

    public void click_btn_f() => PlayAtCamera(click_btn);

    protected override void OnGUI()
    {
        GUI.backgroundColor = Color.Clear;
        GUI.Box(ScorePanelRect, coins_bg);

        if (sblood)
        {
            switch (_access?.DamageFlash ?? DamageFlash.Pulse)
            {
                case DamageFlash.Pulse:
                    // The pulsing tint stays in force for the rest of the pass.
                    GUI.color = testalpha;
                    GUI.Box(BloodRect, blood);
                    break;
                case DamageFlash.Edge:
                    // Less flashing: a still red edge, and nothing else of the pass dimmed with it.
                    GUI.Box(BloodRect, blood_edge);
                    break;
            }
            bloodwait();
        }

        if (!ispaused && !islosed && GUI.Button(PauseButtonRect, pause_btn))
        {
            click_btn_f();
            Movevao();
            ispaused = true;
        }

        if (ispaused) PauseScreen();
        if (islosed) GameOverScreen();
    }

    private void PauseScreen()
    {
        // Only a pause the player asked for brings an ad: one over a window they come back to would be the first
        // thing they see.
        if (!showStartApp && !_pausedByItself)
        {
            KvAdsController.KvshowInterstitial();
            showStartApp = true;
        }
        GUI.Box(PausePanelRect, pause_bg);
        if (GUI.Button(PauseButton(ResumeBtnGhost), resume_btn))
        {
            click_btn_f();
            showStartApp = false;
            _pausedByItself = false;
            ispaused = false;
            isPausedResume = true;
        }
        if (GUI.Button(PauseButton(RestartBtnGhost), restart_btn))
        {
            click_btn_f();
            Scenes.LoadScene(SceneNames.Race);
        }
        if (GUI.Button(PauseButton(MenuBtnGhost), menu_btn))
        {
            click_btn_f();
            Scenes.LoadScene(SceneNames.Menu);
        }
    }

    private static Rect PauseButton(GameObject? ghost) =>
        new(PauseButtonX, ghost?.transform.position.Y ?? 0f, PauseButtonWidth, PauseButtonHeight);

    private void GameOverScreen()
    {
        if (isshowBanner && !showedbanner)
        {
            KvAdsController.KvshowInterstitial();
            showedbanner = true;
        }
        GUI.Box(new Rect(Xbg, Ybg, 447, 450), losed_bg);
        if (GUI.Button(new Rect(Xmenu + 5, Ymenu + 30, 100, 100), losed_menu_btn))
        {
            if (!showStartApp)
            {
                KvAdsController.KvshowInterstitial();
                showStartApp = true;
            }
            click_btn_f();
            islosed = false;
            Scenes.LoadScene(SceneNames.Menu);
        }
        if (GUI.Button(new Rect(Xrestart + 10, Yrestart + 30, 100, 100), losed_menu_restart))
        {
            click_btn_f();
            if (runup)
            {
                islosed = false;
                Scenes.LoadScene(SceneNames.Race);
            }
        }
        GUI.Label(new Rect(Xbg + textx - 140, Ybg + 110, 400, 200), CurrentScoreText, CoreGame.scores, text_lose);
        GUI.Label(new Rect(Xbg + textx - 140, Ybg + 150, 400, 200), TopScoreText, CoreGame.top_scores, text_lose);
        GUI.Label(new Rect(Xbg + textx - 160, Ybg + 220, 400, 200), Message(), text_lose_alert);
        // Between the two round buttons: why a slowed run's score is nowhere online.
        if (Slowed) GUI.Label(new Rect(Xbg + 128, Ybg + 252, 208, 84), _slowedNote, text_slowed);
    }

    private bool Slowed => Time.timeScale < 1f;

    /// <summary>What the game-over screen says of a run at <paramref name="percent"/> of full speed.</summary>
    public static string SlowedNote(int percent) =>
        $"Game speed {percent} %: this run's score stays on this computer and is not sent to the online leaderboard.";

    private string Message()
    {
        if (!CoreGame.hasInternet) return MessageNoInternet;
        if (CoreGame.scores < CoreGame.top_scores) return MessageTryMore;
        return Slowed ? MessageNewRecordHere : MessageNewRecord;
    }
}
