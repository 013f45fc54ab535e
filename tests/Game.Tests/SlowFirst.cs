using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Trelk.Tests.SlowFirst", "Game.Tests")]

namespace Trelk.Tests;

/// <summary>
/// Starts the test classes that run for many seconds (real windows, game processes, whole rounds
/// of the game) first, so that the short ones fill in around them instead of waiting at the end.
/// </summary>
public sealed class SlowFirst : ITestCollectionOrderer
{
    private static readonly string[] Slow =
    [
        "WindowRecordTests", "WindowMinimiseTests", "CrashSafetyTests", "AutoplayTests", "WholeGameTests",
        "WindowSmokeTests", "ProcessExitTests", "SideBySideTests", "FairMatchTests", "GoldenTraceTests", "RecordReplayTests",
    ];

    private static int Rank(ITestCollection c)
    {
        for (int i = 0; i < Slow.Length; i++)
            if (c.DisplayName.EndsWith("." + Slow[i], StringComparison.Ordinal)) return i;
        return Slow.Length;
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(Rank).ToList();
}
