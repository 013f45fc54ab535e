namespace Platform;

/// <summary>The one source of randomness of a run, seeded so a run can be replayed.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>A float uniform over [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>An integer from min to max − 1 (the upper bound is never drawn); min when max ≤ min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)rng.NextDouble();
}
