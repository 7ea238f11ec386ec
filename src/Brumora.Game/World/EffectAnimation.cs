using System.Numerics;
using Brumora.Platform.Scene;

namespace Brumora.Game.World;

/// <summary>
/// Brings an effect or pickup to life: it grows, spins, flickers and fades out at the end of its life. With
/// <see cref="removeWhenDone"/> it removes its object when the animation is over (effects that no script destroys);
/// otherwise whoever made the object removes it.
/// </summary>
public sealed class EffectAnimation : Behaviour
{
    /// <summary>Seconds the effect lasts (the fade ends then); 0 animates for ever.</summary>
    public float lifetime;

    /// <summary>Remove the object when <see cref="lifetime"/> is over.</summary>
    public bool removeWhenDone;

    /// <summary>Scale reached at the end of <see cref="growSeconds"/>, as a factor of the starting scale.</summary>
    public float growTo = 1f;

    public float growSeconds = 1f;

    /// <summary>Last seconds of the life over which the renderers fade to transparent.</summary>
    public float fadeSeconds;

    public float spinDegreesPerSecond;

    /// <summary>Relative size wobble (0.1 = ±10 %), for flames.</summary>
    public float flicker;

    public float flickerPerSecond = 9f;

    private Vector3 _baseScale;
    private float _age;
    private float _phase;
    private Renderer? _renderer;

    protected override void Start()
    {
        _baseScale = transform.localScale;
        _renderer = gameObject.renderer;
        _phase = Random.Range(0f, MathF.Tau);
        if (removeWhenDone && lifetime > 0) Destroy(gameObject, lifetime);
    }

    protected override void Update()
    {
        _age += Time.deltaTime;

        var grow = growSeconds <= 0 ? 1f : MathF.Min(1f, _age / growSeconds);
        // Fast at first, settling: an ease-out from the start size to the full size.
        var size = 1f + (growTo - 1f) * (1f - (1f - grow) * (1f - grow));
        if (flicker > 0) size *= 1f + flicker * MathF.Sin(_phase + _age * flickerPerSecond * MathF.Tau);
        transform.localScale = _baseScale * size;

        if (spinDegreesPerSecond != 0) transform.Rotate(Vector3.UnitY, spinDegreesPerSecond * Time.deltaTime);

        if (_renderer is not null && lifetime > 0 && fadeSeconds > 0)
        {
            var left = lifetime - _age;
            _renderer.Alpha = Math.Clamp(left / fadeSeconds, 0f, 1f);
        }
    }
}
