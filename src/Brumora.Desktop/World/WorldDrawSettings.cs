using Brumora.Platform.Display;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>What the world renderer does in one frame, from the graphics quality level and the scene's environment.</summary>
/// <param name="TargetWidth">Width of the render texture the world is drawn into.</param>
/// <param name="TargetHeight">Height of the render texture.</param>
/// <param name="Supersample">1, or 2 when the world is drawn at twice the size and filtered down.</param>
/// <param name="FogStart">Where the fog begins; the scene's own value or nearer.</param>
/// <param name="FogEnd">Where the fog hides everything; the scene's own value or nearer.</param>
/// <param name="SceneryDensity">Fraction of the roadside props drawn, 0..1.</param>
/// <param name="EffectParticles">Fraction of the effects' particles drawn, 0..1.</param>
/// <param name="BlobShadows">Whether the blob shadows are drawn.</param>
public readonly record struct WorldDrawSettings(
    int TargetWidth,
    int TargetHeight,
    int Supersample,
    float FogStart,
    float FogEnd,
    float SceneryDensity,
    float EffectParticles,
    bool BlobShadows)
{
    // Bilinear filtering halves an image exactly (each pixel the mean of four); a larger factor would skip texels.
    public const int MaxSupersample = 2;

    // Below this the road's lines break up into blocks.
    public const float MinRenderScale = 0.25f;

    // A fog that starts at the camera would hide the traffic the player must see coming.
    public const float MinFogDistance = 0.25f;

    /// <param name="quality">The current level.</param>
    /// <param name="environment">The scene's sky and fog.</param>
    /// <param name="width">Width of the virtual screen the world is presented on.</param>
    /// <param name="height">Height of the virtual screen.</param>
    public static WorldDrawSettings For(GraphicsQuality quality, SceneEnvironment environment, int width, int height)
    {
        var supersample = Math.Clamp(quality.AntiAliasing, 1, MaxSupersample);
        var scale = Fraction(quality.RenderScale, MinRenderScale) * supersample;
        var fog = Fraction(quality.FogDistance, MinFogDistance);
        return new WorldDrawSettings(
            Math.Max(1, (int)MathF.Round(width * scale)),
            Math.Max(1, (int)MathF.Round(height * scale)),
            supersample,
            environment.FogStart * fog,
            environment.FogEnd * fog,
            Fraction(quality.SceneryDensity, 0f),
            Fraction(quality.EffectParticles, 0f),
            quality.BlobShadows);
    }

    /// <summary>A 0..1 setting: at most 1 (never more than the full scene), at least <paramref name="min"/>; unset (NaN) is 1.</summary>
    private static float Fraction(float value, float min) => float.IsNaN(value) ? 1f : Math.Clamp(value, min, 1f);
}
