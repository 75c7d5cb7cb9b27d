namespace Rollbeat.Platform;

/// <summary>
/// A game's random numbers: one seeded generator per world, so a run with <c>--seed</c> (or a test)
/// draws the same numbers every time, whatever other games run beside it. Draws from threads other
/// than the world's own take numbers of their own and leave the seeded sequence alone.
/// </summary>
public sealed class Rng
{
    [ThreadStatic] private static Random? _threadRandom;
    private readonly World _world;
    private Random _random = new(12345);

    public Rng(World world) => _world = world;

    public void Seed(int seed) => _random = new Random(seed);

    private Random R => _world.OnMainThread ? _random : (_threadRandom ??= new Random());

    /// <summary>Whole number in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public float Value => (float)R.NextDouble();
}
