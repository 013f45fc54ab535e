/*
 * Plays the runner's side of the red-light level: the start with and without the tutorial, being
 * caught, running out of time, the edges of the field, and the finish. Most tests open the level
 * with Running, steer through simulated keys and step the game until a flag on the
 * PlayerController changes. The order of those flags matters: die is set when the runner is
 * caught, chwya about half a second later when the shot falls, and the lose panel follows some
 * five seconds after that. Delays are tested by a check just before and one just after the
 * expected moment.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Trelk.Levels.RedLight;
using Trelk.Shell;
using static Trelk.Tests.RedLight.RedLightFixture;

namespace Trelk.Tests.RedLight;

public class RunnerTests
{
    [Fact]
    public void The_first_start_shows_the_tutorial_and_every_later_start_runs_at_once()
    {
        using var game = Open(tutorialSeen: false);
        Press(game, HudBuilder.StartButton);
        Assert.Contains("First Time Opening", game.Engine.Log.Lines);
        // The default of 1 would come back if nothing were stored, so 0 proves that the start
        // wrote the key.
        Assert.Equal(0, game.Store.GetInt(ProgressKeys.FirstTimeOpening, 1));
        Assert.True(Hud.tutorial!.ActiveSelf);
        Assert.False(Hud.startpanel!.ActiveSelf);
        Assert.False(Runner(game).GmRun);
        // The countdown waits for the tutorial to be dismissed, so reading it costs no time.
        Assert.False(Hud.startcount);

        Press(game, HudBuilder.TutorialButton);
        Assert.False(Hud.tutorial.ActiveSelf);
        Assert.True(Runner(game).GmRun);
        Assert.True(Hud.startcount);
        Assert.True(Hud.gameplaypanel!.ActiveSelf);

        // The same level again: straight into the run.
        game.Engine.Scenes.LoadScene(RedLightScene.BuildIndex);
        game.Step(3);
        Press(game, HudBuilder.StartButton);
        Assert.Contains("NOT First Time Opening", game.Engine.Log.Lines);
        // Hud fetches UiManager.instance at each use, so after the reload this reads the new
        // level's panels.
        Assert.False(Hud.tutorial!.ActiveSelf);
        Assert.True(Runner(game).GmRun);
        Assert.True(Hud.startcount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Holding_the_stick_as_the_watch_begins_gets_the_runner_caught_and_letting_go_keeps_it_safe(bool holding, bool caught)
    {
        using var game = Running();
        var doll = Doll(game);
        Stick(game, true);
        // Stops the wait shortly before the turn, which leaves a runner that lets go about 0.3 s
        // to come to rest.
        Assert.True(game.Host.RunUntil(() => doll.mytimer < 0.3f, 10f));
        float zBefore = Runner(game).Transform.Position.Z;
        Assert.True(zBefore > RedLightScene.RunnerStart.Z + 15f, "the runner ran during the song");
        Stick(game, holding);
        UntilWatch(game, true);
        // One more frame after the turn gives the runner the chance to be caught by it.
        game.Step();
        Assert.Equal(caught, Runner(game).die);
        if (caught)
        {
            // Shot half a second later; the doll then stays as it is.
            game.RunSeconds(0.7f);
            Assert.True(Runner(game).chwya);
            return;
        }
        // Waits out the whole watch, so the runner is shown to be unharmed through to the turn
        // back and not just at its first frame.
        UntilWatch(game, false);
        Assert.False(Runner(game).die);
        Assert.True(Runner(game).GmRun);
    }

    [Fact]
    public void A_caught_runner_keeps_running_for_half_a_second_and_is_then_shot_where_it_stands()
    {
        using var game = Running();
        var pc = Runner(game);
        var doll = Doll(game);
        var outline = pc.GameObject.GetComponent<Outline>()!;
        Stick(game, true);
        Assert.True(game.Host.RunUntil(() => pc.die, 10f));
        float caughtAt = game.Engine.Time.Now;
        Assert.True(doll.animcor);
        Assert.True(outline.Enabled);
        float z0 = pc.Transform.Position.Z;

        game.RunSeconds(0.4f);
        Assert.False(pc.chwya);
        // More than 1.2 units in 0.4 s means over 3 units a second, so being caught has not slowed
        // the runner to a halt.
        Assert.True(pc.Transform.Position.Z > z0 + 1.2f, "still running during the half second");
        Assert.True(game.Host.RunUntil(() => pc.chwya, 0.3f));
        // Half a second, with a few frames' allowance because the flags are only looked at between
        // frames.
        Assert.InRange(game.Engine.Time.Now - caughtAt, 0.49f, 0.54f);
        Assert.True(pc.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName is "fire1" or "fire2");

        game.RunSeconds(0.2f);
        Assert.False(outline.Enabled);
        Assert.Contains(pc.GameObject.GetComponent<Animator>()!.CurrentState, PlayerController.DeathStates);
        Assert.NotNull(pc.GameObject.Transform.Children.FirstOrDefault(c => c.GameObject.Name == "BloodEffect"));
        Assert.False(pc.GmRun);
        Assert.False(Hud.startcount);
        float zShot = pc.Transform.Position.Z;
        game.RunSeconds(1f);
        // A small slide forward is allowed after the shot, but no further running.
        Assert.InRange(pc.Transform.Position.Z, zShot - 0.01f, zShot + 0.25f);

        // Since the shot 0.2 + 1 + 3.5 = 4.7 s have passed without the panel; 0.6 s more makes 5.3
        // s, so it opens about five seconds after the shot.
        game.RunSeconds(3.5f);
        Assert.False(Hud.losepanel!.ActiveSelf);
        game.RunSeconds(0.6f);
        Assert.True(Hud.losepanel.ActiveSelf);
        Assert.False(Hud.gameplaypanel!.ActiveSelf);
        Assert.True(pc.looseObj!.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
    }

    [Fact]
    public void When_time_runs_out_a_runner_standing_still_is_shot_as_if_caught()
    {
        using var game = Running();
        var pc = Runner(game);
        Hud.t = 0.5f;
        // Leaves about 0.05 s on the clock, so the runner must still be alive here and die within
        // the next 0.2 s.
        game.RunSeconds(0.45f);
        Assert.False(pc.die);
        Assert.True(game.Host.RunUntil(() => pc.die, 0.2f));
        // The doll is not watching, so it was the clock that ended the run and not a movement seen
        // by her.
        Assert.False(Doll(game).animcor);
        game.RunSeconds(0.7f);
        Assert.True(pc.chwya);
        Assert.False(Hud.startcount);
        game.RunSeconds(5f);
        Assert.True(Hud.losepanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(30f, -10f)]
    [InlineData(-30f, 0f)]
    [InlineData(5f, -60f)]
    [InlineData(-13f, -40f)]
    public void The_runner_never_leaves_the_rectangle(float x, float z)
    {
        using var game = Running();
        var pc = Runner(game);
        // Pushed out (here: put out) and steering further out: the next physics step brings it back.
        Teleport(pc.GameObject, new Vector3(x, 0, z));
        // The sideways key follows the sign of x, so the runner pushes on towards the side it was
        // put out on, and S drives it backwards at the same time.
        game.Engine.Input.SetKey(Platform.Key.D, x > 0);
        game.Engine.Input.SetKey(Platform.Key.A, x < 0);
        game.Engine.Input.SetKey(Platform.Key.S, true);
        game.Step(2);
        // The clamp comes before the step's move, so a body pressing outwards overshoots by one step's travel at most.
        float slack = pc.moveSpeed * 0.02f * 0.02f + 1e-3f;
        // The slack is one step's travel: moveSpeed times 0.02 gives the speed and times 0.02
        // again the distance, so a moveSpeed of 250 would allow 0.1 plus the 0.001 for rounding.
        // Ninety frames are checked, since the push outwards goes on all the while.
        for (int i = 0; i < 90; i++)
        {
            var p = pc.Transform.Position;
            Assert.InRange(p.X, -pc.maxX - slack, pc.maxX + slack);
            Assert.InRange(p.Z, -pc.maxZ - slack, pc.maxZ + slack);
            game.Step();
        }
    }

    [Fact]
    public void Touching_the_finish_wins_and_opens_the_rating_prompt_seven_seconds_later()
    {
        using var game = Running();
        var pc = Runner(game);
        Teleport(pc.GameObject, new Vector3(0, 0, RedLightScene.FinishLineZ - 2f));
        Stick(game, true);
        Assert.True(game.Host.RunUntil(() => pc.win, 2f));
        Stick(game, false);
        Assert.False(pc.GmRun);
        Assert.False(Hud.startcount);
        Assert.Equal(180f, pc.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal("win", pc.GameObject.GetComponent<Animator>()!.CurrentState);
        Assert.True(Hud.wineffet!.ActiveSelf);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == "win");
        // Closed at 6.9 s and open at 7.1 s. The win panel stays hidden behind the prompt, which
        // opens it when it is submitted or closed.
        game.RunSeconds(6.9f);
        Assert.False(pc.ratepop!.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.True(pc.ratepop.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
    }

    [Fact]
    public void A_caught_runner_that_reaches_the_finish_before_the_shot_still_loses()
    {
        using var game = Running();
        var pc = Runner(game);
        // The stick is untouched until the doll watches, so the runner is not caught before it has
        // been moved near the finish.
        UntilWatch(game, true);
        Teleport(pc.GameObject, new Vector3(0, 0, RedLightScene.FinishLineZ - 1.5f));
        Stick(game, true);
        Assert.True(game.Host.RunUntil(() => pc.die, 1f));
        // Short of the half second before the shot, so the runner meets the finish while caught
        // but not yet shot.
        game.RunSeconds(0.45f);
        Assert.True(pc.Transform.Position.Z > RedLightScene.FinishLineZ - 0.4f, "the runner got to the finish");
        // Almost eight seconds in all since the catch: long enough for the lose panel, and for a
        // rating prompt if the finish had counted as a win.
        game.RunSeconds(7.5f);
        Assert.False(pc.win);
        Assert.True(Hud.losepanel!.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
        Assert.False(pc.ratepop!.ActiveSelf);
        Assert.DoesNotContain(game.Engine.Audio.Plays, p => p.ClipName == "win");
    }
}
