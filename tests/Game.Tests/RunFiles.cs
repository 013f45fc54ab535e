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

    /// <summary>The game's log lines; the window's graphics library reports on its own lines, which a headless run has not.</summary>
    public static string[] GameLines(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "game.log")).Where(l => !l.StartsWith("raylib ", StringComparison.Ordinal)).ToArray();
}
