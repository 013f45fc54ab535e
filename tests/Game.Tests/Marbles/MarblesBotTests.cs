/*
 * Lets the autoplay bot play the marble level and takes the move to the next build index as the
 * win, then looks for the success event in the analytics log.
 */
using System.Text.Json;
using Trelk.Levels.Marbles;

namespace Trelk.Tests.Marbles;

public class MarblesBotTests
{
    [Fact]
    public void The_bot_throws_from_the_green_and_wins_on_a_fresh_install()
    {
        using var game = new GameFixture("--level " + MarblesScene.BuildIndex + " --autoplay").Boot();
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == MarblesScene.BuildIndex + 1, 40f),
            "the level was not won");
        string file = Path.Combine(game.DataDir, "analytics", "events.jsonl");
        // The log is one JSON object per line, and First throws when no line matches, so a missing
        // event fails too.
        var success = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .First(e => e.GetProperty("type").GetString() == "event" && e.GetProperty("name").GetString() == "level_success");
        Assert.Equal("Trelk Success61", success.GetProperty("params")[0].GetProperty("string").GetString());
    }
}
