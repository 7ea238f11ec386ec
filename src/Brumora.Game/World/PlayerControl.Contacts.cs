using System.Numerics;
using Brumora.Game.Leaderboard;
using Brumora.Game.Overlay;
using Brumora.Game.Race;
using Brumora.Platform.Accessibility;
using Brumora.Platform.Audio;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Game.World;

// The contact side of the bike: traffic, coins, pickups and the crash.
public partial class PlayerControl
{
    /// <summary>
    /// RaceScene.BuildGameplay sets these templates on each bike template. Each is tested for null
    /// before it is spawned, so a missing one costs only its own effect.
    /// </summary>
    public GameObject? explosion;
    public GameObject? fire_2;
    public GameObject? splash;
    public GameObject? thunderSplash;
    public GameObject? Gold;

    public AudioClip? eat_coin;
    public AudioClip? explosion_audio;
    public AudioClip? transformer_truck;
    public AudioClip? eat_item;
    public AudioClip? hurt;
    public AudioClip? thunderbolt;

    /// <summary>
    /// A flat reward, unlike a coin's, which depends on the bike's level.
    /// </summary>
    public const int SmashPoints = 50;
    private const float SmashPush = 2f;
    private const float MarkerRise = 1f;
    /// <summary>
    /// Equals the lifetime of the thunder effect's own animation, so its fade ends as the object
    /// goes; SplashLife matches the splash in the same way. Change each pair together.
    /// </summary>
    private const float SmashEffectLife = 1f;
    private const float DropOutOfSight = -100f;
    private const float CoinLife = 1f;
    private const float SplashLife = 2f;
    private const float SplashAbove = 2f;
    private const float SplashBehind = 1f;
    private const float CrashSlide = -5f;
    private const float CrashRoll = 72f;
    private const float CrashRollDelay = 0.2f;
    private static readonly Vector3 CrashShake = new(0.3f, 0.2f, 0);
    private const float CrashShakeLength = 2f;
    private const float ExplosionDelay = 1.1f;
    private const float FireDelay = 0.3f;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;

        if (RaceNames.IsTraffic(o.tag))
        {
            // The transformer is tested first, so a smash costs no health. Without it, health 3
            // falls to 2 and then 1, and the third contact crashes the bike.
            if (CoreGame.istransformer) Smash(o);
            else if (CoreGame.health == 1) Crash();
            else
            {
                PlayAtCamera(hurt);
                CoreGame.health--;
                GUIManager.sblood = true;
            }
            // The vehicle is dropped below the road, not destroyed; CarControl removes it once the
            // camera is 5 past it. This has to come after Smash, which places its effects at the
            // vehicle's position and would otherwise spawn them 100 too low.
            o.transform.position += new Vector3(0, DropOutOfSight, 0);
        }

        // The scene gives coins a name but no tag, so renaming the coin child would stop them from
        // being collected.
        if (string.Equals(o.name, RaceNames.Coin, StringComparison.Ordinal))
        {
            PlayAtCamera(eat_coin);
            // Once the run has ended its score stands: it is what was stored and sent, and what the game-over
            // screen shows.
            if (!GUIManager.islosed) CoreGame.scores += Vehicles.CoinPoints(CoreGame.carlevel);
            // The delay leaves the coin its one-second flight to the score.
            Destroy(o, CoinLife);
        }

        if (o.tag == RaceNames.TransformerTag)
        {
            PlayAtCamera(eat_item);
            PlayAtCamera(transformer_truck);
            if (splash is not null)
            {
                var bike = transform.position;
                // The offsets are in world axes: a bike at y = 0, z = 10 gets its splash at y = 2,
                // z = 9, on the camera's side.
                var s = Instantiate(splash, new Vector3(bike.X, bike.Y + SplashAbove, bike.Z - SplashBehind), transform.rotation);
                Destroy(s, SplashLife);
            }
            Destroy(o);
            CoreGame.istransformer = true;
        }

        if (o.tag == RaceNames.MagnetTag)
        {
            PlayAtCamera(eat_item);
            Destroy(o);
            CoreGame.ismagnet = true;
        }
    }

    private void Smash(GameObject vehicle)
    {
        CoreGame.scores += SmashPoints;
        vehicle.transform.position += new Vector3(0, 0, SmashPush);
        // Read after the push, so a vehicle hit at z = 20 shows its effects at z = 22.
        var at = vehicle.transform.position;
        if (explosion is not null) Instantiate(explosion, at, transform.rotation);
        var thunder = thunderSplash is null ? null : Instantiate(thunderSplash, at, vehicle.transform.rotation);
        var marker = Gold is null ? null : Instantiate(Gold, at + new Vector3(0, MarkerRise, 0), Gold.transform.rotation);
        ScorePlane.crashCar = true;
        PlayAtCamera(thunderbolt);
        // Only the thunder and the marker are timed here; the explosion's animation removes its
        // own object after 0.9 seconds.
        Destroy(thunder, SmashEffectLife);
        Destroy(marker, SmashEffectLife);
    }

    // The last health point: slide, roll, game over, the record, the shake and the delayed fire.
    private void Crash()
    {
        PlayAtCamera(explosion_audio);
        Tweens.MoveBy(gameObject, new Vector3(0, 0, CrashSlide), Space.Self, new TweenOptions(1f, 0f, Ease.OutQuart));
        var roll = transform.position.X > 0 ? -CrashRoll : CrashRoll;
        Tweens.RotateBy(gameObject, new Vector3(0, 0, roll), new TweenOptions(1f, CrashRollDelay, Ease.OutQuart));
        GUIManager.islosed = true;
        // A run slowed down (the player's game speed) keeps its record on this computer and stays off the online
        // leaderboard, which only runs at full speed reach; the best of those is kept apart for the menu to send.
        // Until a slowed run has set a record, the stored top score is that best, and the record rule is as it was.
        var fullSpeed = Time.timeScale >= 1f;
        var slowedBefore = Prefs.HasKey(PrefKeys.OnlineTopScore);
        var record = CoreGame.scores > CoreGame.top_scores && CoreGame.hasInternet;
        if (record)
        {
            if (!fullSpeed && !slowedBefore) Prefs.SetInt(PrefKeys.OnlineTopScore, Prefs.GetInt(PrefKeys.TopScore, 0));
            Prefs.SetInt(PrefKeys.TopScore, CoreGame.scores);
        }
        var online = fullSpeed && CoreGame.hasInternet && (slowedBefore ? CoreGame.scores > Prefs.GetInt(PrefKeys.OnlineTopScore, 0) : record);
        if (online)
        {
            if (slowedBefore) Prefs.SetInt(PrefKeys.OnlineTopScore, CoreGame.scores);
            StartRoutine(senddata());
        }
        var cam = Find(RaceNames.MainCamera);
        // Reduced motion: the crash does not shake the camera.
        if (cam is not null && !AccessibilityOptions.For(engine).ReduceMotion)
            Tweens.ShakePosition(cam, CrashShake, new TweenOptions(CrashShakeLength));
        StartRoutine(my_explosion());
    }

    /// <summary>The explosion and then the fire at the crashed bike.</summary>
    public IEnumerator<Wait> my_explosion()
    {
        // The wait outlasts the one-second slide, and the position is read afterwards, so the
        // explosion appears where the bike came to rest. The fire follows at 1.4 seconds, still
        // within the two-second camera shake.
        yield return Wait.ForSeconds(ExplosionDelay);
        if (explosion is not null) Instantiate(explosion, transform.position, transform.rotation);
        yield return Wait.ForSeconds(FireDelay);
        if (fire_2 is not null) Instantiate(fire_2, transform.position, transform.rotation);
    }

    /// <summary>Sends the run's score, as it stands when the routine starts, to the leaderboard.</summary>
    public IEnumerator<Wait> senddata() => LeaderboardRoutines.SubmitRace(engine, CoreGame.scores);
}
