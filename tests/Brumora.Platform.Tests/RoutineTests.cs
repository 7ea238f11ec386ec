/*
 * Checks when routines step, what they wait for and when they end. A HeadlessHost advances the
 * engine by a fixed frame time, so waits in seconds can be checked as exact frame counts, while
 * Probe components run the routines. The download tests need real time as well, since their
 * replies come over a loopback socket; they tick until a condition holds instead of for a set
 * number of frames.
 */
using System.Net;
using System.Net.Sockets;
using Brumora.Platform.Net;
using Brumora.Platform.Scene;
using Brumora.Platform.Timing;

namespace Brumora.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// The expected count is seconds times fps, rounded up: 1.656 s at 30 fps is 49.68 and so 50
    /// frames, at 50 fps 82.8 and so 83. Where the product is whole, as 2 s at 30 fps, the wait
    /// must take exactly 60 frames, not 61.
    /// </summary>
    [Theory]
    [InlineData(2f, 30, 0, 60)]
    [InlineData(2f, 50, 0, 100)]
    [InlineData(1.656f, 30, 0, 50)]
    [InlineData(1.656f, 50, 0, 83)]
    [InlineData(0.5f, 30, 0, 15)]
    [InlineData(0.5f, 50, 0, 25)]
    // Whole seconds stay exact after a long run: no drift makes the wait a frame late.
    [InlineData(10f, 30, 900, 300)]
    [InlineData(10f, 50, 900, 500)]
    [InlineData(10f, 60, 5000, 600)]
    [InlineData(1f, 50, 30000, 50)]
    public void Wait_for_seconds_resumes_on_the_first_frame_at_least_that_long_after(float seconds, int fps, int warmUp, int frames)
    {
        using var host = new HeadlessHost(1f / fps);
        var probe = host.Add("probe");
        long started = -1, resumed = -1;
        IEnumerator<Wait> Waiting()
        {
            started = host.Frame;
            yield return Wait.ForSeconds(seconds);
            resumed = host.Frame;
        }
        // Starting from Update puts the start on a known frame after the warm-up, with the clock
        // already at a large value in the long cases.
        probe.OnUpdate = p =>
        {
            if (host.Frame == warmUp + 1) p.Run(Waiting());
        };

        // The five spare frames let a late resume show up as a wrong count; without them resumed
        // would stay -1.
        host.Tick(warmUp + frames + 5);

        Assert.Equal(warmUp + 1, started);
        Assert.Equal(frames, resumed - started);
    }

    /// <summary>
    /// At 50 fps 0.1 s is 5 frames and 0.2 s is 10. "a" therefore logs on frames 1, 6 and 11, and
    /// "b" on 1 and 11. On frame 11 both are due and step in the order they were started.
    /// </summary>
    [Fact]
    public void First_step_runs_inside_the_starter_and_instances_run_side_by_side()
    {
        using var host = new HeadlessHost(1f / 50);
        var probe = host.Add("probe");
        host.Tick();

        probe.StartTicks("a", 0.1f, 3);
        // No tick has passed since StartTicks, so this entry can only come from the start call
        // itself.
        Assert.Equal([("a", 1L)], probe.TickLog);
        probe.StartTicks("b", 0.2f, 2);
        Assert.Equal(2, probe.RunningRoutines("Ticks"));

        // A routine still waits once after its last entry: "a" ends on frame 16 and "b" on 21,
        // well within these ticks.
        host.Tick(50);

        Assert.Equal([("a", 1L), ("b", 1L), ("a", 6L), ("a", 11L), ("b", 11L)], probe.TickLog);
        Assert.Equal(0, probe.RunningRoutines("Ticks"));
    }

    [Fact]
    public async Task Wait_for_download_resumes_once_the_reply_has_arrived()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new RawHttpServer(async (x, stop) =>
        {
            // The reply is held back until the test sets release; the stop token ends this wait if
            // the server is disposed first.
            await release.Task.WaitAsync(stop);
            await RawHttpServer.Reply("hello, route")(x, stop);
        });
        using var host = new HeadlessHost();
        var probe = host.Add("probe");
        Download? download = null;
        var resumed = false;
        IEnumerator<Wait> Fetch()
        {
            download = host.Engine.Http.Get(server.BaseAddress + "probe");
            yield return Wait.ForDownload(download);
            Assert.True(download.IsDone);
            resumed = true;
        }
        probe.Run(Fetch());

        // Once the request's head has been read, the download is surely under way, so the ten
        // ticks below test waiting and not a request that has yet to be sent.
        await server.FirstExchange.WaitAsync(TimeSpan.FromSeconds(20));
        host.Tick(10);
        Assert.False(resumed);

        release.SetResult();
        host.TickUntilReal(() => resumed);

        Assert.Equal("hello, route", download!.Text);
        Assert.Null(download.Error);
        Assert.Equal(200, download.StatusCode);
    }

    [Fact]
    public void Wait_for_a_failed_download_resumes_with_an_error()
    {
        // Listening on port 0 gets a free port from the system; closing the listener again leaves
        // a port on which a connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var host = new HeadlessHost();
        var probe = host.Add("probe");
        Download? download = null;
        IEnumerator<Wait> Fetch()
        {
            download = host.Engine.Http.Get($"http://127.0.0.1:{port}/");
            yield return Wait.ForDownload(download);
        }
        probe.Run(Fetch());

        // The routine has nothing after its wait, so its leaving the list shows that the failed
        // download woke it.
        host.TickUntilReal(() => host.Engine.Routines.Count == 0);

        Assert.NotNull(download!.Error);
        Assert.Equal("", download.Text);
    }

    /// <summary>
    /// Three endless routines, which nothing but the end of their object can stop: one destroyed at
    /// once, one after half a second, and one through its parent.
    /// </summary>
    [Fact]
    public void Routines_end_with_their_object_and_run_until_a_delayed_destroy_is_due()
    {
        using var host = new HeadlessHost(1f / 50);
        var resumes = new Dictionary<string, int>();
        IEnumerator<Wait> Count(string name)
        {
            while (true)
            {
                // A wait of zero seconds still gives up the frame, so the loop counts one resume a
                // frame. The start itself counts none, which is why a routine destroyed before the
                // first tick has no entry at all.
                yield return Wait.ForSeconds(0);
                resumes[name] = resumes.GetValueOrDefault(name) + 1;
            }
        }
        var now = host.Add("now");
        var later = host.Add("later");
        var parent = host.Engine.CreateObject("parent");
        var child = parent.AddChild("child").AddComponent<Probe>();
        foreach (var p in new[] { now, later, child }) p.Run(Count(p.gameObject.name));

        host.Engine.Destroy(now.gameObject);
        host.Engine.Destroy(later.gameObject, 0.5f);
        host.Engine.Destroy(parent);
        host.Tick(40);

        Assert.False(resumes.ContainsKey("now"));
        Assert.False(resumes.ContainsKey("child"));
        // 0.5 s at 50 fps is 25 frames, and the resume on the last of them still takes place.
        Assert.Equal(25, resumes["later"]);
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}
