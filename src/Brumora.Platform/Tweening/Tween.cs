using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tweening;

/// <summary>One running animation. Pooled by <see cref="TweenSystem"/>; scripts never hold one.</summary>
internal sealed class Tween
{
    public GameObject Target = null!;
    public TweenKind Kind;
    public TweenMethod Method;
    public TweenOptions Options;
    public Axes Axes;
    public Space Space;
    public Vector3 Value;      // the target (to), the start (from), the amount (by) or the shake amplitude
    public Vector3 Original;   // for move-from: the coordinate it had before
    public Vector3 From;
    public Vector3 To;
    public Quaternion StartRotation;
    public double Elapsed;   // seconds since the tween was added, or since its leg began
    public bool Started;
    public bool Finished;

    public void Reset()
    {
        Target = null!;
        Started = Finished = false;
        Elapsed = 0;
    }
}

internal enum TweenMethod
{
    To,
    From,
    By,
}
