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

    /// <summary>
    /// An integer between the bounds: <paramref name="min"/> may be drawn, <paramref name="max"/> never
    /// (unless they are equal). So Range(2, 5) gives 2, 3 or 4, and the reversed Range(5, 2) gives 5, 4 or 3.
    /// </summary>
    public int Range(int min, int max)
    {
        if (max == min) return min;
        return max > min ? rng.Next(min, max) : rng.Next(max + 1, min + 1);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)rng.NextDouble();
}
