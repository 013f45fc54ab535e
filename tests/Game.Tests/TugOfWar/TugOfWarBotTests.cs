/*
 * Runs the whole game on autoplay from the tug of war and checks that the bot wins in time, that
 * the next scene opens and that the success event reaches the analytics file.
 */
using System.Text.Json;
using Trelk.Levels.TugOfWar;

namespace Trelk.Tests.TugOfWar;

public class TugOfWarBotTests
{
    [Fact]
    public void The_bot_wins_the_match_by_timing_its_taps_and_the_win_is_reported()
    {
        using var game = new GameFixture($"--level {TugOfWarScene.BuildIndex} --autoplay").Boot();
        // Looks the controller up again at each call. While none exists the result is null, which
        // equals neither true nor false, so both waits below simply go on.
        var rope = () => game.Engine.FindObjectOfType<Level_3_Conroller>();
        Assert.True(game.Host.RunUntil(() => rope()?.game_run == true, 5f), "the bot did not start the match");
        float started = game.Engine.Time.Now;
        Assert.True(game.Host.RunUntil(() => rope()?.game_run == false, 60f), "the match did not end");
        // Measured on the engine's clock, from the start of the match to its end.
        Assert.True(game.Engine.Time.Now - started < 40f, "the bot took too long");
        Assert.Contains("win", game.Engine.Log.Lines);
        Assert.DoesNotContain("lose", game.Engine.Log.Lines);

        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == TugOfWarScene.BuildIndex + 1, 10f));
        string file = Path.Combine(game.DataDir, "analytics", "events.jsonl");
        var success = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .First(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success");
        Assert.Equal("Trelk Success31", success.GetProperty("params")[0].GetProperty("string").GetString());
    }
}
