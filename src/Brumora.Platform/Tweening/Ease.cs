/*
 * Easing curves for tweens: TweenSystem turns elapsed time into progress, and the curve turns that
 * into the fraction used to interpolate from start to end.
 */
namespace Brumora.Platform.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutQuart,
    OutExpo,
    InOutSine,
    OutBack,
}

public static class Easing
{
    /// <summary>Maps progress 0..1 to the eased fraction of the way, exactly 0 at the start and 1 at the end.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Without these clamps OutExpo would stop short, at 1 - 2^-10, about 0.999, when t is 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // OutBack passes the target before settling: t = 0.5 gives 1 - 0.338 + 0.425, about 1.088,
        // so results can exceed 1.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}
