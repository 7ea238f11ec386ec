/*
 * Decides whether a completed leg ends the tween, swaps its ends or replays it.
 */
namespace Brumora.Platform.Tweening;

public enum LoopMode
{
    Once,
    PingPong,
    Loop,
}
