/*
 * Checks when objects of the engine start, update, draw their GUI and disappear, frame by frame in
 * a HeadlessHost. Probe components count their callbacks or run a delegate, so a test can act in
 * the middle of a frame and read the counts after the tick. The destroy tests cover immediate and
 * delayed removal together with children; the clone tests cover what Instantiate copies and when a
 * copy first runs.
 */
using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void Destroy_now_stops_callbacks_at_once_and_removes_the_object_and_its_children_by_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var killer = host.Add("killer");
        var victim = host.Add("victim");
        var child = victim.gameObject.AddChild("child").AddComponent<Probe>();
        host.Tick();
        // The counts after one full frame serve as the baseline; the frame with the destroy must
        // not add to them.
        var victimGui = victim.GuiPasses;
        var childGui = child.GuiPasses;

        killer.OnUpdate = k =>
        {
            k.engine.Destroy(victim.gameObject);
            // Inside the frame the two lookups differ: Exists still says true, while Find no
            // longer returns the object or its child.
            Assert.True(GameObject.Exists(victim.gameObject));
            Assert.Null(k.engine.Find("victim"));
            Assert.Null(k.engine.Find("child"));
        };
        host.Tick();

        // The 1 comes from the tick before. The killer was added first, and neither the victim nor
        // its child gets an update in the frame that destroys them.
        Assert.Equal(1, victim.Updates);
        Assert.Equal(1, child.Updates);
        Assert.Equal(victimGui, victim.GuiPasses);
        Assert.Equal(childGui, child.GuiPasses);
        Assert.False(GameObject.Exists(victim.gameObject));
        Assert.False(GameObject.Exists(child.gameObject));
        Assert.DoesNotContain(victim.gameObject, host.Engine.Objects);
        Assert.DoesNotContain(child.gameObject, host.Engine.Objects);
    }

    [Theory]
    [InlineData(0.5f, 30, 15)]
    [InlineData(1f, 50, 50)]
    [InlineData(2f, 30, 60)]
    public void Destroy_after_a_delay_keeps_the_object_working_until_the_delay_has_passed(float delay, int fps, int frames)
    {
        // The expected frames are delay times frame rate: 0.5 s at 30 fps is 15, 1 s at 50 fps is
        // 50, 2 s at 30 fps is 60.
        using var host = new HeadlessHost(1f / fps);
        var obj = host.Add("obj");
        var child = obj.gameObject.AddChild("child").AddComponent<Probe>();
        host.Tick();

        host.Engine.Destroy(obj.gameObject, delay);
        // With the tick before the destroy this makes exactly "frames" ticks, so for 0.5 s at 30
        // fps 1 + 14 = 15 GUI passes and updates are expected.
        host.Tick(frames - 1);
        Assert.True(GameObject.Exists(obj.gameObject));
        Assert.Same(obj.gameObject, host.Engine.Find("obj"));
        Assert.Equal(frames, obj.GuiPasses);
        Assert.Equal(frames, child.Updates);

        host.Tick();
        Assert.False(GameObject.Exists(obj.gameObject));
        Assert.False(GameObject.Exists(child.gameObject));
        // In its last frame the object still updates but no longer draws its GUI: 16 updates
        // against 15 GUI passes in the 0.5 s case.
        Assert.Equal(frames + 1, obj.Updates);
        Assert.Equal(frames, obj.GuiPasses);
    }

    [Fact]
    public void Instantiate_deep_copies_the_hierarchy_with_names_tags_transforms_and_component_fields()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var template = engine.CreateTemplate("car");
        template.tag = "Traffic";
        template.AddComponent(new Probe { Number = 7 });
        template.AddComponent(new Renderer("car_car1", new Color(1, 0, 0, 0.5f)));
        template.AddComponent(new Collider { Size = new Vector3(1, 0.9f, 2.2f) });
        var wheel = template.AddChild("wheel", new Vector3(0.4f, 0.2f, 0.7f));
        wheel.tag = "Wheel";
        wheel.transform.localScale = new Vector3(0.5f);
        wheel.AddComponent(new Renderer("wheel"));
        wheel.AddChild("hub");

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var clone = engine.Instantiate(template, new Vector3(1, 0, 30), rotation);

        Assert.Equal(("car", "Traffic"), (clone.name, clone.tag));
        Assert.Equal(new Vector3(1, 0, 30), clone.transform.position);
        Assert.Equal(rotation, clone.transform.rotation);
        Assert.Equal(7, clone.GetComponent<Probe>()!.Number);
        // Alpha is the fourth component of the colour given to the template's renderer, 0.5.
        Assert.Equal(("car_car1", 0.5f), (clone.renderer!.Model, clone.renderer.Alpha));
        Assert.Equal(new Vector3(1, 0.9f, 2.2f), clone.GetComponent<Collider>()!.Size);
        var wheelCopy = clone.transform.Find("wheel")!;
        Assert.Equal(("wheel", "Wheel"), (wheelCopy.gameObject.name, wheelCopy.gameObject.tag));
        Assert.Equal(new Vector3(0.4f, 0.2f, 0.7f), wheelCopy.localPosition);
        Assert.Equal(new Vector3(0.5f), wheelCopy.localScale);
        Assert.NotNull(wheelCopy.Find("hub"));

        // A copy, not a share: the template and its parts stay as they were.
        Assert.NotSame(wheel, wheelCopy.gameObject);
        Assert.NotSame(template.renderer, clone.renderer);
        // Changes the clone only; the template must keep 0.5 and 7, which shows that the
        // components were copied and not shared.
        clone.renderer.Alpha = 0.1f;
        clone.GetComponent<Probe>()!.Number = 9;
        Assert.Equal((0.5f, 7), (template.renderer!.Alpha, template.GetComponent<Probe>()!.Number));
        // The template has the same names, but Find returns the clone and its wheel: templates are
        // not among the objects it searches.
        Assert.Same(wheelCopy.gameObject, engine.Find("wheel"));
        Assert.Same(clone, engine.Find("car"));
    }

    [Fact]
    public void Clones_made_during_a_frame_start_before_their_first_update_even_when_cloned_from_a_live_object()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var log = new List<string>();
        var template = engine.CreateTemplate("coin");
        var live = host.Add("live");
        // The same callbacks go on the template's probe and on the live one. Instantiate carries
        // them over to the clones, where self is the clone, so each line is logged under the
        // clone's own name.
        foreach (var p in new[] { template.AddComponent<Probe>(), live })
        {
            p.OnStart = self => log.Add($"Start {self.gameObject.name}");
            p.OnUpdate = self => log.Add($"Update {self.gameObject.name}");
        }
        var spawner = host.Add("spawner");
        host.Tick();
        // The template's probe has the callbacks too but logs nothing: a template neither starts
        // nor updates.
        Assert.Equal(["Start live", "Update live"], log);
        log.Clear();

        spawner.OnUpdate = self =>
        {
            // The name is set after Instantiate has returned, yet the start is logged under the
            // new name, so a clone doesn't start inside Instantiate.
            self.engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).name = "coin clone";
            self.engine.Instantiate(live.gameObject).name = "live clone";
            // Makes the spawner act once; otherwise the second tick would add two more clones.
            self.OnUpdate = null;
        };
        host.Tick();
        host.Tick();

        // Over the two ticks "live" updates twice and each clone once: the frame that makes a
        // clone gives it no update. The clone of "live" gets a start of its own although its
        // source had started long before.
        Assert.Equal(
            ["Update live", "Start coin clone", "Start live clone", "Update live", "Update coin clone", "Update live clone"],
            log);
    }
}
