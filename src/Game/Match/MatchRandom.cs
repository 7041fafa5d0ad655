namespace Cratefall.Game;

/// <summary>Uniform random choices of the match; tests seed it to make draws repeatable.</summary>
public static class MatchRandom
{
    private static Random _random = new();

    /// <summary>A float from the closed range [min, max].</summary>
    public static float Range(float min, float max) =>
        min + (max - min) * (float)(_random.Next(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>An integer from the half-open range [min, max).</summary>
    public static int Range(int min, int max) => _random.Next(min, max);

    internal static void Seed(int seed) => _random = new Random(seed);
}
