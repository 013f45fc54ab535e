using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Analytics;
using Trelk.Services;

namespace Trelk.Tests.Shell;

/// <summary>The autoplay bot through all seven levels in a row, as a player goes round the game.</summary>
public partial class WholeGameTests
{
    private const string Success = "Trelk Success";
    private const string Failed = "Trelk Failed";

    // The wire fields that differ between two runs of the same game: the clock and the record id.
    [GeneratedRegex("\"time\":\"[^\"]*\",\"id\":\"[^\"]*\",")]
    private static partial Regex TimeAndId();

    private static string EventsPath(GameFixture game) => Path.Combine(game.DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

    private static List<string> Records(GameFixture game)
    {
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(EventsPath(game))) lines.Add(TimeAndId().Replace(line, ""));
        return lines;
    }

    /// <summary>The labels of the end-of-level events, in the order sent.</summary>
    private static List<string> LevelLabels(GameFixture game)
    {
        var labels = new List<string>();
        foreach (var line in File.ReadAllLines(EventsPath(game)))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("type").GetString() != "event") continue;
            string? name = e.GetProperty("name").GetString();
            if (name is Authentication.EVENT_LEVEL_SUCCESS or Authentication.EVENT_LEVEL_FAIL)
                labels.Add(e.GetProperty("params")[0].GetProperty("string").GetString()!);
        }
        return labels;
    }

    private static bool RoundDone(GameFixture game)
    {
        foreach (var r in AnalyticsClient.Of(game.Engine).Records)
            if (r.Kind == AnalyticsRecordKind.Event && r.Parameters.Count > 0 && r.Parameters[0].StringValue == Success + "01") return true;
        return false;
    }

    [Fact]
    public void Two_runs_with_the_same_seed_send_the_same_events_and_log_the_same_lines()
    {
        // Ads on every button and the push question left to the bot: every outside service takes part.
        using var first = new GameFixture("--autoplay", seed: 4, fillRate: 1, answerPush: false).Boot();
        Assert.True(first.Host.RunUntil(() => RoundDone(first), 900), "the first run did not finish a round");
        long frames = first.Engine.Time.FrameCount;

        using var second = new GameFixture("--autoplay", seed: 4, fillRate: 1, answerPush: false).Boot();
        second.Step((int)frames);

        Assert.Equal(Records(first), Records(second));
        Assert.Equal(File.ReadAllLines(Path.Combine(first.DataDir, "game.log")), File.ReadAllLines(Path.Combine(second.DataDir, "game.log")));
        Assert.True(RoundDone(second));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_the_levels_in_order_and_retries_a_loss(int seed)
    {
        using var game = new GameFixture("--autoplay", seed: seed, fillRate: 1, answerPush: false).Boot();
        Assert.True(game.Host.RunUntil(() => RoundDone(game), 900), "no round was finished");
        game.RunSeconds(60);

        var labels = LevelLabels(game);
        // Each label follows from the one before as the level flow moves: a win reports the next
        // level, a loss the same one (or the first after the third loss in a row).
        int level = 0, losses = 0;
        foreach (string label in labels)
        {
            if (label.StartsWith(Success, StringComparison.Ordinal))
            {
                level = (level + 1) % GameScenes.LevelCount;
                Assert.Equal($"{Success}{level}1", label);
            }
            else
            {
                if (++losses == 3) level = 0;
                Assert.Equal($"{Failed}{level}", label);
            }
            if (level == 0) losses = 0; // the first level gives three fresh lives
        }
        Assert.Contains(Success + "01", labels);
    }
}
