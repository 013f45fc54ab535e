/*
 * Lets the autoplay bot play the real game and judges it by the analytics it leaves: the winning
 * run by the event file, the losing runs by the client's records in memory. The last test takes
 * the bot's skill model alone and checks that equal seeds draw equal values and that the best
 * skill adds no delay or error.
 */
using System.Text.Json;
using Trelk.Services;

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
        // The type is tested first, so name and params are read only from event lines; GetProperty
        // throws where a property is missing.
        var successes = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success")
            .Select(e => e.GetProperty("params")[0].GetProperty("string").GetString())
            .ToList();
        // Eight wins carry the run past the seven levels, far enough for the wrapped name checked
        // below.
        Assert.True(successes.Count >= 8, $"only {successes.Count} levels won");
        // Compared in order, so a win reported twice or out of turn among the first three fails
        // here.
        Assert.Equal(new[] { "Trelk Success11", "Trelk Success21", "Trelk Success31" }, successes.Take(3));
        Assert.Contains("Trelk Success01", successes); // the wrap after the seventh level
    }
}

public class BotSkillTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void At_skill_0_the_bot_tries_and_loses_the_level(int level)
    {
        using var game = new GameFixture($"--level {level} --autoplay --bot-skill 0", answerPush: true).Boot();
        var client = Platform.Analytics.AnalyticsClient.Of(game.Engine);
        bool Ended(string name) => client.Records.Any(r => r.Kind == Platform.Analytics.AnalyticsRecordKind.Event && r.Name == name);
        // Waits for either outcome, so a win ends the run at once and gets its own message below
        // instead of using up the 150 seconds.
        Assert.True(game.Host.RunUntil(() => Ended(Authentication.EVENT_LEVEL_FAIL) || Ended(Authentication.EVENT_LEVEL_SUCCESS), 150f),
            "the level was not decided in 150 s");
        Assert.True(Ended(Authentication.EVENT_LEVEL_FAIL), "the bot at skill 0 won");
        // It played: the start card was pressed through.
        Assert.Equal(level, game.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_skill_draws_the_same_for_the_same_seed_and_nothing_at_its_best()
    {
        var a = new Trelk.Shell.Autoplay.BotSkill(0.3f, 42);
        var b = new Trelk.Shell.Autoplay.BotSkill(0.3f, 42);
        // Both objects make the same draws in the same order, which keeps any random state behind
        // them in step.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Reaction(), b.Reaction());
            Assert.Equal(a.TimingError(), b.TimingError());
            Assert.Equal(a.Lapse(), b.Lapse());
        }
        var best = Trelk.Shell.Autoplay.BotSkill.Best;
        // Repeated because a single draw could come out at zero by chance.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(0f, best.Reaction() + best.TimingError() + best.AimError(1f) + best.Hesitation());
            Assert.False(best.Lapse());
            Assert.True(best.Anticipates());
        }
        // Worse skill, slower and less exact on average.
        Assert.True(new Trelk.Shell.Autoplay.BotSkill(0f, 1).MeanReaction > new Trelk.Shell.Autoplay.BotSkill(0.9f, 1).MeanReaction);
    }
}
