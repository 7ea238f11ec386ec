namespace Brumora.Desktop.Audio;

/// <summary>
/// Keeps a mix of sounds below full scale: a frame louder than the ceiling turns the gain down at once, just enough
/// (so no sample ever passes the ceiling and nothing clips), and the gain then eases back up over the release
/// time. A mix that stays below the ceiling passes untouched. Works on interleaved float frames in place and
/// allocates nothing, so it can run on the audio thread.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>-1 dBFS: room for the resampling and format conversions after the mix.</summary>
    public const float DefaultCeiling = 0.891f;

    public const float DefaultReleaseSeconds = 0.15f;

    private readonly float _ceiling;
    private readonly float _release;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate, float ceiling = DefaultCeiling, float releaseSeconds = DefaultReleaseSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _ceiling = ceiling;
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The gain now (1 when the mix has been quiet for a while).</summary>
    public float Gain => _gain;

    /// <summary>The lowest gain so far: how hard the loudest moment had to be held down.</summary>
    public float LowestGain { get; private set; } = 1f;

    public void Process(Span<float> interleaved, int channels)
    {
        for (var at = 0; at + channels <= interleaved.Length; at += channels)
        {
            var frame = interleaved.Slice(at, channels);
            var peak = 0f;
            foreach (var s in frame) peak = MathF.Max(peak, MathF.Abs(s));
            _gain += (1f - _gain) * _release;
            if (peak * _gain > _ceiling) _gain = _ceiling / peak;
            if (_gain < LowestGain) LowestGain = _gain;
            if (_gain >= 0.99999f) continue;   // below the ceiling and recovered: leave the samples exactly as they are
            // The clamp only catches the rounding of ceiling / peak * sample.
            for (var c = 0; c < frame.Length; c++) frame[c] = Math.Clamp(frame[c] * _gain, -_ceiling, _ceiling);
        }
    }
}
