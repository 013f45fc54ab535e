/*
 * Lets the autoplay driver and the bot play level 1 unaided from boot, and checks that the run is
 * won with more than ten seconds left and that the game moves on to scene 2 with its progress
 * stored.
 */
using Trelk.Levels.RedLight;
using Trelk.Shell;

namespace Trelk.Tests.RedLight;

public class RedLightBotTests
{
    [Fact]
    public void The_bot_wins_the_level_from_a_fresh_install_through_the_tutorial_and_the_rating_prompt()
    {
        // The autoplay driver: the red-light bot plays, the driver presses the shell's buttons.
        using var game = new GameFixture("--level 1 --autoplay").Boot();
        // Looked up again at each call, because there may be no runner until the level's scene is
        // loaded.
        var runner = () => game.Engine.FindObjectOfType<PlayerController>();
        // A death ends the wait too, so a lost run fails at the next assert rather than after 70
        // s.
        Assert.True(game.Host.RunUntil(() => runner()?.win == true || runner()?.die == true, 70f));
        var pc = runner()!;
        Assert.False(pc.die);
        Assert.True(pc.win);
        float left = UiManager.instance!.t;
        Assert.True(left > 10f, $"only {left} s left");
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == 2, 15f));
        Assert.Contains("First Time Opening", game.Engine.Log.Lines);
        Assert.Equal(1, game.Store.GetInt(ProgressKeys.Level));
    }
}
