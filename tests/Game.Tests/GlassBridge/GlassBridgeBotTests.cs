/*
 * Boots the whole game with only the autoplay arguments, lets the bot play level 4, and then reads
 * the result from three places: the live controller and timer, the stored progress, and the
 * analytics file on disk.
 */
using System.Text.Json;
using Trelk.Levels.GlassBridge;
using Trelk.Shell;

namespace Trelk.Tests.GlassBridge;

public class GlassBridgeBotTests
{
    [Fact]
    public void The_bot_remembers_the_route_and_wins_the_level_from_a_fresh_install()
    {
        using var game = new GameFixture("--level 4 --autoplay").Boot();
        Level_4_Controller? P() => game.Engine.FindObjectOfType<Level_4_Controller>();
        // IsOver alone does not tell a win from a fall, so the row count and the height are
        // checked below.
        Assert.True(game.Host.RunUntil(() => P()?.IsOver == true, 40f));
        var p = P()!;
        Assert.False(p.game_run);
        Assert.Equal(Level_4_Controller.RowCount, p.actual_step);
        Assert.True(p.Transform.Position.Y > -0.5f, "the bot fell");
        var timer = game.Engine.FindObjectOfType<Level_4_Timer>()!;
        Assert.True(timer.total_time >= GlassBridgeScene.TotalTime / 2f, $"only {timer.total_time} s left");

        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == GlassBridgeScene.BuildIndex + 1, 15f));
        Assert.Equal(GlassBridgeScene.BuildIndex, game.Store.GetInt(ProgressKeys.Level));
        // The events file holds one JSON record per line, and only the first level_success is
        // examined.
        var first = File.ReadLines(Path.Combine(game.DataDir, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .First(e => e.TryGetProperty("name", out var n) && n.GetString() == "level_success");
        Assert.Equal("Trelk Success41", first.GetProperty("params")[0].GetProperty("string").GetString());
    }
}
