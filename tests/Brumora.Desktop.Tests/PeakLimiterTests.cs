using Brumora.Desktop.Audio;

namespace Brumora.Desktop.Tests;

/// <summary>The limiter on the final mix: quiet mixes untouched, loud ones held below full scale, then let go.</summary>
public class PeakLimiterTests
{
    private const int Rate = 44100;

    /// <summary>Stereo frames of a sine at <paramref name="level"/> (full scale 1) for <paramref name="seconds"/>.</summary>
    private static float[] Sine(double seconds, float level, double hz = 440)
    {
        var frames = (int)(seconds * Rate);
        var buffer = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            buffer[2 * i] = buffer[2 * i + 1] = level * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return buffer;
    }

    [Fact]
    public void A_mix_below_the_ceiling_passes_sample_for_sample()
    {
        var quiet = Sine(0.5, 0.8f);
        var copy = (float[])quiet.Clone();
        var limiter = new PeakLimiter(Rate);
        limiter.Process(quiet, 2);
        Assert.Equal(copy, quiet);
        Assert.Equal(1f, limiter.LowestGain);
    }

    [Theory]
    [InlineData(1.2f)]      // the start beeps and the engine together
    [InlineData(3f)]        // everything at once
    [InlineData(40f)]
    public void A_mix_louder_than_full_scale_never_passes_the_ceiling(float level)
    {
        var loud = Sine(0.5, level);
        var limiter = new PeakLimiter(Rate);
        // In the pieces raylib hands over, the gain carrying over from one to the next.
        for (var at = 0; at < loud.Length; at += 1024) limiter.Process(loud.AsSpan(at, Math.Min(1024, loud.Length - at)), 2);
        Assert.All(loud, s => Assert.InRange(s, -PeakLimiter.DefaultCeiling, PeakLimiter.DefaultCeiling));
        Assert.InRange(limiter.LowestGain, PeakLimiter.DefaultCeiling / level * 0.999f, PeakLimiter.DefaultCeiling / level * 1.001f);
        // Held down, not muted: the loud part still sounds at nearly the ceiling.
        Assert.True(loud[^400..].Max() > 0.85f * PeakLimiter.DefaultCeiling);
    }

    [Fact]
    public void After_a_loud_moment_the_gain_comes_back_within_the_release_time_without_jumping()
    {
        var limiter = new PeakLimiter(Rate);
        limiter.Process(Sine(0.1, 2f), 2);
        Assert.True(limiter.Gain < 0.5f);
        var after = Sine(1.0, 0.5f);
        limiter.Process(after, 2);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain} a second later");

        // The way back up is smooth: no step between neighbouring frames beyond what the sine itself moves.
        var limiter2 = new PeakLimiter(Rate);
        limiter2.Process(Sine(0.1, 2f), 2);
        var gains = new List<float>();
        var one = new float[2];
        for (var i = 0; i < Rate / 10; i++)
        {
            one[0] = one[1] = 0.5f;
            limiter2.Process(one, 2);
            gains.Add(one[0] / 0.5f);
        }
        Assert.True(gains.Zip(gains.Skip(1), (a, b) => b - a).All(d => d >= 0 && d < 0.001f));
    }
}
