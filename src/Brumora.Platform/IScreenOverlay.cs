namespace Brumora.Platform;

/// <summary>
/// A screen of the platform's own drawn over the game (the house ads). The engine advances it at the start of every
/// frame and lets it record its GUI after the game's GUI pass, so it lies on top of everything. While one suspends
/// the game, as a phone suspends an app behind a full-screen ad, a frame only samples input and runs the overlays.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>True while the overlay covers the screen and the game behind it must stand still.</summary>
    bool SuspendsGame { get; }

    /// <summary>Each frame, suspended or not, with the host's frame time.</summary>
    void Advance(Engine engine, float frameTime);

    /// <summary>Records the overlay's GUI; the game's GUI of this frame is already recorded (none while suspended).</summary>
    void OnGUI(Engine engine);
}
