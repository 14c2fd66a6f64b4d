namespace RingClash.Engine;

/// <summary>The engine's seeded random generator: the same seed gives the same sequence.</summary>
public static class Rng
{
    static Random _random = new(1);

    public static int CurrentSeed { get; private set; } = 1;

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        _random = new Random(seed);
    }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A number from 0 (inclusive) to 1 (exclusive).</summary>
    public static float Value => (float)_random.NextDouble();
}
