/// <summary>The runner's random draws; tests give it a seed.</summary>
public static class RunnerRandom
{
    private static Random _random = new();

    /// <summary>A number in [0, 1].</summary>
    public static float Value() => (float)_random.NextDouble();

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="maxExclusive"/>).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    public static void Seed(int seed) => _random = new Random(seed);

    internal static void ResetForTests() => _random = new Random();
}
