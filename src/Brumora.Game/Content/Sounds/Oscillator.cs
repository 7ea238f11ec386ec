namespace Brumora.Game.Content.Sounds;

/// <summary>
/// A phase-accumulating oscillator. Square and saw are band-limited with PolyBLEP so that bright,
/// high notes do not alias into audible junk.
/// </summary>
internal struct Oscillator
{
    private readonly Waveform _waveform;
    private readonly double _sampleRate;
    private double _phase;

    public Oscillator(Waveform waveform, int sampleRate, double phase = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _waveform = waveform;
        _sampleRate = sampleRate;
        _phase = phase - Math.Floor(phase);
    }

    /// <summary>The current phase in cycles, in [0, 1).</summary>
    public readonly double Phase => _phase;

    /// <summary>Returns the current sample and advances by one sample at <paramref name="frequency"/> Hz.</summary>
    public float Next(double frequency)
    {
        double increment = frequency / _sampleRate;
        float value = Sample(_waveform, _phase, increment);
        _phase += increment;
        _phase -= Math.Floor(_phase);
        return value;
    }

    /// <summary>
    /// One sample of <paramref name="waveform"/> at <paramref name="phase"/> cycles, in [-1, 1];
    /// <paramref name="increment"/> is the phase step per sample (frequency / sample rate), used for band-limiting.
    /// </summary>
    public static float Sample(Waveform waveform, double phase, double increment)
    {
        phase -= Math.Floor(phase);
        double dt = Math.Clamp(Math.Abs(increment), 1e-9, 0.5);
        return waveform switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
            Waveform.Saw => (float)(2 * phase - 1 - PolyBlep(phase, dt)),
            Waveform.Square => (float)((phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1, dt)),
            Waveform.Triangle => (float)(1 - 4 * Math.Abs(phase - 0.5)),
            _ => throw new ArgumentOutOfRangeException(nameof(waveform), waveform, null),
        };
    }

    // Smooths the unit step of a discontinuity at phase 0 over one sample either side.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }
}
