/*
 * Checks the desktop host's arithmetic and yes-or-no decisions by calling them directly with plain
 * numbers and stub functions. Each test stands alone: the letterbox, frame limiter, address and
 * audio cases are single calls, while the tilt, frame statistics and monitor tests feed one object
 * a sequence of frames and look at its state in between. In those three the order of the calls
 * matters, because each result depends on the frames already fed in.
 */
using System.Numerics;
using Brumora.Desktop.Audio;
using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

public class HostMathTests
{
    /// <summary>
    /// The scale is the smaller of w/480 and h/800, and the leftover space is split evenly. For
    /// 1920 x 1080 that is min(4, 1.35) = 1.35, so the box is 648 wide and starts at (1920 - 648) /
    /// 2 = 636.
    /// </summary>
    [Theory]
    [InlineData(480, 800, 0, 0, 1f)]
    [InlineData(960, 1600, 0, 0, 2f)]
    [InlineData(1920, 1080, 636, 0, 1.35f)]     // wide: bars left and right
    [InlineData(480, 1000, 0, 100, 1f)]         // tall: bars above and below
    public void The_virtual_screen_fills_the_window_as_far_as_it_fits(int w, int h, float x, float y, float scale)
    {
        var box = Letterbox.Fit(w, h, 480, 800);
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(x, box.X);
        Assert.Equal(y, box.Y);
        // Half a pixel of slack absorbs float rounding in the scaled size.
        Assert.True(box.X + box.Width <= w + 0.5f && box.Y + box.Height <= h + 0.5f);
    }

    [Fact]
    public void Window_positions_map_to_gui_pixels_through_the_letterbox()
    {
        var box = Letterbox.Fit(1920, 1080, 480, 800);
        Assert.Equal(Vector2.Zero, box.ToVirtual(new Vector2(box.X, box.Y)));
        var corner = box.ToVirtual(new Vector2(box.X + box.Width, box.Y + box.Height));
        Assert.Equal(480f, corner.X, 2);
        Assert.Equal(800f, corner.Y, 2);
        // A click on the bar lies outside the GUI, so no button there takes it.
        Assert.True(box.ToVirtual(new Vector2(10, 500)).X < 0);
    }

    [Fact]
    public void Tilt_keys_lean_smoothly_to_full_tilt_and_settle_back()
    {
        var tilt = new KeyboardTilt();
        const float dt = 1f / 30f;
        // Rounded up, so this many updates cover at least the full tilt time even when it is no
        // whole number of frames.
        var frames = (int)MathF.Ceiling(KeyboardTilt.FullTiltSeconds / dt);
        var first = tilt.Update(1, dt);
        Assert.InRange(first, 0.05f, 0.5f);
        // Starts at 1 because the update above was already the first of these frames.
        for (var i = 1; i < frames; i++) tilt.Update(1, dt);
        Assert.Equal(1f, tilt.Value, 4);
        tilt.Update(1, dt);
        Assert.Equal(1f, tilt.Value);                   // never past full tilt

        tilt.Update(-1, dt);                            // the other key: passes smoothly through upright
        // One frame of the opposite key may only take a step off full tilt; a jump to zero or to
        // the other side would fail here.
        Assert.InRange(tilt.Value, 0.5f, 0.99f);
        for (var i = 0; i < frames * 3; i++) tilt.Update(0, dt);
        Assert.Equal(0f, tilt.Value);                   // released: back to level, not beyond
        Assert.Equal(0f, tilt.Update(1, 0f));           // no time, no change
    }

    [Fact]
    public void Frame_figures_are_median_99th_percentile_and_worst()
    {
        var stats = new FrameStats();
        // Fed from 100 down to 1, so the figures can't come out right without sorting. The work
        // time is twice the tick and the whole frame lasts 1000 - i, which makes the last frame
        // added the longest, at 999 ms.
        for (var i = 100; i >= 1; i--) stats.Add(i, 0, 0, i * 2, 1000 - i, i == 7 ? 4096 : 0);
        // The median is an actual sample, the 50th of 100, and not the 50.5 that averaging the
        // middle two would give.
        Assert.Equal((50.0, 99.0, 100.0), stats.Tick);
        Assert.Equal((100.0, 198.0, 200.0), stats.Work);
        Assert.Equal(999.0, stats.Frame.Worst);
        // One allocating frame in a hundred shows only in the worst figure; the median and the
        // 99th percentile stay at zero.
        Assert.Equal((0.0, 0.0, 4096.0), stats.Allocated);
        Assert.Contains("100 frames", stats.Format());
        Assert.Contains("bytes allocated", stats.Format());
        Assert.Equal((0.0, 0.0, 0.0), new FrameStats().Tick);

        // The first frame works 200 ms and lasts 900 ms, so the second (198 ms of work) starts 0.9 s in.
        var slowest = stats.Slowest(2);
        Assert.Equal([(200.0, 0.0), (198.0, 0.9)], slowest.Select(f => (f.WorkMs, Math.Round(f.AtSeconds, 3))));
        Assert.Contains("slowest frame work (ms at s): 200.0 at 0.00, 198.0 at 0.90,", stats.Format());
        Assert.Empty(new FrameStats().Slowest(3));
    }

    /// <summary>
    /// Vertical sync allows refresh / vsync frames a second, and a positive target can only lower
    /// that: 144 / 2 = 72 still leaves a target of 60 alone. With vsync 0 the target alone decides,
    /// so 120 passes on a 60 Hz monitor.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 60, 60)]
    [InlineData(30, 1, 60, 30)]
    [InlineData(30, 0, 60, 30)]
    [InlineData(120, 1, 60, 60)]     // vertical sync caps at the refresh rate
    [InlineData(120, 0, 60, 120)]
    [InlineData(60, 2, 144, 60)]
    [InlineData(-1, 2, 60, 30)]
    [InlineData(0, 1, 0, 60)]        // unknown refresh rate (Xvfb): a 60 Hz monitor is assumed
    [InlineData(-1, 2, 0, 30)]       // so every second refresh is still half of that
    [InlineData(30, 2, 0, 30)]
    [InlineData(120, 1, 0, 60)]
    public void The_frame_limiter_follows_the_target_rate_and_vsync(int target, int vsync, int refresh, int expected)
    {
        Assert.Equal(expected, FramePacing.FrameRate(target, vsync, refresh));
    }

    [Fact]
    public void The_refresh_rate_is_asked_at_start_and_again_only_when_the_window_may_be_on_another_monitor()
    {
        var count = 1;
        var monitor = 0;
        int[] rates = [60, 144];
        var asked = 0;
        // The lambdas capture the local variables themselves, so changing count or monitor below
        // changes what the next lookup sees.
        var refresh = new MonitorRefresh(() => count, () =>
        {
            asked++;
            return monitor;
        }, m => rates[m]);
        const double frame = 1.0 / 60;

        Assert.Equal(60, refresh.Update(frame, resized: false));
        for (var i = 0; i < 600; i++) refresh.Update(frame, resized: false);
        Assert.Equal(1, asked);                          // one monitor: ten seconds of frames ask nothing

        count = 2;                                       // a monitor plugged in
        refresh.Update(frame, resized: false);
        Assert.Equal(2, asked);
        monitor = 1;                                     // the window dragged over to it
        // 59 frames of 1/60 s stay just under a second, so the old rate still stands; the
        // double-length frame after them crosses it and triggers the lookup.
        for (var i = 0; i < 59; i++) refresh.Update(frame, resized: false);
        Assert.Equal(60, refresh.Rate);
        Assert.Equal(2, asked);                          // looked up about once a second, not each frame
        Assert.Equal(144, refresh.Update(frame * 2, resized: false));

        count = 1;
        monitor = 0;
        // A changed monitor count brings a lookup at once, without waiting out the second.
        Assert.Equal(60, refresh.Update(frame, resized: false));
        Assert.Equal(60, refresh.Update(frame, resized: true));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_desktop(string url, bool openable)
    {
        Assert.Equal(openable, UrlOpener.IsOpenable(url));
    }

    /// <summary>
    /// A sound card counts only with a playback node such as pcmC0D0p; a control node alone does
    /// not. A PulseAudio socket in the runtime directory or a PULSE_SERVER value is enough without
    /// any card.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], null, false)]
    [InlineData(new[] { "/dev/snd/pcmC0D0p" }, new[] { "/dev/snd/pcmC0D0p", "/dev/snd/controlC0" }, null, true)]
    [InlineData(new[] { "/dev/snd/controlC0" }, new[] { "/dev/snd/controlC0" }, null, false)]
    [InlineData(new[] { "/run/user/1/pulse/native" }, new string[0], null, true)]
    [InlineData(new string[0], new string[0], "tcp:host", true)]
    public void The_audio_device_is_tried_only_where_one_may_exist(string[] existing, string[] devSnd, string? pulseServer, bool expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Environment, file check and directory listing are all passed in, so the result does not
        // depend on the machine running the test.
        var found = AudioDeviceProbe.MayHaveDevice(
            name => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => "/run/user/1", "HOME" => "/home/u", _ => null },
            existing.Contains,
            _ => devSnd);
        Assert.Equal(expected, found);
    }
}
