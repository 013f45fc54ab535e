using System.Runtime.CompilerServices;
using System.Text;
using Platform.Analytics;

namespace Trelk.Tests.Golden;

/// <summary>
/// The whole game, seeded and headless: the bot plays the seven levels in order, through ads,
/// the push and rating prompts, losses and retries. Its analytics records and log lines (times,
/// record ids and the data folder aside) are kept in <c>whole-game.trace</c> beside this file, and
/// any difference fails. When a change is meant, rewrite the file and let the review show it:
/// <code>TRELK_REWRITE_TRACE=1 dotnet test tests/Game.Tests --filter GoldenTrace</code>
/// </summary>
public class GoldenTraceTests
{
    public const string RewriteVariable = "TRELK_REWRITE_TRACE";
    // On this seed the bot loses the brawl once in its first round, so a retry is in the trace.
    private const int Seed = 1;
    private const string BotSkill = "0.8";
    private const int MaxFrames = 900 * 60;
    private const string RoundDone = "Trelk Success01";

    private static string TracePath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "whole-game.trace");

    /// <summary>
    /// Follows a run from its first frame: each analytics record and log line with the frame it
    /// came in, records as they go on the wire (time and id aside), lines without the data folder.
    /// </summary>
    public sealed class Recorder
    {
        private readonly GameFixture game;
        private readonly List<string> log = new();
        private readonly List<int> recordFrames = new();
        private int frame;

        public Recorder(GameFixture game)
        {
            this.game = game;
            game.Engine.BeforeFrame += _ => frame++;
            game.Engine.Log.Written += line =>
            {
                lock (log) log.Add($"{frame,6} {line.Replace(game.DataDir, "DATA", StringComparison.Ordinal)}");
            };
        }

        /// <summary>Steps one frame and notes the frame of the records that came in.</summary>
        public void Step()
        {
            game.Step();
            int count = AnalyticsClient.Of(game.Engine).Records.Count;
            while (recordFrames.Count < count) recordFrames.Add(frame);
        }

        public List<string> Trace()
        {
            var lines = new List<string> { "# analytics" };
            var wire = File.ReadAllLines(Path.Combine(game.DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName));
            for (int i = 0; i < wire.Length; i++)
                lines.Add($"{(i < recordFrames.Count ? recordFrames[i] : -1),6} {RunFiles.Portable(wire[i])}");
            lines.Add("# log");
            lock (log) lines.AddRange(log);
            return lines;
        }
    }

    private static List<string> PlayWholeGame()
    {
        using var game = new GameFixture("--autoplay --bot-skill " + BotSkill, seed: Seed, fillRate: 1, answerPush: false);
        var recorder = new Recorder(game);
        game.Boot();
        var client = AnalyticsClient.Of(game.Engine);
        bool RoundIsDone()
        {
            foreach (var r in client.Records)
                if (r.Kind == AnalyticsRecordKind.Event && r.Parameters.Count > 0 && r.Parameters[0].StringValue == RoundDone) return true;
            return false;
        }
        int frames = 0;
        while (!RoundIsDone() && frames++ < MaxFrames) recorder.Step();
        Assert.True(RoundIsDone(), "the bot did not finish a round of the seven levels");
        for (int i = 0; i < 20 * 60; i++) recorder.Step();
        return recorder.Trace();
    }

    /// <summary>Where two traces first part, with a few lines around it; null when they agree.</summary>
    public static string? FirstDifference(IReadOnlyList<string> kept, IReadOnlyList<string> now)
    {
        int n = Math.Min(kept.Count, now.Count), i = 0;
        while (i < n && kept[i] == now[i]) i++;
        if (i == n && kept.Count == now.Count) return null;
        var text = new StringBuilder($"the trace differs from line {i + 1} (kept {kept.Count} lines, now {now.Count}):\n");
        for (int j = Math.Max(0, i - 2); j < Math.Min(Math.Max(kept.Count, now.Count), i + 6); j++)
        {
            string a = j < kept.Count ? kept[j] : "(end)", b = j < now.Count ? now[j] : "(end)";
            if (a == b) text.Append($"  {j + 1,5}   {a}\n");
            else text.Append($"- {j + 1,5}   {a}\n+ {j + 1,5}   {b}\n");
        }
        return text.ToString();
    }

    [Fact]
    public void The_whole_game_plays_as_the_kept_trace()
    {
        var now = PlayWholeGame();
        string path = TracePath();
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1")
        {
            File.WriteAllLines(path, now);
            return;
        }
        Assert.True(File.Exists(path), $"no kept trace at {path}; write it with {RewriteVariable}=1");
        var kept = File.ReadAllLines(path);
        string? difference = FirstDifference(kept, now);
        Assert.True(difference is null, difference + $"\nIf the change is meant: {RewriteVariable}=1 dotnet test tests/Game.Tests --filter GoldenTrace");
    }

    [Fact]
    public void A_difference_names_its_first_line_and_shows_both_sides()
    {
        string? d = FirstDifference(new[] { "a", "b", "c" }, new[] { "a", "x", "c", "d" });
        Assert.NotNull(d);
        Assert.Contains("from line 2", d);
        Assert.Contains("-     2   b", d);
        Assert.Contains("+     2   x", d);
        Assert.Contains("+     4   d", d);
        Assert.Null(FirstDifference(new[] { "a" }, new[] { "a" }));
    }
}
