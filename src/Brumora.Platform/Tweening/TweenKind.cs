namespace Brumora.Platform.Tweening;

/// <summary>Tweens of one kind on one object take over from each other.</summary>
public enum TweenKind
{
    Move,
    Scale,
    Rotate,
    Shake,
    Fade,
}
