using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>
/// Brings an effect or pickup to life: it grows, spins, flickers and fades out at the end of its life. With
/// <see cref="RemoveWhenDone"/> it removes its object when the animation is over (effects that no script destroys);
/// otherwise whoever made the object removes it.
/// </summary>
public sealed class EffectAnimation : Behaviour
{
    /// <summary>Seconds the effect lasts (the fade ends then); 0 animates for ever.</summary>
    public float Lifetime;

    /// <summary>Remove the object when <see cref="Lifetime"/> is over.</summary>
    public bool RemoveWhenDone;

    /// <summary>Scale reached at the end of <see cref="GrowSeconds"/>, as a factor of the starting scale.</summary>
    public float GrowTo = 1f;

    public float GrowSeconds = 1f;

    /// <summary>Last seconds of the life over which the renderers fade to transparent.</summary>
    public float FadeSeconds;

    public float SpinDegreesPerSecond;

    /// <summary>Relative size wobble (0.1 = ±10 %), for flames.</summary>
    public float Flicker;

    public float FlickerPerSecond = 9f;

    private Vector3 _baseScale;
    private float _age;
    private float _phase;
    private Renderer? _renderer;

    protected override void Start()
    {
        _baseScale = transform.localScale;
        _renderer = gameObject.renderer;
        _phase = Random.Range(0f, MathF.Tau);
        if (RemoveWhenDone && Lifetime > 0) Destroy(gameObject, Lifetime);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;

        var grow = GrowSeconds <= 0 ? 1f : MathF.Min(1f, _age / GrowSeconds);
        // Fast at first, settling: an ease-out from the start size to the full size.
        var size = 1f + (GrowTo - 1f) * (1f - (1f - grow) * (1f - grow));
        if (Flicker > 0) size *= 1f + Flicker * MathF.Sin(_phase + _age * FlickerPerSecond * MathF.Tau);
        transform.localScale = _baseScale * size;

        if (SpinDegreesPerSecond != 0) transform.Rotate(Vector3.UnitY, SpinDegreesPerSecond * Time.deltaTime);

        if (_renderer is not null && Lifetime > 0 && FadeSeconds > 0)
        {
            var left = Lifetime - _age;
            _renderer.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
        }
    }
}
