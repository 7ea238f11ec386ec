namespace Brumora.Game.Content.Sounds;

/// <summary>A one-pole (6 dB/octave) low-pass filter. A struct holding its state: keep it in a local and do not copy it mid-stream.</summary>
internal struct OnePoleLowPass
{
    private readonly double _sampleRate;
    private float _coefficient;
    private float _state;

    public OnePoleLowPass(double cutoffHz, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _sampleRate = sampleRate;
        _coefficient = 0;
        _state = 0;
        SetCutoff(cutoffHz);
    }

    /// <summary>Moves the cutoff without resetting the state, so sweeping it does not click.</summary>
    public void SetCutoff(double cutoffHz)
    {
        double hz = Math.Clamp(cutoffHz, 1, _sampleRate * 0.49);
        _coefficient = (float)(1 - Math.Exp(-2 * Math.PI * hz / _sampleRate));
    }

    public float Process(float input)
    {
        _state += _coefficient * (input - _state);
        return _state;
    }
}
