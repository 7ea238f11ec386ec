namespace Brumora.Platform.Audio;

/// <summary>The groups of sounds whose volumes the player sets apart, beside the listener (master) volume.</summary>
public enum SoundChannel
{
    /// <summary>Every sound but the engine's: beeps, coins, crashes, the menus' clicks.</summary>
    Effects,

    /// <summary>The bike's engine.</summary>
    Engine,
}
