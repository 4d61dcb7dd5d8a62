namespace Kiln;

/// <summary>Uniform random numbers for game code; seed it for reproducible runs.</summary>
public static class Rng
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>A float drawn uniformly from [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Math.Clamp((float)_random.NextDouble(), 0f, 1f);

    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
