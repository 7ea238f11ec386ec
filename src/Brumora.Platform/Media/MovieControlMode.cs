namespace Brumora.Platform.Media;

/// <summary>How the player may interact with a full-screen movie.</summary>
public enum MovieControlMode
{
    /// <summary>Playback controls shown; the player may stop it.</summary>
    Full,

    /// <summary>A touch or click stops it; no controls.</summary>
    CancelOnInput,

    /// <summary>No controls, and neither a touch nor a key stops it.</summary>
    Hidden,
}
