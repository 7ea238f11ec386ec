using System.Numerics;
using Brumora.Game.Race;
using Brumora.Game.Scenes;
using Brumora.Game.World;
using Brumora.Platform.Gui;
using Brumora.Platform.Scene;

namespace Brumora.Game.Tests.Support;

/// <summary>Steps that race tests share: a race on a chosen bike, the bike, the controller, things placed at the bike.</summary>
public static class RaceSteps
{
    public static GameHarness Race(int carSelected = 0, int seed = 1234, Action<Platform.Engine>? configure = null)
    {
        var h = new GameHarness(seed, configure: configure);
        h.Engine.Prefs.SetInt(PrefKeys.CarSelected, carSelected);
        return h.Load(SceneNames.Race);
    }

    public static CoreGame Controller(this GameHarness h) => h.Behaviour<CoreGame>();

    public static GameObject Bike(this GameHarness h) =>
        h.FindWithTag(RaceNames.PlayerTag) ?? throw new InvalidOperationException("No bike in the scene.");

    public static PlayerControl Rider(this GameHarness h) => h.Bike().GetComponent<PlayerControl>()!;

    /// <summary>
    /// Holds the coin and pickup timers, so that only the routine under test draws numbers (the first road-type
    /// cycle draws again only after 10 s).
    /// </summary>
    public static CoreGame Quiet(this GameHarness h)
    {
        var c = h.Controller();
        c.spawning = c.transformer_item = c.magnet_item = true;
        return c;
    }

    /// <summary>
    /// Waits in real time, without running frames, until no download is under way, then runs the frame in which
    /// the waiting routines resume. Frames run far faster than a network answers.
    /// </summary>
    public static void AwaitDownloads(this GameHarness h)
    {
        Assert.True(SpinWait.SpinUntil(() => h.Engine.Http.InFlight == 0, TimeSpan.FromSeconds(20)));
        h.Tick();
    }

    /// <summary>Lets traffic pass through the bike, for tests of timers that a crash would stop.</summary>
    public static void Ghost(this GameHarness h) => h.Bike().GetComponent<Collider>()!.enabled = false;

    /// <summary>A clone of <paramref name="template"/> at the bike's position plus <paramref name="offset"/>.</summary>
    public static GameObject CloneAtBike(this GameHarness h, GameObject? template, Vector3 offset = default)
    {
        ArgumentNullException.ThrowIfNull(template);
        return h.Engine.Instantiate(template, h.Bike().transform.position + offset, template.transform.rotation);
    }

    /// <summary>Puts a clone of <paramref name="template"/> on the bike and runs the frame that reports the contact.</summary>
    public static GameObject Hit(this GameHarness h, GameObject? template)
    {
        var o = h.CloneAtBike(template);
        h.Tick();
        return o;
    }

    public static List<GameObject> Traffic(this GameHarness h)
    {
        var list = new List<GameObject>();
        foreach (var o in h.Engine.Objects)
            if (o.IsAlive && RaceNames.IsTraffic(o.tag)) list.Add(o);
        return list;
    }

    /// <summary>Gives the HUD textures of its own, so tests can tell the images apart.</summary>
    public static void UseTestHudArt(this CoreGame c)
    {
        static Texture T(string name) => new(name, 64, 64, new TextureDesign());
        c.health1 = T("health1");
        c.health2 = T("health2");
        c.health3 = T("health3");
        c.transformer_icon = T("transformer_icon");
        c.magnet_icon = T("magnet_icon");
        c.Translogo = T("Translogo");
    }

    public static int Played(this GameHarness h, string clip) => h.Engine.Audio.HistoryNames.Count(n => n == clip);
}
