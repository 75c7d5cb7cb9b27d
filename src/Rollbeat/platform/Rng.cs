namespace Rollbeat.Platform;

/// <summary>
/// The game's random numbers. One seeded generator per game, so a run with <c>--seed</c>
/// (or a test) draws the same numbers every time.
/// </summary>
public static class Rng
{
    [ThreadStatic] private static Random? _threadRandom;
    private static Random _random = new(12345);

    public static void Seed(int seed) => _random = new Random(seed);

    private static Random R => Environment.CurrentManagedThreadId == Game.MainThreadId ? _random : (_threadRandom ??= new Random());

    /// <summary>Whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)R.NextDouble();
}
