namespace Brumora.Platform.Audio;

/// <summary>A sound as mono 16-bit PCM. The game synthesizes its clips; the host uploads them once.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, short[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public string Name { get; }

    /// <summary>Which of the player's volumes the clip plays at, under the listener volume.</summary>
    public SoundChannel Channel { get; init; } = SoundChannel.Effects;

    public int SampleRate { get; }
    public short[] Samples { get; }
    public float Length => (float)Samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
