using Brumora.Desktop.Host;

namespace Brumora.Desktop.Tests;

public class FrameClockTests
{
    private const long Frequency = 1_000_000;   // microseconds

    /// <summary>
    /// A clock that moves only when slept on, spun on or worked in, waking each sleep a set time late, and every
    /// <paramref name="spikeEvery"/>th sleep <paramref name="spikeMicros"/> later still.
    /// </summary>
    private sealed class FakeTime(long oversleepMicros, int spikeEvery = 0, long spikeMicros = 0)
    {
        private int _sleeps;

        public long Now;
        public long Slept;
        public long Spun;
        public int Reads;

        public long Read()
        {
            Reads++;
            return Now;
        }

        public void Sleep(double seconds)
        {
            var micros = (long)(seconds * Frequency) + oversleepMicros;
            if (spikeEvery > 0 && ++_sleeps % spikeEvery == 0) micros += spikeMicros;
            Now += micros;
            Slept += micros;
        }

        // Each read the frame clock makes costs a tick, counted as spinning.
        public long SpinRead()
        {
            var t = Read();
            Now++;
            Spun++;
            return t;
        }

        public FrameClock Clock(int rate) => new(SpinRead, Sleep, Frequency) { Rate = rate };
    }

    [Theory]
    [InlineData(0)]       // a precise timer
    [InlineData(60)]      // one that wakes a little late, as Linux's does
    [InlineData(1500)]    // a coarse one
    public void Frames_end_on_their_deadlines_sleeping_nearly_all_the_wait(long oversleep)
    {
        var time = new FakeTime(oversleep);
        var clock = time.Clock(30);
        var ends = new List<long>();
        for (var i = 0; i < 60; i++)
        {
            time.Now += 3000;   // the frame's own work
            clock.Wait();
            ends.Add(time.Now);
        }
        // After the first few frames the clock has learnt the timer's lateness: every frame ends within a few
        // microseconds of its deadline, one period after the last, and the wait is spent asleep.
        for (var i = 10; i < ends.Count; i++) Assert.InRange(ends[i] - ends[i - 1], 33_300, 33_370);
        var waited = 60 * (33_333 - 3000);
        Assert.True(time.Slept > waited * 0.9, $"slept {time.Slept} µs of {waited}");
        Assert.True(clock.SpinSeconds <= FrameClock.MaximumSpinFraction / 30);
    }

    [Fact]
    public void Frames_keep_their_deadlines_when_a_few_wake_ups_come_milliseconds_late()
    {
        // A busy machine: sleeps end 60 µs late, and one in fifty 3 ms late.
        var time = new FakeTime(60, spikeEvery: 50, spikeMicros: 3000);
        var clock = time.Clock(30);
        var late = 0;
        var deadline = 0L;
        for (var i = 0; i < 300; i++)
        {
            time.Now += 3000;
            clock.Wait();
            deadline = deadline == 0 ? time.Now : deadline + 33_333;
            if (time.Now - deadline > 100) late++;
        }
        // Only the first late wake-up, before the clock knew of such, ends its frame late: the 99th percentile holds.
        Assert.True(late <= 1, $"{late} of 300 frames ended late");
        Assert.True(time.Slept > 300 * (33_333 - 3000 - 3800) * 0.95, $"slept {time.Slept} µs");
    }

    [Fact]
    public void A_frame_that_kept_its_picture_sleeps_to_its_deadline_without_spinning()
    {
        var time = new FakeTime(60, spikeEvery: 50, spikeMicros: 3000);
        var clock = time.Clock(30);
        var ends = new List<long>();
        for (var i = 0; i < 100; i++)
        {
            time.Now += 1000;
            clock.Wait(onTime: false);
            ends.Add(time.Now);
        }
        // Two reads of the clock a frame (before and after the sleep), no spinning at all; still one frame a period.
        Assert.True(time.Reads <= 2 * 100, $"{time.Reads} reads of the clock");
        Assert.InRange((ends[^1] - ends[0]) / 99.0, 33_333, 33_333 + 100);
    }

    [Fact]
    public void A_stalled_frame_starts_a_new_grid_instead_of_a_burst_of_catching_up()
    {
        var time = new FakeTime(0);
        var clock = time.Clock(30);
        time.Now += 1000;
        clock.Wait();
        var before = time.Now;
        time.Now += 200_000;   // a stall of six frames
        clock.Wait();
        Assert.True(time.Now - before - 200_000 < 100, "the late frame does not wait");
        var stallEnd = time.Now;
        time.Now += 1000;
        clock.Wait();
        // The next frame still takes a whole period: no frames are rushed out to make up for the stall.
        Assert.InRange(time.Now - stallEnd, 33_300, 33_400);
    }

    [Fact]
    public void Without_a_rate_it_never_waits()
    {
        var time = new FakeTime(0);
        var clock = time.Clock(0);
        for (var i = 0; i < 5; i++) clock.Wait();
        Assert.Equal(0, time.Slept);
        Assert.True(time.Now < 20);
    }
}
