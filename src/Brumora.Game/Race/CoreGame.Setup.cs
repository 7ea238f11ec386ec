using System.Numerics;
using Brumora.Game.Overlay;
using Brumora.Game.World;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Input;
using Brumora.Platform.Timing;

namespace Brumora.Game.Race;

public partial class CoreGame
{
    private const float StartDelay = 1.656f;
    private const float AccelerationSoundLength = 3.866f;
    private const float SpeedRange = 0.2f;
    private const float SpeedUpPerSecond = 0.1f;
    private const float SlowDownPerSecond = 0.2f;

    private AccessibilityOptions? _access;

    protected override void Start()
    {
        canGo = false;
        _access = AccessibilityOptions.For(engine);

        Scalelogoprime = CreateEmpty(nameof(Scalelogoprime));
        Scalelogoprime.transform.localScale = LogoStartScale;
        Movelogoprime = CreateEmpty(nameof(Movelogoprime));
        Movelogoprime.transform.position = LogoStartPosition;

        StartRoutine(checkConnection());
        StartRoutine(setCanGo());
        PlayAtCamera(prime_go);

        carlevel = Prefs.GetInt(PrefKeys.CarSelected, DefaultCarLevel);
        // Nothing stores an unknown index, but a hand-edited or foreign file might: ride the default bike then.
        if (!Vehicles.IsValid(carlevel)) carlevel = DefaultCarLevel;
        top_scores = Prefs.GetInt(PrefKeys.TopScore, 0);
        scores = 0;
        istransformer = false;
        ismagnet = false;

        var template = BikeTemplate(carlevel);
        if (template is not null) Instantiate(template, template.transform.position, template.transform.rotation);
        var vehicle = Vehicles.All[carlevel];
        moveSpeed = vehicle.MoveSpeed;
        accelerationSpeed = vehicle.AccelerationSpeed;
        health = vehicle.Health;

        defaultspeed = moveSpeed;
        maxspeed = moveSpeed + SpeedRange;

        _traffic = StartRoutine(createCar());
    }

    protected override void Update()
    {
        // The controller rides with the camera and follows the bike sideways at half its offset.
        var p = transform.position;
        transform.position = new Vector3(0.5f * PlayerControl.myCarX, p.Y, p.Z);

        if (GUIManager.isPausedResume)
        {
            GUIManager.isPausedResume = false;
            // A pause shorter than the traffic wait leaves the old routine waiting: replace it, never run two.
            _traffic?.Stop();
            _traffic = StartRoutine(createCar());
        }

        // The player's way of accelerating: held (a finger on the screen), toggled by each touch, or always.
        var mode = _access?.Acceleration ?? AccelerationMode.Hold;
        var touches = Input.touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase == TouchPhase.Began) touchscreen = mode != AccelerationMode.Toggle || !touchscreen;
            // Any finger lifted ends the acceleration, even with another still down.
            if (touches[i].phase == TouchPhase.Ended && mode == AccelerationMode.Hold) touchscreen = false;
        }
        if (mode == AccelerationMode.Always) touchscreen = true;

        var flame = Find(RaceNames.Flame)?.renderer;
        if (touchscreen)
        {
            if (!isplayacceleraionsound && !istransformer)
            {
                PlayAtCamera(accelerationTouch);
                isplayacceleraionsound = true;
                StartRoutine(setloopsound());
            }
            if (moveSpeed < maxspeed) moveSpeed += Time.deltaTime * SpeedUpPerSecond;
            if (flame is not null) flame.enabled = true;
        }
        else
        {
            isplayacceleraionsound = false;
            if (flame is not null) flame.enabled = false;
            if (moveSpeed > defaultspeed) moveSpeed -= Time.deltaTime * SlowDownPerSecond;
        }

        if (istransformer) create_transformer();
        if (ismagnet) create_magnet();

        var playing = !GUIManager.ispaused && !GUIManager.islosed;
        if (!spawning && playing) timer += Time.deltaTime;
        if (timer >= CoinInterval) StartRoutine(Spawn());
        if (!transformer_item && playing) timer1 += Time.deltaTime;
        if (timer1 >= TransformerPickupInterval) StartRoutine(transformer_item_function());
        if (!magnet_item && playing) timer2 += Time.deltaTime;
        if (timer2 >= MagnetPickupInterval) StartRoutine(magnet_item_function());

        // A cycle already running ends at once, so only start one when none runs (and allocate nothing).
        if (!changegbflag) StartRoutine(changeBG());
    }

    public Platform.Scene.GameObject? BikeTemplate(int index) => index switch
    {
        0 => indian,
        1 => dirtbike,
        2 => scooter,
        3 => harley,
        4 => ducati,
        _ => null,
    };

    public IEnumerator<Wait> checkConnection()
    {
        // Only the status line counts; the page itself is never read, however large or slow it is.
        var probe = Http.GetStatus(ProbeUrl);
        yield return Wait.ForDownload(probe);
        hasInternet = probe.Error is null;
    }

    public IEnumerator<Wait> setCanGo()
    {
        yield return Wait.ForSeconds(StartDelay);
        canGo = true;
    }

    public IEnumerator<Wait> setloopsound()
    {
        yield return Wait.ForSeconds(AccelerationSoundLength);
        isplayacceleraionsound = false;
    }

    /// <summary>Picks a new road type every 10 to 14 whole seconds and announces each type's entry.</summary>
    public IEnumerator<Wait> changeBG()
    {
        if (changegbflag) yield break;
        changegbflag = true;
        introtype = true;
        yield return Wait.ForSeconds(Random.Range(10, 15));
        roadtype = Random.Range(1, 6);
        changegbflag = false;
    }
}
