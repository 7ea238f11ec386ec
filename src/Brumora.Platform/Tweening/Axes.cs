/*
 * Flags that pick which coordinates a tween changes; unpicked ones keep their current value.
 */
namespace Brumora.Platform.Tweening;

[Flags]
public enum Axes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    All = X | Y | Z,
}
