using System.Text.RegularExpressions;
using Platform.Analytics;

namespace Trelk.Tests;

/// <summary>What a run leaves in its data folder, as two runs of the same game compare it.</summary>
public static partial class RunFiles
{
    // The wire fields that differ between two runs of the same game: the clock and the record id.
    [GeneratedRegex("\"time\":\"[^\"]*\",\"id\":\"[^\"]*\",")]
    private static partial Regex TimeAndIdPattern();

    public static string WithoutTimeAndId(string wireLine) => TimeAndIdPattern().Replace(wireLine, "");

    /// <summary>The analytics records on the wire, times and ids aside.</summary>
    public static string[] Wire(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName))
            .Select(WithoutTimeAndId).ToArray();

    // The UTC stamp that heads each log line: "2026-12-25T20:41:07.123Z ".
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex StampPattern();

    /// <summary>
    /// The game's log lines without their stamps; the window's graphics library reports on lines of
    /// its own ("raylib …"), which a headless run has not.
    /// </summary>
    public static string[] GameLines(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "game.log")).Select(l => StampPattern().Replace(l, ""))
            .Where(l => !l.StartsWith("raylib ", StringComparison.Ordinal)).ToArray();
}
