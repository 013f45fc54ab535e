namespace Platform.Ads;

/// <summary>What one house ad says; the host fills these with the game's own promotion.</summary>
public sealed record HouseCreative(string Headline, string Body, string CallToAction = "Play");

/// <summary>How the house-ad network behaves.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Chance in 0..1 that a load is filled; 0 always fails with no fill, 1 always succeeds.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>A load completes after a latency drawn between these bounds, on a worker.</summary>
    public TimeSpan MinLatency { get; init; } = TimeSpan.FromSeconds(0.3);
    public TimeSpan MaxLatency { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Time the network takes to initialise.</summary>
    public TimeSpan InitLatency { get; init; } = TimeSpan.FromSeconds(0.2);

    /// <summary>How long a loaded ad may still be shown.</summary>
    public TimeSpan InterstitialValidity { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan AppOpenValidity { get; init; } = TimeSpan.FromHours(4);

    /// <summary>Seed of the fill and latency draws, so a run can be replayed; the engine's seed when not given.</summary>
    public int? Seed { get; init; }

    /// <summary>Wall clock for the validity of loaded ads.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The creatives served in turn; one generic creative when empty.</summary>
    public IReadOnlyList<HouseCreative> Creatives { get; init; } = Array.Empty<HouseCreative>();

    internal string? Problem()
    {
        if (!(FillRate >= 0 && FillRate <= 1)) return $"fill rate {FillRate} is not within 0..1";
        if (MinLatency < TimeSpan.Zero || MaxLatency < MinLatency) return "latency bounds must satisfy 0 <= min <= max";
        if (InitLatency < TimeSpan.Zero) return "the initialisation latency must not be negative";
        if (InterstitialValidity <= TimeSpan.Zero || AppOpenValidity <= TimeSpan.Zero) return "validity times must be positive";
        return null;
    }
}
