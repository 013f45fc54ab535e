/*
 * Checks the brawl's difficulty from both ends: a player given no input must fall before the
 * countdown is over, and the autoplay bot must outlast it. The bot's win is then followed into the
 * next scene, the stored progress and the analytics file.
 */
using System.Text.Json;
using Trelk.Levels.Brawl;
using Trelk.Shell;

namespace Trelk.Tests.Brawl;

public class BrawlBotTests
{
    [Fact]
    public void A_player_who_stands_still_in_the_ring_falls_before_the_clock_runs_out()
    {
        using var game = BrawlFixture.Fighting();
        var pc = BrawlFixture.Player(game);
        Assert.True(game.RunUntil(() => pc.die, BrawlScene.Countdown));
        Assert.True(BrawlFixture.Hud.t > 0f, $"fell with only {BrawlFixture.Hud.t:0} s left");
    }

    [Fact]
    public void The_bot_outlasts_the_clock_and_the_win_is_reported_as_the_second_level()
    {
        using var game = new GameFixture("--level 2 --autoplay").Boot();
        // This is a function and not a value because the fighter is looked up again on each frame,
        // and may not be found at first.
        var player = () => game.Engine.FindObjectOfType<lvl2playerctr>();
        Assert.True(game.Host.RunUntil(() => player() is { } p && (p.win || p.die), BrawlScene.Countdown + 5f));
        var pc = player()!;
        Assert.False(pc.die);
        // It fought back on the way, with the button on screen.
        Assert.True(game.Engine.Ui.FindButton(BrawlScene.KickButton)!.ClickCount > 0, "the bot never kicked");
        Assert.True(pc.img!.FillAmount > 0f);
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == BrawlScene.BuildIndex + 1, 10f));
        Assert.Equal(2, game.Store.GetInt(ProgressKeys.Level));

        string file = Path.Combine(game.DataDir, "analytics", "events.jsonl");
        // The type is tested before the name, so a line of another type is passed over without its
        // name being read.
        var first = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .First(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success");
        Assert.Equal("Trelk Success21", first.GetProperty("params")[0].GetProperty("string").GetString());
    }
}
