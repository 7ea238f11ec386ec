namespace Brumora.Platform.Tweening;

/// <summary>How a tween plays. The defaults: 1 s, no delay, once, exponential ease-out.</summary>
public readonly record struct TweenOptions(float Duration = 1f, float Delay = 0f, Ease Ease = Ease.OutExpo, LoopMode Loop = LoopMode.Once)
{
    public TweenOptions() : this(1f) { }

    public static TweenOptions Default => new();
}
