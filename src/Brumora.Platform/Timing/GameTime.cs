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

    /// <summary>
    /// How fast game time runs against real time (the race's game speed); 1 by default, and again at every scene load.
    /// Frame time, fixed steps, timed routines and tweens all follow it; a script that moves by a distance a frame
    /// multiplies it in.
    /// </summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? MathF.Min(value, 1f) : 1f;
    }

    private float _timeScale = 1f;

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
