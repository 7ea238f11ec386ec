namespace Brumora.Platform.Diagnostics;

/// <summary>Integer random numbers from a range whose upper bound is excluded; tests fix the seed.</summary>
public sealed class GameRandom
{
    private readonly Queue<int> _forced = new();
    private Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (_forced.TryDequeue(out var forced))
        {
            if (forced < min || (forced >= maxExclusive && maxExclusive > min))
                throw new InvalidOperationException($"Forced draw {forced} lies outside [{min}, {maxExclusive}).");
            return forced;
        }
        return maxExclusive <= min ? min : _random.Next(min, maxExclusive);
    }

    /// <summary>The next integer draws return these values, in order (for tests that need a given outcome).</summary>
    public void Force(params int[] values)
    {
        foreach (var v in values) _forced.Enqueue(v);
    }

    public int ForcedLeft => _forced.Count;

    /// <summary>A float in [min, max), for looks only (effects, scenery).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
