namespace Brumora.Platform.Display;

/// <summary>
/// One graphics quality level, as the renderer and the scenery read it. A lower level draws less, not differently:
/// the road, traffic, coins and the GUI are always there.
/// </summary>
/// <param name="Name">Shown on the quality buttons.</param>
/// <param name="RenderScale">The 3D world is drawn at this fraction of the virtual screen's size and scaled up.</param>
/// <param name="AntiAliasing">1 for none; 2 draws the 3D world at twice the size and filters it down (supersampling).</param>
/// <param name="FogDistance">Multiplies the fog's start and end (at most 1, so that traffic placed ahead never pops in).</param>
/// <param name="SceneryDensity">Fraction of the roadside scenery props drawn (buildings, trees, rocks, lamps), 0..1.</param>
/// <param name="EffectParticles">Fraction of the effects' particles (explosion, fire, splash, sparkle) drawn, 0..1.</param>
/// <param name="BlobShadows">Whether the soft blob shadows under moving things are drawn.</param>
public sealed record GraphicsQuality(
    string Name,
    float RenderScale,
    int AntiAliasing,
    float FogDistance,
    float SceneryDensity,
    float EffectParticles,
    bool BlobShadows)
{
    /// <summary>The game's levels, cheapest first; the default is "Beautiful": its supersampling costs little on any graphics card.</summary>
    public static IReadOnlyList<GraphicsQuality> Standard { get; } =
    [
        new("Fastest", 0.5f, 1, 0.75f, 0.25f, 0.25f, false),
        new("Fast", 0.75f, 1, 0.85f, 0.5f, 0.5f, true),
        new("Good", 1f, 1, 1f, 1f, 1f, true),
        new("Beautiful", 1f, 2, 1f, 1f, 1f, true),
    ];

    public const int StandardDefault = 3;
}
