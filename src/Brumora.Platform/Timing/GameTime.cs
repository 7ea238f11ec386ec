namespace Brumora.Platform.Timing;

/// <summary>Frame time, time since start and the target frame rate that hosts honour.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;

    /// <summary>Seconds the current frame advanced the clock by.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public float time => (float)TimeExact;

    public float fixedDeltaTime => FixedStep;
    public long frameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; -1 leaves it to the host.</summary>
    public int targetFrameRate { get; set; } = -1;

    internal double TimeExact { get; private set; }

    internal void Advance(float dt)
    {
        deltaTime = dt;
        TimeExact += dt;
        frameCount++;
    }
}
