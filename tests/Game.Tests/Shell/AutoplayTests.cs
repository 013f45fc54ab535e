using System.Text.Json;

namespace Trelk.Tests.Shell;

public class AutoplayTests
{
    [Fact]
    public void The_bot_plays_through_the_levels_with_ads_and_reports_each_win()
    {
        // Full fill rate: every end-of-level button shows an interstitial the bot must close.
        using var game = new GameFixture("--autoplay", fillRate: 1, answerPush: false).Boot();
        game.RunSeconds(600);
        // An ad may be up at that very moment: the bot closes it within a few seconds.
        Assert.True(game.Host.RunUntil(() => !game.Engine.IsPaused, 30), "the game stayed paused");
        string file = Path.Combine(game.DataDir, "analytics", "events.jsonl");
        var successes = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success")
            .Select(e => e.GetProperty("params")[0].GetProperty("string").GetString())
            .ToList();
        Assert.True(successes.Count >= 8, $"only {successes.Count} levels won");
        Assert.Equal(new[] { "Trelk Success11", "Trelk Success21", "Trelk Success31" }, successes.Take(3));
        Assert.Contains("Trelk Success01", successes); // the wrap after the seventh level
    }
}
