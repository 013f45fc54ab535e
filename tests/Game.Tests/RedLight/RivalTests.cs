/*
 * Checks the crowd of rivals: its make-up, the share shot when the doll turns, and what time-up
 * and the finish line do to it. The tests step the real game from one turn of the doll to the next
 * with UntilWatch and compare each rival's state or Z position with values taken earlier. Those
 * values are matched by index, so the list of rivals is fetched once per level and kept. Tests
 * that span watches raise Hud.t to 1000, because at time-up the rivals still on the field are
 * shot, which would spoil the counts.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Physics;
using Trelk.Levels.RedLight;
using static Trelk.Tests.RedLight.RedLightFixture;

namespace Trelk.Tests.RedLight;

public class RivalTests
{
    [Fact]
    public void The_crowd_is_big_and_mixed()
    {
        using var game = Open();
        var rivals = game.Engine.FindObjectsOfType<aiplayer>();
        Assert.True(rivals.Count >= 40);
        Assert.Contains(rivals, r => r.femal);
        Assert.Contains(rivals, r => !r.femal);
        Assert.All(rivals, r => Assert.Equal(0f, r.Transform.EulerAngles.Y));
        // The totals of the flag and of the rig's female looks must agree, so the body shown
        // follows the rival's own flag.
        Assert.Equal(rivals.Count(r => r.femal),
            rivals.Count(r => r.GameObject.GetComponent<CharacterRig>()!.Look.Female));
    }

    [Fact]
    public void About_one_rival_in_three_is_shot_at_a_watch_and_survivors_run_on()
    {
        using var game = Running();
        Hud.t = 1000f;
        var rivals = game.Engine.FindObjectsOfType<aiplayer>();
        var z0 = rivals.Select(r => r.Transform.Position.Z).ToArray();
        UntilWatch(game, true);
        // The band works out to 12.16 to 16.98 units. It holds for the whole crowd, since nobody
        // has been stopped for long when the doll turns.
        Assert.All(rivals.Select((r, k) => r.Transform.Position.Z - z0[k]), d => Assert.InRange(d, 4.7f * 2.8f - 1f, 4.7f * 3.4f + 1f));
        game.RunSeconds(2.5f);
        // Copied to a list here, so the later checks speak of the rivals shot at this watch and
        // not of any caught afterwards.
        var shot = rivals.Where(r => r.IsCaught).ToList();
        int caught = shot.Count;
        Assert.InRange(caught, 5, 30);
        Assert.All(rivals.Where(r => r.IsCaught), r => Assert.True(r.GameObject.GetComponent<BoxCollider>()!.IsTrigger));
        // One hit sound per shot rival: a rival shot twice, or silently, would break the equality.
        Assert.Equal(caught, game.Engine.Audio.Plays.Count(p => p.ClipName is "hit1" or "hit2"));
        // Measured anew after the shots, so the run before the watch does not count towards the
        // distances below.
        var zWatch = rivals.Select(r => r.Transform.Position.Z).ToArray();
        UntilWatch(game, false);
        game.RunSeconds(1f);
        for (int k = 0; k < rivals.Count; k++)
        {
            float moved = rivals[k].Transform.Position.Z - zWatch[k];
            if (shot.Contains(rivals[k])) Assert.InRange(moved, -0.3f, 0.3f);
            else Assert.True(moved > 2.5f, "a survivor runs on at 3 to 4 units a second");
        }
        game.RunSeconds(5f);
        Assert.All(shot, r => Assert.True(r.GameObject.IsDestroyed));
    }

    [Fact]
    public void The_share_of_rivals_shot_at_a_watch_is_one_in_three_not_one_in_two()
    {
        // Some 400 draws over four runs of three watches each: one in three lands within 0.27-0.40
        // (three standard deviations), one in two some four deviations above it.
        int watched = 0, shot = 0;
        // Fixed seeds make the sample repeatable, and four levels give enough draws for the narrow
        // band checked at the end.
        for (int seed = 1; seed <= 4; seed++)
        {
            using var level = LevelFixture.Open(RedLightScene.BuildIndex, seed);
            level.Press(Trelk.Shell.HudBuilder.StartButton);
            level.Hud.t = 1000f;
            var rivals = level.Engine.FindObjectsOfType<aiplayer>();
            for (int watch = 0; watch < 3; watch++)
            {
                // Taken while the doll sings: the first shots fall in the very frame she turns.
                var running = rivals.Where(r => !r.IsCaught && !r.HasFinished).ToList();
                UntilWatch(level.Game, true);
                level.RunSeconds(0.5f);
                watched += running.Count;
                shot += running.Count(r => r.IsCaught);
                // Waits for the song to resume, so the next pass again takes its list of runners
                // before a turn.
                UntilWatch(level.Game, false);
            }
        }
        Assert.True(watched >= 300, $"only {watched} rivals were watched, {shot} shot");
        // Integer division drops the fraction: 133 of 400 counts as 33, and 163 of 400 (40.75)
        // still counts as 40.
        Assert.True(shot * 100 / watched is >= 27 and <= 40, $"{shot} of {watched} shot");
    }

    [Fact]
    public void At_time_up_every_rival_on_the_field_is_shot_and_one_at_the_finish_is_not()
    {
        using var game = Running();
        var rivals = game.Engine.FindObjectsOfType<aiplayer>();
        var finisher = rivals[0];
        // Put one unit short of the line, so the rival gets to the finish by its own run. It must
        // be done before the clock is cut below, or it would be shot with the others.
        finisher.Transform.Position = new Vector3(-8f, 0, RedLightScene.FinishLineZ - 1f);
        Assert.True(game.Host.RunUntil(() => finisher.HasFinished, 2f));
        Assert.Equal(180f, finisher.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal("idle2", finisher.GameObject.GetComponent<Animator>()!.CurrentState);

        // Leaves a tenth of a second on the clock, so time-up falls early in the three seconds
        // that follow.
        Hud.t = 0.1f;
        game.RunSeconds(3f);
        // Skip(1) leaves out the finisher, which is rivals[0].
        Assert.All(rivals.Skip(1), r => Assert.True(r.IsCaught));
        Assert.False(finisher.IsCaught);
        game.RunSeconds(7.5f);
        Assert.All(rivals.Skip(1), r => Assert.True(r.GameObject.IsDestroyed));
        Assert.False(finisher.GameObject.IsDestroyed);

        // Later watches leave the finisher alone too.
        Assert.False(finisher.IsCaught);
    }

    [Fact]
    public void A_rival_at_the_finish_is_never_shot_at_a_watch()
    {
        using var game = Running();
        Hud.t = 1000f;
        var finisher = game.Engine.FindObjectsOfType<aiplayer>()[3];
        finisher.Transform.Position = new Vector3(4f, 0, RedLightScene.FinishLineZ - 1f);
        // Each pass waits for the turn and then for the turn back, so it covers one whole watch.
        for (int watch = 0; watch < 4; watch++)
        {
            UntilWatch(game, true);
            UntilWatch(game, false);
        }
        Assert.True(finisher.HasFinished);
        Assert.False(finisher.IsCaught);
        Assert.False(finisher.GameObject.IsDestroyed);
    }
}
