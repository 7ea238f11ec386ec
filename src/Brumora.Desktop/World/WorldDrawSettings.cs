using Brumora.Platform.Display;
using Brumora.Platform.Scene;

namespace Brumora.Desktop.World;

/// <summary>What the world renderer does in one frame, from the graphics quality level and the scene's environment.</summary>
/// <param name="TargetWidth">Width of the render texture the world is drawn into.</param>
/// <param name="TargetHeight">Height of the render texture.</param>
/// <param name="Supersample">1, or 2 when the world is drawn at twice the size each way and filtered down.</param>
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

    // Supersampling draws no more pixels than this: four times a picture of up to 1.6 megapixels (full screen up to
    // 2560 x 1600). A larger picture (4K) has pixels small enough that the edges no longer stair-step, and four times
    // its pixels would cost the fill and the memory of a second 8K screen; it is drawn at its own pixels. Only twice the
    // size filters down exactly: at a factor in between, each edge would blur over a second pixel.
    public const int MaxSupersampledPixels = 6_400_000;

    // Below this the road's lines break up into blocks.
    public const float MinRenderScale = 0.25f;

    // A fog that starts at the camera would hide the traffic the player must see coming.
    public const float MinFogDistance = 0.25f;

    /// <param name="quality">The current level.</param>
    /// <param name="environment">The scene's sky and fog.</param>
    /// <param name="width">Width in pixels of the picture the world is presented on (the window's letterbox).</param>
    /// <param name="height">Height of the picture in pixels.</param>
    public static WorldDrawSettings For(GraphicsQuality quality, SceneEnvironment environment, int width, int height)
    {
        var renderScale = Fraction(quality.RenderScale, MinRenderScale);
        var supersample = Math.Clamp(quality.AntiAliasing, 1, MaxSupersample);
        var drawn = (double)width * height * renderScale * renderScale;
        if (drawn * supersample * supersample > MaxSupersampledPixels) supersample = 1;
        var scale = renderScale * supersample;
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
