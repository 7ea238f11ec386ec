namespace Brumora.Platform.Accessibility;

/// <summary>What a hit shows: the pulsing full-screen flash, a still red edge, or nothing.</summary>
public enum DamageFlash
{
    Pulse,
    Edge,
    None,
}
