using Brumora.Platform.Audio;

namespace Brumora.Game.Content.Sounds;

/// <summary>
/// A mono mix bus in floating point. Layers are added into it, then <see cref="ToClip"/> cleans it up
/// (DC, edge fades, soft limiting, normalising) and converts it to 16-bit PCM once.
/// </summary>
internal sealed class SoundBuffer
{
    /// <summary>Fade applied at the start of every clip; short enough to keep a click's attack.</summary>
    public const double FadeInSeconds = 0.002;

    /// <summary>Fade applied at the end of every clip.</summary>
    public const double FadeOutSeconds = 0.015;

    private readonly float[] _samples;

    public SoundBuffer(double seconds, int sampleRate = SoundBank.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public int Length => _samples.Length;

    public Span<float> Samples => _samples;

    /// <summary>The sample index at <paramref name="seconds"/>, clamped to the buffer.</summary>
    public int IndexOf(double seconds) => Math.Clamp((int)Math.Round(seconds * SampleRate), 0, _samples.Length);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds whose pitch glides
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>. The envelope is given the time since
    /// the tone began.
    /// </summary>
    public void AddTone(Waveform waveform, double start, double duration, double fromHz, double toHz,
        Func<double, float> envelope, float gain)
    {
        int first = IndexOf(start);
        int end = IndexOf(start + duration);
        var oscillator = new Oscillator(waveform, SampleRate);
        // Gliding by a constant ratio per sample is the exponential sweep without a Pow per sample.
        double frequency = fromHz;
        double ratio = end > first ? Math.Pow(toHz / fromHz, 1.0 / (end - first)) : 1;
        double step = 1.0 / SampleRate;
        for (int i = first; i < end; i++)
        {
            double t = (i - first) * step;
            _samples[i] += gain * envelope(t) * Taper(end - i) * oscillator.Next(frequency);
            frequency *= ratio;
        }
    }

    /// <summary>
    /// Adds a struck tone: a linear attack, then exponential decay with <paramref name="timeConstant"/>, until the
    /// end of the buffer (or until it has died away). The cheap path for chimes, clangs and thuds.
    /// </summary>
    public void AddStrike(Waveform waveform, double start, double hz, double attack, double timeConstant, float gain)
    {
        int first = IndexOf(start);
        // Beyond eight time constants the tone is below -69 dB; stop there.
        int end = IndexOf(start + attack + 8 * timeConstant);
        int attackSamples = Math.Max(1, (int)Math.Round(attack * SampleRate));
        double decay = Math.Exp(-1.0 / (timeConstant * SampleRate));
        var oscillator = new Oscillator(waveform, SampleRate);
        double level = 1;
        for (int i = first; i < end; i++)
        {
            int n = i - first;
            double shape;
            if (n < attackSamples)
            {
                shape = (double)n / attackSamples;
            }
            else
            {
                shape = level;
                level *= decay;
            }

            _samples[i] += (float)(gain * shape) * Taper(end - i) * oscillator.Next(hz);
        }
    }

    /// <summary>
    /// Adds seeded white noise, band-limited by two-pole low and high passes, with an envelope;
    /// <paramref name="lowPassHz"/> gives the low pass's cutoff at time t since the start (so it can sweep).
    /// </summary>
    public void AddNoise(uint seed, double start, double duration, Func<double, double> lowPassHz, double highPassHz,
        Func<double, float> envelope, float gain)
    {
        int first = IndexOf(start);
        int end = IndexOf(start + duration);
        var noise = new Noise(seed);
        var low1 = new OnePoleLowPass(lowPassHz(0), SampleRate);
        var low2 = new OnePoleLowPass(lowPassHz(0), SampleRate);
        var high1 = new OnePoleHighPass(highPassHz, SampleRate);
        var high2 = new OnePoleHighPass(highPassHz, SampleRate);
        double step = 1.0 / SampleRate;
        for (int i = first; i < end; i++)
        {
            double t = (i - first) * step;
            // Updating the cutoff costs an Exp; every 32 samples is smooth enough for a sweep.
            if (((i - first) & 31) == 0)
            {
                double cutoff = lowPassHz(t);
                low1.SetCutoff(cutoff);
                low2.SetCutoff(cutoff);
            }

            float value = high2.Process(high1.Process(low2.Process(low1.Process(noise.Next()))));
            _samples[i] += gain * envelope(t) * Taper(end - i) * value;
        }
    }

    /// <summary>Filters the whole buffer in place through a one-pole low pass.</summary>
    public void LowPass(double cutoffHz)
    {
        var filter = new OnePoleLowPass(cutoffHz, SampleRate);
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] = filter.Process(_samples[i]);
        }
    }

    /// <summary>Filters the whole buffer in place through a one-pole high pass.</summary>
    public void HighPass(double cutoffHz)
    {
        var filter = new OnePoleHighPass(cutoffHz, SampleRate);
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] = filter.Process(_samples[i]);
        }
    }

    /// <summary>Multiplies everything by <paramref name="gain"/>.</summary>
    public void Scale(float gain)
    {
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] *= gain;
        }
    }

    /// <summary>Saturates smoothly: <c>tanh(drive·x)</c>, scaled so that the level around zero is unchanged.</summary>
    public void Drive(float drive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(drive);
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] = MathF.Tanh(drive * _samples[i]) / drive;
        }
    }

    /// <summary>
    /// Leaves samples below <paramref name="threshold"/> alone and bends larger ones smoothly towards 1, so that
    /// no sample can reach full scale.
    /// </summary>
    public void SoftLimit(float threshold)
    {
        if (threshold is <= 0 or >= 1)
        {
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "must lie between 0 and 1");
        }

        float headroom = 1 - threshold;
        for (int i = 0; i < _samples.Length; i++)
        {
            float x = _samples[i];
            float magnitude = MathF.Abs(x);
            if (magnitude > threshold)
            {
                _samples[i] = MathF.CopySign(threshold + headroom * MathF.Tanh((magnitude - threshold) / headroom), x);
            }
        }
    }

    /// <summary>Scales so that the largest magnitude is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public void Normalize(float peak)
    {
        float max = Peak();
        if (max > 0)
        {
            Scale(peak / max);
        }
    }

    public float Peak()
    {
        float max = 0;
        foreach (float x in _samples)
        {
            max = MathF.Max(max, MathF.Abs(x));
        }

        return max;
    }

    /// <summary>Linear fades at both ends so that the clip starts and stops at zero.</summary>
    public void FadeEdges(double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(IndexOf(fadeInSeconds), _samples.Length);
        for (int i = 0; i < fadeIn; i++)
        {
            _samples[i] *= (float)i / fadeIn;
        }

        int fadeOut = Math.Min(IndexOf(fadeOutSeconds), _samples.Length);
        for (int i = 0; i < fadeOut; i++)
        {
            _samples[_samples.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>
    /// Finishes the mix: removes DC and sub-sonic drift, fades the edges, rounds off the top peaks and
    /// normalises to <paramref name="peak"/> of full scale (at most about -1 dBFS), then converts to 16-bit PCM.
    /// </summary>
    public AudioClip ToClip(string name, float peak)
    {
        if (peak is <= 0 or > 0.9f)
        {
            throw new ArgumentOutOfRangeException(nameof(peak), peak, "must lie in (0, 0.9]");
        }

        HighPass(15);
        RemoveMean();
        FadeEdges(FadeInSeconds, FadeOutSeconds);
        Normalize(1f);
        SoftLimit(0.85f);
        Normalize(peak);

        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(_samples[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        }

        return new AudioClip(name, SampleRate, pcm);
    }

    // A layer cut off mid-sound would click; every layer ramps out over its last couple of milliseconds.
    private float Taper(int samplesLeft)
    {
        int taper = SampleRate / 500;
        return samplesLeft >= taper ? 1f : (float)samplesLeft / taper;
    }

    private void RemoveMean()
    {
        double sum = 0;
        foreach (float x in _samples)
        {
            sum += x;
        }

        float mean = (float)(sum / _samples.Length);
        for (int i = 0; i < _samples.Length; i++)
        {
            _samples[i] -= mean;
        }
    }
}
