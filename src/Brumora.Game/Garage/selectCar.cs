using System.Globalization;
using System.Numerics;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Platform;
using Brumora.Platform.Audio;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Game.Garage;

/// <summary>
/// The bike selection screen: the chosen bike slides onto the turntable and turns, arrows step through the five,
/// and a bike whose price is above the top score shows the lock instead of the play button. Buttons, arrows and
/// the lock ride on invisible carriers whose tweened position or scale each GUI pass reads back as pixels.
/// </summary>
public class selectCar : Behaviour
{
    public static readonly Vector3 ParkingPosition = new(-3.2f, 1f, -5.4f);

    // The arrows' size at rest (a press shrinks it for a moment) and where the lock image comes to stand.
    private static readonly Vector3 ArrowSize = new(60, 65, 0);
    private static readonly Vector3 LockPlace = new(200, 380, 0);

    public Texture? back_btn;
    public Texture? play_btn;
    public Texture? left_btn;
    public Texture? right_btn;
    public Texture? speed1;
    public Texture? speed2;
    public Texture? speed3;
    public Texture? speed4;
    public Texture? speed5;
    public Texture? lock_car;
    public Texture? hp2;
    public Texture? hp3;
    public GuiStyle? TextSLC;
    public GuiStyle? textCoins;
    public GuiStyle? textCoins1;
    public AudioClip? click_btn;
    public AudioClip? Sound_Btn;

    public int currentselectcar;
    public string[] CARS = new string[5];

    /// <summary>Which way the shown bike slides to the centre: 0 from the right, 1 from the left.</summary>
    public int left_right;

    public GameObject? LBtn;
    public GameObject? RBtn;
    public GameObject? BBtn;
    public GameObject? SBtn;
    public GameObject? ScaleLeft;
    public GameObject? ScaleRight;
    public GameObject? LockGhost;
    public int top_score;
    public int[] car_pride = new int[5];
    public bool lockin = true;

    // "top / price" per bike, made once: the GUI pass builds no strings.
    private readonly string[] _priceLines = new string[5];

    protected override void Start()
    {
        engine.Display.SetResolution(GuiContext.ScreenWidth, GuiContext.ScreenHeight, fullScreen: true);
        top_score = Prefs.GetInt(PrefKeys.TopScore, 0);
        currentselectcar = Prefs.GetInt(PrefKeys.CarSelected, 0);
        // An index this game never stores (an edited or damaged file) shows the first bike.
        if (!Vehicles.IsValid(currentselectcar)) currentselectcar = 0;
        left_right = 1;

        for (var i = 0; i < Vehicles.Count; i++)
        {
            CARS[i] = Vehicles.All[i].ObjectName;
            car_pride[i] = Vehicles.All[i].Price;
            _priceLines[i] = top_score.ToString(CultureInfo.InvariantCulture) + " / " + car_pride[i].ToString(CultureInfo.InvariantCulture);
        }

        BBtn = CreateEmpty(nameof(BBtn));
        SBtn = CreateEmpty(nameof(SBtn));
        LBtn = CreateEmpty(nameof(LBtn));
        RBtn = CreateEmpty(nameof(RBtn));
        ScaleLeft = CreateEmpty(nameof(ScaleLeft));
        ScaleRight = CreateEmpty(nameof(ScaleRight));
        LockGhost = CreateEmpty(nameof(LockGhost));
        ScaleLeft.transform.localScale = ArrowSize;
        ScaleRight.transform.localScale = ArrowSize;
        LockGhost.transform.position = LockPlace;

        Movevao();
    }

    /// <summary>The buttons' entrance: back and play rise from below, the arrows swing for as long as the screen is open.</summary>
    public void Movevao()
    {
        Enter(BBtn, new Vector3(-15, 667, 0), Axes.Y, 1000, new TweenOptions(1f, 1f));
        Enter(SBtn, new Vector3(343, 667, 0), Axes.Y, 1000, new TweenOptions(1f, 1f));
        Enter(LBtn, new Vector3(15, 310, 0), Axes.X, 5, new TweenOptions(0.6f, 0.1f, Loop: LoopMode.PingPong));
        Enter(RBtn, new Vector3(410, 310, 0), Axes.X, 420, new TweenOptions(0.6f, 0.1f, Loop: LoopMode.PingPong));
    }

    private void Enter(GameObject? carrier, Vector3 position, Axes axis, float from, TweenOptions options)
    {
        if (!GameObject.Exists(carrier)) return;
        carrier!.transform.position = position;
        Tweens.MoveFrom(carrier, axis, from, options);
    }

    protected override void Update()
    {
        var bike = Bike(currentselectcar);
        if (bike is not null)
        {
            var step = 5f * Time.deltaTime;
            var p = bike.transform.position;
            if (left_right == 0)
            {
                if (p.X > 0) bike.transform.position = p + new Vector3(-step, 0, 0);
            }
            else if (left_right == 1)
            {
                if (p.X < 0) bike.transform.position = p + new Vector3(step, 0, 0);
            }
            bike.transform.Rotate(Vector3.UnitY, 10f * Time.deltaTime);
        }
        if (Input.BackKeyDown) Scenes.LoadScene(SceneNames.Menu);
    }

    protected override void OnGUI()
    {
        var gui = GUI;
        var tint = gui.backgroundColor;
        gui.backgroundColor = Color.Clear;

        if (GameObject.Exists(LBtn) && GameObject.Exists(ScaleLeft))
        {
            var size = ScaleLeft!.transform.localScale;
            if (gui.Button(new Rect(LBtn!.transform.position.X, 310, size.X, size.Y), left_btn))
            {
                Pulse(ScaleLeft);
                click_btn_f();
                left_right = 0;
                if (currentselectcar > 0)
                {
                    var lower = Bike(currentselectcar - 1);
                    if (lower is not null) lower.transform.position += new Vector3(6, 0, 0);
                    currentselectcar--;
                    clearCAR();
                }
                lockin = true;
            }
        }

        if (GameObject.Exists(RBtn) && GameObject.Exists(ScaleRight))
        {
            var size = ScaleRight!.transform.localScale;
            if (gui.Button(new Rect(RBtn!.transform.position.X, 310, size.X, size.Y), right_btn))
            {
                Pulse(ScaleRight);
                click_btn_f();
                left_right = 1;
                if (currentselectcar <= 3)
                {
                    currentselectcar++;
                    clearCAR();
                }
                lockin = true;
            }
        }

        if (GameObject.Exists(BBtn) && gui.Button(new Rect(-15, BBtn!.transform.position.Y, 150, 65), back_btn))
        {
            click_btn_f();
            StartRoutine(ClickBBtn());
        }

        if (GameObject.Exists(SBtn))
        {
            if (top_score >= car_pride[currentselectcar])
            {
                if (gui.Button(new Rect(343, SBtn!.transform.position.Y, 150, 65), play_btn))
                {
                    click_btn_f();
                    StartRoutine(ClickSBtn());
                }
            }
            else if (GameObject.Exists(LockGhost))
            {
                gui.Box(new Rect(LockGhost!.transform.position.X, 380, 81, 122), lock_car);
                if (lockin)
                {
                    LockGhost.transform.position = LockPlace;
                    Sound_Btn_f();
                    Tweens.MoveFrom(LockGhost, Axes.X, 800, new TweenOptions(0.6f, 0.4f));
                    lockin = false;
                }
            }
        }

        var i = currentselectcar;
        gui.Label(new Rect(125, 268, 100, 50), "", top_score, textCoins);
        gui.Label(new Rect(200, 600, 100, 50), _priceLines[i], textCoins1);
        gui.Label(new Rect(200, 672, 100, 50), Vehicles.All[i].ShownName, TextSLC);
        gui.Box(new Rect(90, 190, 230, 40), SpeedBar(i));
        gui.Box(new Rect(90, 220, 200, 50), Vehicles.All[i].Health >= 3 ? hp3 : hp2);

        gui.backgroundColor = tint;
    }

    private Texture? SpeedBar(int index) => index switch
    {
        0 => speed1,
        1 => speed2,
        2 => speed3,
        3 => speed4,
        _ => speed5,
    };

    // The arrow shrinks and, 0.3 s later, grows back.
    private void Pulse(GameObject carrier)
    {
        Tweens.ScaleTo(carrier, new Vector3(45, 50, 0), Axes.XY, TweenOptions.Default);
        Tweens.ScaleTo(carrier, ArrowSize, Axes.XY, new TweenOptions(1f, 0.3f));
    }

    /// <summary>Every bike but the shown one jumps to the parking position.</summary>
    public void clearCAR()
    {
        for (var i = 0; i < CARS.Length; i++)
        {
            if (i == currentselectcar) continue;
            var bike = Bike(i);
            if (bike is not null) bike.transform.position = ParkingPosition;
        }
    }

    public IEnumerator<Wait> ClickBBtn()
    {
        if (GameObject.Exists(SBtn)) Tweens.MoveTo(SBtn!, Axes.Y, 1000, TweenOptions.Default);
        yield return Wait.ForSeconds(1f);
        Scenes.LoadScene(SceneNames.Menu);
    }

    public IEnumerator<Wait> ClickSBtn()
    {
        if (GameObject.Exists(BBtn)) Tweens.MoveTo(BBtn!, Axes.Y, 1000, TweenOptions.Default);
        yield return Wait.ForSeconds(1f);
        Prefs.SetInt(PrefKeys.CarSelected, currentselectcar);
        Scenes.LoadScene(SceneNames.Race);
    }

    public void click_btn_f() => PlayAtCamera(click_btn);

    public void Sound_Btn_f() => PlayAtCamera(Sound_Btn);

    // Looked up by name each time, as the scene may replace its bikes.
    private GameObject? Bike(int index) =>
        index >= 0 && index < CARS.Length && CARS[index] is { } name ? Find(name) : null;
}
