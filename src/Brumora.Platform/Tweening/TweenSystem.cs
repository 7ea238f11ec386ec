using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Platform.Tweening;

/// <summary>
/// Tweens of position, scale, rotation, shake and transparency. A tween waits out its delay, then starts: any other
/// running tween of the same kind on the object stops where it is, and the newcomer reads its start value there, also
/// when its arguments repeat the running one's. Tweens end with their object.
/// </summary>
public sealed class TweenSystem
{
    // Frame times add up in floating point; a delay or a tween that ends within this margin counts as over.
    private const double Epsilon = 1e-6;
    private readonly List<Tween> _active = new();
    private readonly Stack<Tween> _pool = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Random _shakeNoise = new(7);

    public int Count => _active.Count;

    /// <summary>After the delay, moves the named axes of the world position to <paramref name="target"/>.</summary>
    public void MoveTo(GameObject obj, Vector3 target, Axes axes, TweenOptions options) =>
        Add(obj, TweenKind.Move, TweenMethod.To, target, axes, Space.World, options);

    public void MoveTo(GameObject obj, Axes axis, float value, TweenOptions options) =>
        MoveTo(obj, new Vector3(value), axis, options);

    /// <summary>Sets the named axes to <paramref name="from"/> at once; after the delay they return to where they were.</summary>
    public void MoveFrom(GameObject obj, Vector3 from, Axes axes, TweenOptions options)
    {
        var t = Add(obj, TweenKind.Move, TweenMethod.From, from, axes, Space.World, options);
        var p = obj.transform.position;
        t.Original = p;
        obj.transform.position = Masked(p, from, axes);
    }

    public void MoveFrom(GameObject obj, Axes axis, float value, TweenOptions options) =>
        MoveFrom(obj, new Vector3(value), axis, options);

    /// <summary>Moves by <paramref name="delta"/>, in world axes or along the object's own axes at the start.</summary>
    public void MoveBy(GameObject obj, Vector3 delta, Space space, TweenOptions options) =>
        Add(obj, TweenKind.Move, TweenMethod.By, delta, Axes.All, space, options);

    /// <summary>After the delay, changes the named axes of the local scale to <paramref name="target"/>.</summary>
    public void ScaleTo(GameObject obj, Vector3 target, Axes axes, TweenOptions options) =>
        Add(obj, TweenKind.Scale, TweenMethod.To, target, axes, Space.Self, options);

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void RotateBy(GameObject obj, Vector3 degrees, TweenOptions options) =>
        Add(obj, TweenKind.Rotate, TweenMethod.By, degrees, Axes.All, Space.Self, options);

    /// <summary>Shakes the position by up to <paramref name="amplitude"/>, dying away, then puts it back.</summary>
    public void ShakePosition(GameObject obj, Vector3 amplitude, TweenOptions options) =>
        Add(obj, TweenKind.Shake, TweenMethod.By, amplitude, Axes.All, Space.World, options);

    /// <summary>Fades the transparency of every renderer in the object's hierarchy to <paramref name="alpha"/>.</summary>
    public void FadeTo(GameObject obj, float alpha, TweenOptions options) =>
        Add(obj, TweenKind.Fade, TweenMethod.To, new Vector3(alpha, 0, 0), Axes.X, Space.Self, options);

    public bool IsRunning(GameObject obj, TweenKind kind)
    {
        foreach (var t in _active)
            if (!t.Finished && t.Target == obj && t.Kind == kind) return true;
        return false;
    }

    public void StopAll(GameObject obj)
    {
        foreach (var t in _active)
            if (t.Target == obj) t.Finished = true;
    }

    internal void Clear()
    {
        foreach (var t in _active) Release(t);
        _active.Clear();
    }

    private Tween Add(GameObject obj, TweenKind kind, TweenMethod method, Vector3 value, Axes axes, Space space, TweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Target = obj;
        t.Kind = kind;
        t.Method = method;
        t.Value = value;
        t.Axes = axes;
        t.Space = space;
        t.Options = options with { Duration = MathF.Max(options.Duration, 0f), Delay = MathF.Max(options.Delay, 0f) };
        _active.Add(t);
        return t;
    }

    internal void Advance(float dt)
    {
        var count = _active.Count;
        // Tweens whose delay ends now start before any tween moves on, so that one taking over stops the running one
        // where the frame found it and starts from there.
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Finished) continue;
            if (!t.Target.IsAlive || t.Target.DestroyPending)
            {
                t.Finished = true;
                continue;
            }
            t.Elapsed += dt;
            if (!t.Started && t.Elapsed >= t.Options.Delay - Epsilon) Begin(t);
        }
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Finished || !t.Started) continue;
            var duration = t.Options.Duration;
            var into = t.Elapsed - t.Options.Delay;
            var done = into >= duration - Epsilon;
            Apply(t, done ? 1f : (float)Math.Max(0, into / duration));
            if (!done) continue;
            switch (t.Options.Loop)
            {
                // The next leg keeps this frame's overshoot, so that a long swing does not fall behind.
                case LoopMode.PingPong:
                    (t.From, t.To) = (t.To, t.From);
                    t.Elapsed = Math.Max(0, into - duration);
                    break;
                case LoopMode.Loop:
                    t.Elapsed = Math.Max(0, into - duration);
                    break;
                default:
                    t.Finished = true;
                    break;
            }
        }
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (!_active[i].Finished) continue;
            Release(_active[i]);
            _active.RemoveAt(i);
        }
    }

    private void Begin(Tween t)
    {
        var tr = t.Target.transform;
        foreach (var other in _active)
        {
            if (other == t || other.Finished || !other.Started || other.Target != t.Target || other.Kind != t.Kind) continue;
            other.Finished = true;
            // A shake stopped midway would leave its jitter behind: the new one shakes about the same rest position.
            if (t.Kind == TweenKind.Shake) tr.position = other.From;
        }
        t.Started = true;
        switch (t.Kind)
        {
            case TweenKind.Move when t.Method == TweenMethod.From:
                t.From = tr.position;
                t.To = Masked(tr.position, t.Original, t.Axes);
                break;
            case TweenKind.Move when t.Method == TweenMethod.By:
                t.From = tr.position;
                t.To = tr.position + (t.Space == Space.Self ? tr.TransformDirection(t.Value) : t.Value);
                break;
            case TweenKind.Move:
                t.From = tr.position;
                t.To = Masked(tr.position, t.Value, t.Axes);
                break;
            case TweenKind.Scale:
                t.From = tr.localScale;
                t.To = Masked(tr.localScale, t.Value, t.Axes);
                break;
            case TweenKind.Rotate:
                t.StartRotation = tr.localRotation;
                t.From = Vector3.Zero;
                t.To = t.Value;
                break;
            case TweenKind.Shake:
                t.From = tr.position;
                break;
            case TweenKind.Fade:
                t.From = new Vector3(CurrentAlpha(t.Target), 0, 0);
                t.To = t.Value;
                break;
        }
    }

    private void Apply(Tween t, float progress)
    {
        var tr = t.Target.transform;
        var e = Easing.Evaluate(t.Options.Ease, progress);
        switch (t.Kind)
        {
            case TweenKind.Move:
                tr.position = Masked(tr.position, Vector3.Lerp(t.From, t.To, e), t.Method == TweenMethod.By ? Axes.All : t.Axes);
                break;
            case TweenKind.Scale:
                tr.localScale = Masked(tr.localScale, Vector3.Lerp(t.From, t.To, e), t.Axes);
                break;
            case TweenKind.Rotate:
                tr.localRotation = t.StartRotation * EulerMath.FromEuler(Vector3.Lerp(t.From, t.To, e));
                break;
            case TweenKind.Shake:
                if (progress >= 1f)
                {
                    tr.position = t.From;
                    break;
                }
                var fall = 1f - progress;
                tr.position = t.From + new Vector3(Jitter(t.Value.X), Jitter(t.Value.Y), Jitter(t.Value.Z)) * fall;
                break;
            case TweenKind.Fade:
                SetAlpha(t.Target, float.Lerp(t.From.X, t.To.X, e));
                break;
        }
    }

    private float Jitter(float amplitude) => amplitude == 0 ? 0 : ((float)_shakeNoise.NextDouble() * 2f - 1f) * amplitude;

    private float CurrentAlpha(GameObject obj)
    {
        _renderers.Clear();
        obj.GetComponentsInChildren(_renderers);
        return _renderers.Count > 0 ? _renderers[0].Alpha : 1f;
    }

    private void SetAlpha(GameObject obj, float alpha)
    {
        _renderers.Clear();
        obj.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers) r.Alpha = alpha;
    }

    private static Vector3 Masked(Vector3 current, Vector3 value, Axes axes) => new(
        (axes & Axes.X) != 0 ? value.X : current.X,
        (axes & Axes.Y) != 0 ? value.Y : current.Y,
        (axes & Axes.Z) != 0 ? value.Z : current.Z);

    private void Release(Tween t)
    {
        t.Reset();
        _pool.Push(t);
    }
}
