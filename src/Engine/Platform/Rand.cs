namespace Engine;

/// <summary>The engine's shared random source, seedable for repeatable runs.</summary>
public sealed class RandomSource(int seed)
{
    private System.Random _rng = new(seed);

    public void Reseed(int seed) => _rng = new System.Random(seed);

    /// <summary>An integer with <paramref name="minInclusive"/> ≤ r &lt; <paramref name="maxExclusive"/>; min when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float between both bounds, both possible (bounds swapped when reversed).</summary>
    public float Range(float a, float b)
    {
        if (a > b)
            (a, b) = (b, a);
        return a + (b - a) * Value();
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value() => (float)(_rng.Next(0, 16777217) / 16777216.0);
}

/// <summary>The running runtime's random source.</summary>
public static class Rand
{
    private static RandomSource R => Runtime.Require().Random;

    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => R.Range(minInclusive, maxInclusive);

    public static float Value => R.Value();
}
