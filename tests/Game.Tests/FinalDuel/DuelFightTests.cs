/*
 * Drives the final duel step by step through its approach, its fight, both endings and a retry.
 * The tests get a game from DuelFixture, Running for the lane or Fighting for the duel, then
 * advance it and read the gauges, animator states and panels. Tests that begin in the lane place
 * the fighter one unit short of the finish and let the game start the fight itself. Expected
 * values come from the game's own constants, so tuning those moves the expectations along.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Trelk.Levels.FinalDuel;
using Trelk.Shell.Kit;
using static Trelk.Tests.FinalDuel.DuelFixture;

namespace Trelk.Tests.FinalDuel;

public class DuelFightTests
{
    /// <summary>
    /// Both edges and the centre of the finish, because the approach runs at the champion from
    /// wherever the fighter crosses.
    /// </summary>
    [Theory]
    [InlineData(endplayerctr.MinX)]
    [InlineData(FinalDuelScene.LaneCenterX)]
    [InlineData(endplayerctr.MaxX)]
    public void From_anywhere_across_the_finish_the_fighter_runs_to_the_champion_and_stops_just_short(float x)
    {
        using var game = Running();
        game.Engine.Input.SetPointer(ScreenMiddle(game), false);
        var f = Fighter(game);
        var champion = Champion(game);
        f.Transform.Position = new Vector3(x, 0f, FinalDuelScene.FinishZ - 1f);
        Assert.True(game.RunUntil(() => f.winlevel, 1f));
        Assert.False(f.stopfolow);

        var start = f.Transform.Position;
        game.RunSeconds(0.5f);
        // Half a second of running covers half of ApproachSpeed, measured in a straight line so
        // that it holds for a slanted path too.
        Assert.Equal(endplayerctr.ApproachSpeed * 0.5f, Vector3.Distance(start, f.Transform.Position), 0.2f);
        Assert.Equal("run", f.GameObject.GetComponent<Animator>()!.CurrentState);

        // The bodies leave room to come closer than the stop distance, so the approach always ends.
        Assert.True(game.RunUntil(() => f.stopfolow, 5f), "the approach never ended");
        float d = Vector3.Distance(f.Transform.Position, champion.Transform.Position);
        // The fighter moves in steps, so it may end up to one 0.02 s step inside the stop
        // distance; the extra 0.01 is slack.
        Assert.InRange(d, endplayerctr.StopDistance - endplayerctr.ApproachSpeed * 0.02f - 0.01f, endplayerctr.StopDistance);
        Assert.True(f.fightpanel!.ActiveInHierarchy);
        Assert.True(champion.fight);
        Assert.Equal("idle1", f.GameObject.GetComponent<Animator>()!.CurrentState);
        var toChampion = Vector3.Normalize(champion.Transform.Position - f.Transform.Position);
        Assert.True(Vector3.Dot(f.Transform.Forward, toChampion) > 0.99f);
        game.RunSeconds(1f);
        // A second later the distance is the same, so neither of them drifts once the fight has
        // begun.
        Assert.Equal(d, Vector3.Distance(f.Transform.Position, champion.Transform.Position), 1e-3f);
    }

    [Fact]
    public void At_the_fight_the_camera_stops_following_and_moves_to_the_fight_viewpoint()
    {
        using var game = Fighting();
        var f = Fighter(game);
        var cam = game.Engine.MainCamera!.Transform;
        var previous = cam.Position;
        // Keeps the largest move between two frames. The end position alone would not tell a glide
        // from a jump.
        float largest = 0f;
        for (int i = 0; i < 240; i++)
        {
            game.Step();
            largest = MathF.Max(largest, Vector3.Distance(previous, cam.Position));
            previous = cam.Position;
        }
        // Allows two 0.02 s steps at approach speed in one frame, so a cut straight to the
        // viewpoint fails.
        Assert.True(largest <= endplayerctr.ApproachSpeed * 0.02f * 2 + 1e-3f, $"the camera jumped {largest}");
        // An exact comparison: after 240 frames the camera must have arrived, not just be close.
        Assert.Equal(FinalDuelScene.FightCamera, cam.Position);
        var toLook = Vector3.Normalize(f.look!.Transform.Position - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toLook) > 0.999f);
    }

    [Fact]
    public void A_kick_series_takes_its_share_every_0_6_s_and_more_presses_never_start_a_second_one()
    {
        using var game = Fighting();
        var f = Fighter(game);
        var gauge = ChampionGauge(game);
        float g0 = gauge.FillAmount;
        Tap(game, FinalDuelScene.KickButton);
        // The first kick lands with the press itself, not after the first 0.6 s.
        Assert.Equal(g0 - endplayerctr.KickDamage, gauge.FillAmount, 1e-4f);
        var animator = f.GameObject.GetComponent<Animator>()!;
        Assert.Contains(animator.CurrentState, KickSeries.States);
        Assert.Equal(2f, animator.Speed);
        for (int i = 0; i < 4; i++)
        {
            game.RunSeconds(0.1f);
            Tap(game, FinalDuelScene.KickButton);
        }
        // Four more presses within the first interval take nothing: the gauge is still down by one
        // kick.
        Assert.Equal(g0 - endplayerctr.KickDamage, gauge.FillAmount, 1e-4f);
        game.RunSeconds(0.2f);
        // The second kick is due 0.6 s after the first press. Had the later presses restarted the
        // interval, the last one, at about 0.4 s, would have put it off to about 1.0 s.
        Assert.Equal(g0 - 2 * endplayerctr.KickDamage, gauge.FillAmount, 1e-4f);
        game.RunSeconds(0.6f);
        Assert.Equal(g0 - 3 * endplayerctr.KickDamage, gauge.FillAmount, 1e-4f);
    }

    [Fact]
    public void The_champion_kicks_from_the_first_frame_of_the_fight_every_0_6_s_for_0_025_to_0_1()
    {
        using var game = Running();
        game.Engine.Input.SetPointer(ScreenMiddle(game), false);
        var f = Fighter(game);
        // From a full gauge, the first kick's damage can be read as 1 minus what is left.
        f.powerbar!.FillAmount = 1f;
        f.Transform.Position = new Vector3(FinalDuelScene.LaneCenterX, 0f, FinalDuelScene.FinishZ - 1f);
        var gauge = PlayerGauge(game);
        Assert.True(game.RunUntil(() => f.stopfolow, 5f));
        // The step that starts the fight is followed by the champion's per-frame step: the first kick is in.
        float last = gauge.FillAmount;
        Assert.InRange(1f - last, enemfight.MinDamage, enemfight.MaxDamage);
        double lastAt = game.Engine.Time.GameTimeExact;
        var drops = new List<(float Amount, double Gap)>();
        // 300 frames at 60 a second are 5 s, and 5 / 0.6 is about 8.3, hence the 7 to 9 drops
        // expected below.
        for (int i = 0; i < 60 * 5; i++)
        {
            game.Step();
            float now = gauge.FillAmount;
            // Only a frame with a drop is recorded, and it becomes the start of the next gap.
            if (now >= last) continue;
            drops.Add((last - now, game.Engine.Time.GameTimeExact - lastAt));
            last = now;
            lastAt = game.Engine.Time.GameTimeExact;
        }
        Assert.InRange(drops.Count, 7, 9);
        Assert.All(drops, d =>
        {
            Assert.InRange(d.Amount, enemfight.MinDamage - 1e-5f, enemfight.MaxDamage + 1e-5f);
            // A kick lands on the first frame after it is due, so a gap may exceed 0.6 s by up to
            // one frame.
            Assert.InRange(d.Gap, 0.6 - 1e-3, 0.6 + 1 / 60.0 + 1e-3);
        });
        // Amounts are rounded to three decimals, and at least four different ones must occur.
        Assert.True(drops.Select(d => MathF.Round(d.Amount, 3)).Distinct().Count() > 3, "the damage does not vary");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Kicking_steadily_wins_and_never_kicking_loses_each_with_its_end_shown_seven_seconds_later(bool kick, bool byKey)
    {
        using var game = Fighting();
        var f = Fighter(game);
        var champion = Champion(game);
        // One press is enough, because the series it starts keeps kicking on its own.
        if (kick && byKey) game.Engine.Input.TapKey(Key.Space);
        else if (kick) Tap(game, FinalDuelScene.KickButton);
        Assert.True(game.RunUntil(() => f.Won || f.Lost, 20f));
        Assert.Equal(kick, f.Won);
        Assert.Equal(!kick, f.Lost);
        Assert.False(champion.fight);
        var mine = f.GameObject.GetComponent<Animator>()!;
        var theirs = champion.GameObject.GetComponent<Animator>()!;
        if (kick)
        {
            Assert.True(champion.die);
            Assert.Equal("die1", theirs.CurrentState);
            Assert.Equal("win", mine.CurrentState);
            Assert.True(Hud.wineffet!.ActiveSelf);
        }
        else
        {
            Assert.True(champion.win);
            Assert.Equal("win", theirs.CurrentState);
            Assert.Equal("die1", mine.CurrentState);
        }
        // Taken at the moment the fight ends and compared at the bottom, so a kick during the wait
        // would show.
        float champion0 = ChampionGauge(game).FillAmount, player0 = PlayerGauge(game).FillAmount;

        // 6.8 s and then 0.4 s more bracket the seven-second mark: no panel before it, the right
        // one after it.
        game.RunSeconds(6.8f);
        Assert.False(Hud.winpanel!.ActiveSelf);
        Assert.False(Hud.losepanel!.ActiveSelf);
        game.RunSeconds(0.4f);
        Assert.Equal(kick, Hud.winpanel.ActiveSelf);
        Assert.Equal(!kick, Hud.losepanel.ActiveSelf);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == (kick ? "win" : "lose"));
        Assert.DoesNotContain(game.Engine.Audio.Plays, p => p.ClipName == (kick ? "lose" : "win"));
        Assert.Equal(kick, Hud.gameplaypanel!.ActiveSelf);
        Assert.Equal(!kick, f.looseobj!.ActiveSelf);
        // Nobody kicks after the end.
        Assert.Equal(champion0, ChampionGauge(game).FillAmount);
        Assert.Equal(player0, PlayerGauge(game).FillAmount);
    }

    [Fact]
    public void Both_gauges_empty_in_the_same_step_is_a_win_and_only_a_win()
    {
        using var game = Fighting();
        var f = Fighter(game);
        // Both gauges are emptied between steps, so the next step finds both fighters beaten and
        // has to choose.
        ChampionGauge(game).FillAmount = 0f;
        PlayerGauge(game).FillAmount = 0f;
        game.Step(2);
        Assert.True(f.Won);
        Assert.False(f.Lost);
        Assert.True(Champion(game).die);
        Assert.False(Champion(game).win);
        // Runs past the seven-second delay, when a loss queued beside the win would show its panel
        // or play its sound.
        game.RunSeconds(7.5f);
        Assert.True(Hud.winpanel!.ActiveSelf);
        Assert.False(Hud.losepanel!.ActiveSelf);
        Assert.False(f.looseobj!.ActiveSelf);
        Assert.DoesNotContain(game.Engine.Audio.Plays, p => p.ClipName == "lose");
    }

    [Fact]
    public void A_retry_opens_on_fresh_gauges_and_no_fight_panel_from_its_first_frame_even_paused()
    {
        using var game = Fighting(power: 0.1f);
        Assert.True(game.RunUntil(() => game.LoseShown, 20f), "no loss");
        // Kept so that the new scene can be recognised: its fighter is a different object.
        var lost = Fighter(game);
        Assert.True(game.Engine.Ui.TapButton(Trelk.Shell.HudBuilder.RetryButton));
        Assert.True(game.RunUntil(() => Fighter(game) != lost, 1f), "no new scene");
        // The new scene is in; an ad would hold the pause now, before anything in it has started.
        game.Engine.SetPaused(true, "test");
        game.Step(2);
        Assert.Equal(FinalDuelScene.BuildIndex, game.Engine.Scenes.ActiveSceneIndex);
        // These values are read while paused, so they must be there from the building of the scene
        // and not wait for play to begin.
        Assert.Equal(FinalDuelScene.StartPower, PlayerGauge(game).FillAmount);
        Assert.Equal(FinalDuelScene.ChampionHealth, ChampionGauge(game).FillAmount);
        Assert.False(Fighter(game).fightpanel!.ActiveInHierarchy);
        Assert.False(game.LoseShown || game.WinShown);
        Assert.Equal("2", game.Engine.Find("Lives")!.GetChild(0).GetComponent<Platform.UI.UiText>()!.Text);
        // Once play resumes, the gauge must keep its starting value and the start screen must
        // show.
        game.Engine.SetPaused(false, "test");
        game.Step(2);
        Assert.Equal(FinalDuelScene.StartPower, PlayerGauge(game).FillAmount);
        Assert.True(game.StartShown);
    }
}
