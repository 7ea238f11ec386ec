using Brumora.Platform.Audio;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;

namespace Brumora.Game.Race;

/// <summary>
/// The race controller: sets a race up for the chosen bike, turns touches into acceleration and keeps the
/// timed routines of the race going. Its class-wide values are the race's shared state.
/// </summary>
public partial class CoreGame : Behaviour
{
    // Class-wide race state, kept for the whole program run.
    public static float moveSpeed;
    public static float accelerationSpeed;
    public static int roadtype = 1;
    public static bool introtype = true;
    public static bool istransformer;
    public static bool ismagnet;
    public static int scores;
    public static int top_scores;
    public static int carlevel;
    public static int health;
    public static bool hasInternet;
    public static bool canGo;

    // Set up by the race scene.
    public AudioClip? prime_go;
    public AudioClip? alert;
    public AudioClip? accelerationTouch;
    public GameObject? Transformer_Prefab;
    public GameObject? Magnet_Prefab;
    public GuiStyle? text_score;
    public GameObject? dirtbike;
    public GameObject? ducati;
    public GameObject? indian;
    public GameObject? harley;
    public GameObject? scooter;
    public GameObject? Car2;
    public GameObject? car1;
    public GameObject? jeep1;
    public GameObject? pickup1;
    public GameObject? truck1;
    public GameObject? Coins;
    public Texture? transformer_icon;
    public Texture? magnet_icon;
    public Texture? Translogo;
    public Texture? health1;
    public Texture? health2;
    public Texture? health3;

    /// <summary>Where the connectivity probe goes; the race scene sets it from the settings.</summary>
    public string ProbeUrl = "";

    // Working state.
    public float timer;
    public float timer1;
    public float timer2;
    public float posXLeft = -1.3f;
    public float posXMid;
    public float posXRight = 1.3f;
    public bool spawning;
    public bool transformer_item;
    public bool issettransformer;
    public bool magnet_item;
    public bool issetmagnet;
    public bool GUI_magnet_icon = true;
    public bool GUI_transformer_icon = true;
    public bool protest = true;
    public bool turnOfTrans = true;
    public bool touchscreen;
    public float defaultspeed;
    public float maxspeed;
    public GameObject? Scalelogoprime;
    public GameObject? Movelogoprime;
    public int otherCarType;
    public int otherFar = 50;
    public bool isplayacceleraionsound;
    public bool changegbflag;

    /// <summary>The vehicle index a race uses when none, or an unknown one, is stored.</summary>
    public const int DefaultCarLevel = 1;
}
