using System.Text.RegularExpressions;
using Platform.Analytics;

namespace Trelk.Tests;

/// <summary>What a run leaves in its data folder, as two runs of the same game compare it.</summary>
public static partial class RunFiles
{
    // The wire fields that differ between two runs of the same game: the clock and the ids of the
    // record, the installation (a fresh data folder makes a new one) and the session.
    [GeneratedRegex("\"time\":\"[^\"]*\",\"id\":\"[^\"]*\",\"install_id\":\"[^\"]*\",\"session_id\":\"[^\"]*\",")]
    private static partial Regex TimeAndIdPattern();

    public static string WithoutTimeAndId(string wireLine) => TimeAndIdPattern().Replace(wireLine, "");

    // What a kept trace must not pin either: the build's version and the platform it ran on.
    [GeneratedRegex("\"app_version\":\"[^\"]*\",\"platform\":\"[^\"]*\",")]
    private static partial Regex BuildPattern();

    /// <summary>A wire line as any build on any machine sends it in the same run: times, ids, version and platform aside.</summary>
    public static string Portable(string wireLine) => BuildPattern().Replace(WithoutTimeAndId(wireLine), "");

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
