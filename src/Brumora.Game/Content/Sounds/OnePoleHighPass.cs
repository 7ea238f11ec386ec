namespace Brumora.Game.Content.Sounds;

/// <summary>A one-pole high-pass filter: the input minus its one-pole low-passed part. Also serves as a DC blocker.</summary>
internal struct OnePoleHighPass
{
    private OnePoleLowPass _lowPass;

    public OnePoleHighPass(double cutoffHz, int sampleRate) => _lowPass = new OnePoleLowPass(cutoffHz, sampleRate);

    public void SetCutoff(double cutoffHz) => _lowPass.SetCutoff(cutoffHz);

    public float Process(float input) => input - _lowPass.Process(input);
}
