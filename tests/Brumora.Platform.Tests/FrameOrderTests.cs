/*
 * Pins down the order of work within an engine frame, the rate of fixed steps and the moment a
 * scene change takes effect. The tests hang callbacks on probes, tick a headless host and compare
 * logs or counts. Game code relies on this order, for instance when it starts a tween or destroys
 * an object in Update, so a changed expectation here means changed behaviour for games.
 */
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;
using Brumora.Platform.Tweening;

namespace Brumora.Platform.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_start_fixed_trigger_update_routines_tweens_destroy_then_gui()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var log = new List<string>();
        var moved = engine.CreateObject("moved");
        var probe = host.Add("probe");
        // The two colliders touch without being moved, so the trigger is reported in the first
        // frame, once to each side.
        probe.gameObject.AddComponent(new Collider());
        var gate = host.Add("gate");
        gate.gameObject.AddComponent(new Collider());
        var victim = host.Add("victim");

        // Evaluated at the moment of each log entry, so it shows whether the tween and the
        // destruction have taken effect by then.
        string Seen() => $"moved={moved.transform.position.X > 0} victim={GameObject.Exists(victim.gameObject)}";
        probe.OnStart = _ => log.Add("Start");
        probe.OnFixedUpdate = _ => log.Add("FixedUpdate");
        probe.OnTrigger = (_, other) => log.Add($"trigger {other.gameObject.name}");
        gate.OnTrigger = (_, other) => log.Add($"gate trigger {other.gameObject.name}");
        probe.OnUpdate = _ =>
        {
            log.Add("Update");
            engine.Tweens.MoveTo(moved, Axes.X, 10, new TweenOptions());
            // Destruction is put off: the routine still finds the victim existing, while the GUI
            // pass no longer does.
            engine.Destroy(victim.gameObject);
        };
        // Expected not to be logged. The probe was added first and destroys the victim in its own
        // Update, so the victim's turn is skipped although it still exists.
        victim.OnUpdate = _ => log.Add("victim Update");
        victim.OnGui = _ => log.Add("victim OnGUI");
        probe.OnGui = _ => log.Add($"OnGUI {Seen()}");

        IEnumerator<Wait> Routine()
        {
            log.Add("routine first step");
            yield return Wait.ForSeconds(0);
            log.Add($"routine resumed {Seen()}");
        }
        // Run carries the routine to its first yield at once, which is why its first step is
        // logged before Start.
        probe.Run(Routine());
        host.Tick();

        Assert.Equal(
            [
                "routine first step", "Start", "FixedUpdate", "trigger gate", "gate trigger probe", "Update",
                "routine resumed moved=False victim=True", "OnGUI moved=True victim=False",
            ],
            log);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    public void One_second_of_frames_runs_fifty_fixed_steps(int fps)
    {
        using var host = new HeadlessHost(1f / fps);
        var probe = host.Add("probe");
        var steps = 0;
        probe.OnFixedUpdate = _ => steps++;

        // Seven seconds at 50 steps each make 350. At 10 frames a second each frame needs five
        // steps, and at 60 some have none; the long run would show steps lost to rounding.
        host.Tick(fps * 7);

        Assert.Equal(350, steps);
    }

    [Fact]
    public void Scene_load_applies_next_frame_ending_old_objects_and_routines_except_kept_ones()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var resumes = new Dictionary<string, int>();
        var guiScene = new List<string>();
        // Keeps the scene from being asked for more than once.
        var loadRequested = false;

        Probe Counter(Engine e, string name)
        {
            var p = HeadlessHost.Add(e, name);
            resumes[name] = 0;
            p.OnStart = self => self.Run(Count(name));
            p.OnGui = _ => guiScene.Add($"{name} in {e.Scenes.ActiveScene}");
            return p;
        }
        IEnumerator<Wait> Count(string name)
        {
            while (true)
            {
                yield return Wait.ForSeconds(0);
                resumes[name]++;
            }
        }

        Probe a = null!, keeper = null!;
        engine.Scenes.Register("A", e =>
        {
            a = Counter(e, "a");
            a.OnUpdate = _ =>
            {
                if (loadRequested) return;
                loadRequested = true;
                e.Scenes.LoadScene("B");
            };
            keeper = Counter(e, "keeper");
            keeper.gameObject.AddChild("keeper child");
            e.KeepOnLoad(keeper.gameObject);
            // Added after KeepOnLoad, unlike the first child, to show that keeping an object
            // covers children it gets later.
            keeper.gameObject.AddChild("added later");
        });
        engine.Scenes.Register("B", e => Counter(e, "b"));
        engine.Scenes.LoadScene("A");

        host.Tick(); // frame 1: A is built and requests B in its Update
        Assert.Equal("A", engine.Scenes.ActiveScene);
        Assert.True(GameObject.Exists(a.gameObject));
        // B was requested in Update, yet the GUI pass of the same frame still belongs to A.
        Assert.Equal(["a in A", "keeper in A"], guiScene);

        host.Tick(); // frame 2: B replaces A before anything else runs
        Assert.Equal("B", engine.Scenes.ActiveScene);
        Assert.False(GameObject.Exists(a.gameObject));
        Assert.Null(engine.Find("a"));
        Assert.True(GameObject.Exists(keeper.gameObject));
        Assert.NotNull(engine.Find("keeper child"));
        Assert.All(keeper.transform.children, c => Assert.True(GameObject.Exists(c.gameObject), c.gameObject.name));
        Assert.Equal(["a in A", "keeper in A", "keeper in B", "b in B"], guiScene);

        host.Tick(5);
        // A routine begun in Start first resumes in the following frame. Of seven frames, the
        // keeper's resumes in frames 2 to 7, making 6, and b's, begun in frame 2, in frames 3 to
        // 7, making 5. The routine of a was ended before its first resume.
        Assert.Equal(0, resumes["a"]);
        Assert.Equal(6, resumes["keeper"]);
        Assert.Equal(5, resumes["b"]);
        // The routines of keeper and b remain; the one of a is removed and not just left idle.
        Assert.Equal(2, engine.Routines.Count);
    }
}
