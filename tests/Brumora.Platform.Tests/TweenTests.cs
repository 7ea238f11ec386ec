/*
 * Runs move, scale, fade and shake tweens on a headless host and checks the values they produce at
 * chosen moments. The tests create objects, start tweens through host.Engine.Tweens, advance time
 * with Tick or TickFor, then read the transform or the renderer's alpha. Most use linear easing,
 * so that a value halfway through can be worked out by hand. End values are mostly compared
 * without tolerance, because a finished tween must land exactly on its target.
 */
using System.Numerics;
using Brumora.Platform.Scene;
using Brumora.Platform.Tweening;

namespace Brumora.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// With linear easing the progress is simply (time - delay) / duration, which the expected
    /// values below rely on.
    /// </summary>
    private static TweenOptions Linear(float duration, float delay = 0, LoopMode loop = LoopMode.Once) =>
        new(duration, delay, Ease.Linear, loop);

    public enum Kind { Move, Scale, Fade }

    [Theory]
    [InlineData(Kind.Move, 30)]
    [InlineData(Kind.Move, 50)]
    [InlineData(Kind.Scale, 30)]
    [InlineData(Kind.Scale, 60)]
    [InlineData(Kind.Fade, 30)]
    [InlineData(Kind.Fade, 50)]
    public void Default_tween_takes_one_second_and_ends_exactly_on_its_target(Kind kind, int fps)
    {
        using var host = new HeadlessHost(1f / fps);
        var obj = host.Engine.CreateObject("obj", new Vector3(0.1f, 0.2f, 0.3f));
        var renderer = obj.AddComponent(new Renderer("coin"));
        var target = new Vector3(1.3f, -2.7f, 5.1f);
        // Reads the live value on each call, so the same delegate serves before and after the last
        // tick. Alpha goes into X to let all three kinds share one comparison.
        Func<Vector3> read = kind switch
        {
            Kind.Move => () => obj.transform.position,
            Kind.Scale => () => obj.transform.localScale,
            _ => () => new Vector3(renderer.Alpha, 0, 0),
        };
        switch (kind)
        {
            case Kind.Move: host.Engine.Tweens.MoveTo(obj, target, Axes.All, TweenOptions.Default); break;
            case Kind.Scale: host.Engine.Tweens.ScaleTo(obj, target, Axes.All, new TweenOptions()); break;
            // The shared target is replaced by the alpha in the form that read returns; the vector
            // above has no meaning for a fade.
            default: host.Engine.Tweens.FadeTo(obj, 0.3f, new TweenOptions()); target = new Vector3(0.3f, 0, 0); break;
        }

        // At 30 fps this is 29 ticks, one step short of a second. The next tick must finish the
        // tween, even though 30 additions of 1f / 30 need not sum to exactly 1.
        host.Tick(fps - 1);
        Assert.NotEqual(target, read());
        host.Tick();
        Assert.Equal(target, read());
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Move_from_sets_the_value_at_once_and_returns_after_the_delay()
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj", new Vector3(1, 2, 3));

        // Y jumps to 10 before any tick and later returns to the 2 it had at the call, so the
        // start value must be stored before it is overwritten.
        host.Engine.Tweens.MoveFrom(obj, Axes.Y, 10, Linear(0.5f, delay: 0.5f));
        Assert.Equal(new Vector3(1, 10, 3), obj.transform.position);

        host.TickFor(0.45f);
        Assert.Equal(new Vector3(1, 10, 3), obj.transform.position);
        // Now at 0.75 s, halfway through the motion, where Y is near 6. The wide range only
        // demands that it is on its way.
        host.TickFor(0.3f);
        Assert.InRange(obj.transform.position.Y, 2.5f, 9.5f);
        host.TickFor(0.3f);
        Assert.Equal(new Vector3(1, 2, 3), obj.transform.position);
    }

    [Fact]
    public void Move_to_with_a_delay_starts_from_where_the_object_is_when_the_delay_ends()
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj");
        host.Engine.Tweens.MoveTo(obj, Axes.X, 10, Linear(1f, delay: 0.5f));

        host.TickFor(0.25f);
        Assert.Equal(0, obj.transform.position.X);
        // Moved during the delay. At 1 s the tween is half done, so starting from 4 gives 4 + 6 /
        // 2 = 7, while a start captured at the call would give 5.
        obj.transform.position = new Vector3(4, 0, 0);
        host.TickFor(0.75f);

        Assert.InRange(obj.transform.position.X, 6.8f, 7.2f);
        host.TickFor(0.6f);
        Assert.Equal(new Vector3(10, 0, 0), obj.transform.position);
    }

    [Theory]
    // A second scale-to stops the first where it is and goes on from there over its own full duration,
    [InlineData(5f, 3.5f, 5f)]
    // also when it repeats the first one's arguments.
    [InlineData(3f, 2.5f, 3f)]
    public void A_second_tween_of_a_kind_takes_over_from_where_the_first_stands(float second, float atOneSecond, float atTheEnd)
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj");
        host.Engine.Tweens.ScaleTo(obj, new Vector3(3), Axes.All, Linear(1f));
        host.TickFor(0.5f);
        Assert.Equal(2f, obj.transform.localScale.X, 1e-3f);

        // The first tween stands at 2, halfway from 1 to 3. Half a second later a target of 5
        // gives 2 + 3 / 2 = 3.5, and a target of 3 gives 2.5. Had the repeated call been ignored,
        // the first tween would already have reached 3.
        host.Engine.Tweens.ScaleTo(obj, new Vector3(second), Axes.All, Linear(1f));
        host.TickFor(0.5f);
        Assert.Equal(atOneSecond, obj.transform.localScale.X, 0.05f);

        host.TickFor(0.6f);
        Assert.Equal(new Vector3(atTheEnd), obj.transform.localScale);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_delayed_tween_takes_over_only_when_its_delay_ends()
    {
        // "Shrink to 45, then grow back to 60 after 0.3 s."
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj");
        obj.transform.localScale = new Vector3(60);
        host.Engine.Tweens.ScaleTo(obj, new Vector3(45), Axes.All, new TweenOptions(Duration: 0.3f));
        // Started while the shrink is still running, so registering it must not stop the shrink;
        // the takeover comes only when the 0.3 s delay is over.
        host.Engine.Tweens.ScaleTo(obj, new Vector3(60), Axes.All, new TweenOptions(Duration: 0.3f, Delay: 0.3f));

        var seen = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Tick();
            seen.Add(obj.transform.localScale.X);
        }

        var lowest = seen.IndexOf(seen.Min());
        Assert.InRange(seen[lowest], 45f, 45.5f);
        // The shrink lasts 0.3 s, or 15 ticks of 1/50 s, which puts the lowest value near index
        // 14. The margin allows for a frame or so at the handover.
        Assert.InRange(lowest, 13, 16);
        // Falling up to the lowest point and rising after it rules out a jump at the handover and
        // two tweens pulling against each other.
        for (var i = 1; i <= lowest; i++) Assert.True(seen[i] <= seen[i - 1], $"grew at frame {i}");
        for (var i = lowest + 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"shrank at frame {i}");
        Assert.Equal(60f, seen[^1]);
    }

    [Fact]
    public void A_fade_restarted_every_frame_starts_each_time_from_the_alpha_reached()
    {
        using var host = new HeadlessHost(1f / 30);
        var obj = host.Engine.CreateObject("obj");
        var renderer = obj.AddComponent(new Renderer("coin"));
        var options = new TweenOptions(0.7f, 0f, Ease.InOutQuad);

        // Only the first step of each 0.7 s fade is taken: 2 (dt / 0.7)^2 of what is left.
        var expected = 1.0;
        // Each step removes 2 / 21^2, about 0.45 %, of the remaining alpha, leaving about 0.934
        // after 15 frames. A restart from full alpha would stay near 0.995.
        for (var frame = 0; frame < 15; frame++)
        {
            host.Engine.Tweens.FadeTo(obj, 0f, options);
            host.Tick();
            expected *= 1 - 2 * Math.Pow(1.0 / 30 / 0.7, 2);
        }

        Assert.Equal(expected, renderer.Alpha, 1e-4);
        // Each restart replaces the previous fade, so they do not pile up.
        Assert.Equal(1, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_shake_that_takes_over_shakes_about_the_same_rest_position()
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj", new Vector3(1, 2, 3));
        host.Engine.Tweens.ShakePosition(obj, new Vector3(0.5f), Linear(1f));
        host.TickFor(0.3f);
        Assert.NotEqual(new Vector3(1, 2, 3), obj.transform.position);

        // Starts while the object is displaced. The rest position has to carry over from the first
        // shake; taking the current position instead would leave the object off its place at the
        // end.
        host.Engine.Tweens.ShakePosition(obj, new Vector3(0.5f), Linear(1f));
        host.TickFor(0.9f);
        Assert.True(host.Engine.Tweens.IsRunning(obj, TweenKind.Shake), "the second shake runs its own full second");
        host.TickFor(0.2f);

        Assert.Equal(new Vector3(1, 2, 3), obj.transform.position);
    }

    [Fact]
    public void Ping_pong_keeps_swinging_and_waits_out_its_delay_on_each_leg()
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj");
        host.Engine.Tweens.MoveTo(obj, Axes.X, 1, Linear(0.5f, delay: 0.25f, LoopMode.PingPong));

        // leg: 0.25 s still, then 0.5 s of motion; legs alternate 0 -> 1 and 1 -> 0, with no drift over many legs.
        (float Time, float X)[] expected = [(0.2f, 0), (0.5f, 0.5f), (0.85f, 1), (1.25f, 0.5f), (1.6f, 0), (2.0f, 0.5f), (2.35f, 1), (2.75f, 0.5f), (20.0f, 0.5f), (20.375f, 1)];
        var elapsed = 0f;
        foreach (var (time, x) in expected)
        {
            host.TickFor(time - elapsed);
            elapsed = time;
            // At 2 units per second one tick moves 0.04, so the tolerance covers between three and
            // four ticks.
            Assert.True(MathF.Abs(obj.transform.position.X - x) < 0.15f, $"x = {obj.transform.position.X} at {time} s, expected {x}");
        }
        Assert.True(host.Engine.Tweens.IsRunning(obj, TweenKind.Move));
    }

    [Fact]
    public void Only_the_named_axes_change()
    {
        using var host = new HeadlessHost(1f / 50);
        var moved = host.Engine.CreateObject("moved", new Vector3(1, 2, 3));
        var scaled = host.Engine.CreateObject("scaled");
        host.Engine.Tweens.MoveTo(moved, Axes.X, 5, Linear(0.5f));
        // The 4s lie on axes that are not named and must be ignored, leaving X and Z at 1.
        host.Engine.Tweens.ScaleTo(scaled, new Vector3(4, 9, 4), Axes.Y, Linear(0.5f));

        host.TickFor(0.25f);
        // Y changes while the X move is running. The tween must write X alone, or it would put the
        // old Y of 2 back on its next step.
        moved.transform.position = moved.transform.position with { Y = 7 };
        host.TickFor(0.5f);

        Assert.Equal(new Vector3(5, 7, 3), moved.transform.position);
        Assert.Equal(new Vector3(1, 9, 1), scaled.transform.localScale);
    }

    [Fact]
    public void Fade_reaches_every_renderer_of_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        var child = root.AddChild("child");
        var grandchild = child.AddChild("grandchild");
        var other = host.Engine.CreateObject("other");
        // One renderer on each level shows that the fade goes deeper than direct children.
        Renderer[] faded = [root.AddComponent(new Renderer("a")), child.AddComponent(new Renderer("b")), grandchild.AddComponent(new Renderer("c"))];
        var untouched = other.AddComponent(new Renderer("d"));

        host.Engine.Tweens.FadeTo(root, 0.35f, new TweenOptions(Duration: 0.5f));
        host.TickFor(0.6f);

        Assert.All(faded, r => Assert.Equal(0.35f, r.Alpha));
        Assert.Equal(1f, untouched.Alpha);
    }

    [Fact]
    public void Tweens_end_with_their_object()
    {
        using var host = new HeadlessHost(1f / 50);
        var obj = host.Engine.CreateObject("obj");
        var lingering = host.Engine.CreateObject("lingering");
        host.Engine.Tweens.MoveTo(obj, Axes.X, 10, Linear(1f));
        host.Engine.Tweens.MoveTo(lingering, Axes.X, 10, Linear(1f));
        host.TickFor(0.2f);

        host.Engine.Destroy(obj);
        // A delayed destroy leaves the object alive until 0.5 s, so its tween goes on and reaches
        // 4 at 0.4 s.
        host.Engine.Destroy(lingering, 0.3f);
        // Read after the destroy; an unchanged value later shows that the tween no longer writes
        // to the object.
        var x = obj.transform.position.X;
        host.TickFor(0.2f);
        Assert.Equal(x, obj.transform.position.X);
        Assert.Equal(4f, lingering.transform.position.X, 1e-3f);
        // At 0.6 s the lingering object is gone too. Both moves would have run for 1 s, so only
        // the destroys can have emptied the list.
        host.TickFor(0.2f);

        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}
