namespace Brumora.Game.Content.Sounds;

/// <summary>The basic oscillator shapes.</summary>
internal enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}
