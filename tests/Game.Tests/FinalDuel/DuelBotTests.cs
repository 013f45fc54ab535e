/*
 * Plays the final duel with the autoplay bot, from the lane through the fight and on to the first
 * level. One test checks the outcome over five seeds; the other checks what is stored, shown and
 * logged after the win.
 */
using System.Text.Json;
using Platform.UI;
using Trelk.Shell;
using static Trelk.Tests.FinalDuel.DuelFixture;

namespace Trelk.Tests.FinalDuel;

public class DuelBotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_eats_its_way_down_the_lane_and_wins_the_fight(int seed)
    {
        using var game = Open(seed, "--autoplay");
        var f = Fighter(game);
        Assert.True(game.RunUntil(() => f.winlevel, 30f), "the bot never reached the finish");
        // Read at the finish, before the champion's kicks lower the gauge.
        Assert.True(PlayerGauge(game).FillAmount >= 0.9f, $"the bot ate too little: power {PlayerGauge(game).FillAmount}");
        // Waits for either end, so a loss fails on the next line rather than as a timeout.
        Assert.True(game.RunUntil(() => f.Won || f.Lost, 30f));
        Assert.True(f.Won);
    }

    [Fact]
    public void Winning_the_last_level_wraps_the_game_to_the_first_with_fresh_lives_and_reports_it()
    {
        using var game = Open(args: "--autoplay");
        // Moves the lives off their fresh value, so the reset checked below is a real change.
        gamemanager.instance!.setlive(2);
        Assert.True(game.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == 1, 60f), "the game did not go on to level 1");
        game.Step(3);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((0, 0), (game.Store.GetInt(ProgressKeys.Level, -1), game.Store.GetInt(ProgressKeys.Live, -1)));
        Assert.Equal("3", game.Engine.Find("Lives")!.GetChild(0).GetComponent<UiText>()!.Text);
        Assert.Equal("Level 1", UiManager.instance!.LevelText!.Text);
        // The type is tested first, so the name is read only from lines of type "event".
        var success = File.ReadAllLines(Path.Combine(game.Game.DataDir, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .First(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success");
        Assert.Equal("Trelk Success01", success.GetProperty("params")[0].GetProperty("string").GetString());
    }
}
