using System.Diagnostics;
using System.Globalization;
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

    private static string EventsPath(GameFixture game) => Path.Combine(game.DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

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

    /// <summary>The game as its own process, headless with the bot, on a fresh data folder.</summary>
    private static TestProcess StartGame(string dataDir, int seed, int seconds) =>
        TestProcess.Game(new[] { "--autoplay", "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir });

    [Fact]
    public void Two_runs_with_the_same_seed_send_the_same_events_and_log_the_same_lines()
    {
        // Two processes, as a replay is: nothing of the first (memory layout, thread timing) carries over.
        // On this seed the bot, as the levels stand, loses the brawl once in its first round: a retry
        // is part of the replay.
        const int seed = 24, seconds = 300;
        string root = Path.Combine(Path.GetTempPath(), "trelk-replay-" + Guid.NewGuid().ToString("N"));
        string one = Path.Combine(root, "one"), two = Path.Combine(root, "two");
        try
        {
            using (var first = StartGame(one, seed, seconds))
            using (var second = StartGame(two, seed, seconds))
            {
                Assert.Equal(0, first.Finish(120).Code);
                Assert.Equal(0, second.Finish(120).Code);
            }

            var wire = RunFiles.Wire(one);
            Assert.Contains(wire, l => l.Contains($"\"{Success}01\"", StringComparison.Ordinal)); // a whole round
            Assert.Equal(wire, RunFiles.Wire(two));
            // Each file line starts with its UTC time ("2026-12-25T20:41:07.123Z "): times aside.
            static string[] Texts(string dir) => File.ReadAllLines(Path.Combine(dir, "game.log")).Select(l => l[25..]).ToArray();
            Assert.Equal(Texts(one), Texts(two));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(24)] // as the levels stand, the bot loses the brawl once in its first round here
    public void The_bot_wins_the_levels_in_order_and_retries_a_loss(int seed)
    {
        using var game = new GameFixture("--autoplay", seed: seed, fillRate: 1, answerPush: false).Boot();
        Assert.True(game.Host.RunUntil(() => RoundDone(game), 900), "no round was finished");
        game.RunSeconds(60);

        var labels = LevelLabels(game);
        // Each label follows from the one before as the level flow moves: a win reports the next
        // level, a loss the same one (or the first, after the third loss of a run).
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
