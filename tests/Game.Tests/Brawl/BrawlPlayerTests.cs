/*
 * Plays the brawl from the player's side: the start, the stick, kicks, the arena's edges and both
 * endings. Each test opens its own game through BrawlFixture, and the kick tests keep one rival as
 * an inert dummy, so its gauge changes only through the player. A kick needs a rival that was
 * touched before, which is why TouchThenStandOff comes ahead of kicks meant to land. The rival's
 * gauge starts at 1 and loses 0.1 for each such kick. Endings are forced by setting the player's
 * gauge or the clock, then stepping.
 */
using System.Numerics;
using Platform;
using Trelk.Levels.Brawl;
using Trelk.Shell;
using static Trelk.Tests.Brawl.BrawlFixture;

namespace Trelk.Tests.Brawl;

public class BrawlPlayerTests
{
    [Fact]
    public void Nothing_moves_before_the_start_button_and_the_button_starts_the_fight_and_the_clock()
    {
        using var game = Open();
        var rival = Rivals(game)[0];
        var at = rival.Transform.Position;
        game.RunSeconds(2);
        Assert.Equal(at, rival.Transform.Position);
        // The clock must still hold its full value after two seconds on the start card.
        Assert.Equal(BrawlScene.Countdown, Hud.t);
        Assert.False(Player(game).GmRun);

        game.Press(HudBuilder.StartButton);
        Assert.True(Player(game).GmRun);
        Assert.True(Hud.startcount);
        Assert.False(Hud.startpanel!.ActiveSelf);
        Assert.True(Hud.gameplaypanel!.ActiveSelf);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == "click");
        game.RunSeconds(1);
        Assert.NotEqual(at, rival.Transform.Position);
        // A second of play takes about 1 off the clock; asking for only 0.9 leaves room for frame
        // rounding.
        Assert.True(Hud.t < BrawlScene.Countdown - 0.9f);
    }

    [Fact]
    public void The_smallest_push_of_the_stick_runs_and_letting_go_idles_once_and_stops_at_the_next_step()
    {
        using var game = Fighting();
        // With no names given, Only removes every rival, so nothing can push or strike the player.
        Only(game);
        var pc = Player(game);
        Drag(game, new Vector2(1, 0)); // one pixel: about 1/65 of the stick's travel
        Assert.True(pc.IsMoving);
        Assert.Equal("run", State(pc));
        // The run state is there after the drag, but the velocity is set in a physics step, so two
        // more frames are run before it is read. The release below is checked in the same way.
        game.Step(2);
        Assert.True(pc.thisRigidbody!.Velocity.X > 0f);

        Release(game);
        Assert.False(pc.IsMoving);
        Assert.Equal("idle1", State(pc));
        game.Step(2);
        Assert.Equal(Vector3.Zero, pc.thisRigidbody.Velocity);

        // Idle is played on the release only, not again on every still frame.
        pc.kicking();
        game.Step(5);
        Assert.StartsWith("kick", State(pc));
    }

    /// <summary>
    /// The reach is 1.5 with its edge included: at 1.4 and 1.5 the gauge falls from 1 to 0.9, at
    /// 1.6 it stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, false)]
    public void A_kick_lands_on_the_touched_rival_within_reach(float distance, bool lands)
    {
        using var game = Fighting();
        Only(game, "Arlo");
        // The dummy waits far from the player until TouchThenStandOff brings it in, so no earlier
        // touch is counted.
        var rival = Dummy(game, "Arlo", new Vector3(5, 0, 5));
        TouchThenStandOff(game, rival, distance);
        var pc = Player(game);
        // kick already tells whether the touched rival is in reach, before any button is pressed.
        Assert.Equal(lands, pc.kick);

        game.Press(BrawlScene.KickButton);
        // The animation plays whether or not the kick lands; only the gauge tells the two apart.
        Assert.StartsWith("kick", State(pc));
        Assert.Equal(lands ? 0.9f : 1f, rival.img!.FillAmount, 4);
    }

    [Fact]
    public void Space_kicks_like_the_button_while_the_fight_shows()
    {
        using var game = Fighting();
        Only(game, "Arlo");
        var rival = Dummy(game, "Arlo", new Vector3(5, 0, 5));
        TouchThenStandOff(game, rival, 1f);
        game.Engine.Input.TapKey(Key.Space);
        game.Step(2);
        // stay is true while a series of kicks is running.
        Assert.True(Player(game).stay);
        Assert.Equal(0.9f, rival.img!.FillAmount, 4);
    }

    [Fact]
    public void A_kick_with_no_rival_touched_plays_the_kick_and_harms_no_one()
    {
        using var game = Fighting();
        Only(game, "Arlo");
        // One unit is well within reach, but the two have not touched, so distance alone must not
        // be enough.
        var rival = Dummy(game, "Arlo", new Vector3(1f, 0, 0));
        Player(game).Transform.Position = Vector3.Zero;
        game.Step(2);
        game.Press(BrawlScene.KickButton);
        Assert.StartsWith("kick", State(Player(game)));
        Assert.Null(Player(game).Enemy);
        Assert.Equal(1f, rival.img!.FillAmount);
    }

    [Fact]
    public void A_series_kicks_every_0_6_s_and_a_press_during_it_kicks_as_soon_as_the_last_kick_has_played()
    {
        using var game = Fighting();
        Only(game, "Arlo");
        var rival = Dummy(game, "Arlo", new Vector3(5, 0, 5));
        TouchThenStandOff(game, rival, 1f);
        var pc = Player(game);
        // The first kick of a series lands within the call itself, without a frame being run.
        pc.kicking();
        Assert.Equal(0.9f, rival.img!.FillAmount, 4);
        // Left alone the series kicks on its beat.
        game.RunSeconds(0.62f);
        Assert.Equal(0.8f, rival.img.FillAmount, 4);

        // A press 0.1 s into the pause lands once the kick has played, not 0.5 s later.
        game.RunSeconds(0.1f);
        pc.kicking();
        // The second kick fell at about 0.6 s and the press came at 0.72 s, so this wait ends
        // roughly 0.07 s after the recovery, far ahead of the next beat.
        game.RunSeconds(lvl2playerctr.KickRecovery - 0.1f + 0.05f);
        Assert.Equal(0.7f, rival.img.FillAmount, 4);
        // Then the beat goes on from that kick.
        game.RunSeconds(0.5f);
        // About 0.57 s have passed since the third kick, just short of the 0.6 s beat. The next
        // 0.15 s cross it and bring the fourth.
        Assert.Equal(0.7f, rival.img.FillAmount, 4);
        game.RunSeconds(0.15f);
        Assert.Equal(0.6f, rival.img.FillAmount, 4);

        // The stick ends the series; a press while its pause runs out kicks once the last kick has played.
        Stick(game, new Vector2(0, 1));
        game.Step(2);
        Stick(game, Vector2.Zero);
        game.Step(2);
        Assert.False(pc.stay);
        // The run carried the player off, so both are put back one unit apart; the rival from the
        // earlier touch is still the one to be kicked.
        pc.Transform.Position = Vector3.Zero;
        rival.Transform.Position = new Vector3(1f, 0, 0);
        game.Step(2);
        pc.kicking();
        // Two presses in a row make a single kick: the gauge goes from 0.6 to 0.5, not to 0.4.
        pc.kicking();
        game.RunSeconds(0.2f);
        Assert.Equal(0.5f, rival.img.FillAmount, 4);
        // Presses on every frame kick no faster than one a recovery: two in the next half second.
        for (int f = 0; f < 30; f++)
        {
            pc.kicking();
            game.Step();
        }
        Assert.Equal(0.3f, rival.img.FillAmount, 4);
    }

    [Fact]
    public void Space_or_the_kick_button_on_the_start_card_does_not_kick()
    {
        using var game = Open();
        var pc = Player(game);
        Assert.True(game.StartShown);
        // Calling kicking directly goes past the button, so the method itself has to refuse while
        // the start card is open.
        pc.kicking();
        game.Step(2);
        Assert.False(pc.stay);
        // The state can be null when no animation has played yet, hence the empty string in its
        // place.
        Assert.DoesNotContain("kick", State(pc) ?? "");
        // Space is the start card's while it is open: it presses START, and kicks nobody.
        game.Engine.Input.TapKey(Key.Space);
        game.Step(2);
        Assert.False(game.StartShown);
        Assert.False(pc.stay);
        Assert.DoesNotContain("kick", State(pc) ?? "");

        // After START the first press kicks at once.
        Only(game, "Arlo");
        var rival = Dummy(game, "Arlo", new Vector3(5, 0, 5));
        TouchThenStandOff(game, rival, 1f);
        pc.kicking();
        Assert.Equal(0.9f, rival.img!.FillAmount, 4);
    }

    [Fact]
    public void A_player_who_starts_moving_a_second_late_is_not_boxed_in()
    {
        using var game = Fighting();
        var pc = Player(game);
        game.RunSeconds(1f);
        var here = pc.Transform.Position;
        // Only rivals closer than 2 units count as being round the player, and no more than the
        // inner ring may be there.
        var near = Rivals(game).Where(r => Vector3.Distance(r.Transform.Position, here) < 2f).ToList();
        Assert.True(near.Count <= BrawlScene.InnerRingCount, $"{near.Count} rivals round the player a second after the start");

        // Away from the rivals that came: the way out is open.
        var away = Vector3.Zero;
        // Each term points from a rival to the player, so the sum leads away from the group:
        // rivals at +X and +Z, one unit off, give (-1, 0, -1).
        foreach (var r in near) away += here - r.Transform.Position;
        // With no rival near, or when the terms cancel out, the sum is zero and cannot be
        // normalised, so a fixed direction is used.
        var dir = away == Vector3.Zero ? new Vector2(0, -1) : Vector2.Normalize(new Vector2(away.X, away.Z));
        Stick(game, dir);
        game.RunSeconds(1.5f);
        Stick(game, Vector2.Zero);
        here = pc.Transform.Position;
        float nearest = Rivals(game).Min(r => Vector3.Distance(r.Transform.Position, here));
        Assert.True(nearest > 1.5f, $"a rival is {nearest:0.00} away after running for it");
        // Standing still for a second and then running must together cost less than 0.1 of health.
        Assert.True(pc.img!.FillAmount > BrawlScene.PlayerHealth - 0.1f, $"health {pc.img.FillAmount:0.00} after the escape");
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("won")]
    public void The_kick_button_does_nothing_once_the_fight_is_over_for_the_player(string how)
    {
        using var game = Fighting();
        Only(game, "Arlo");
        var rival = Dummy(game, "Arlo", new Vector3(5, 0, 5));
        TouchThenStandOff(game, rival, 1f);
        var pc = Player(game);
        if (how == "dead") pc.img!.FillAmount = 0f;
        else Hud.t = 0f;
        // The end of the fight is noticed in a frame's update, so one must run before die or win
        // can be read.
        game.Step();
        Assert.True(how == "dead" ? pc.die : pc.win);
        pc.kicking();
        game.RunSeconds(1f);
        // Neither a series nor a single late kick may start, even with the rival still in reach
        // for a whole second.
        Assert.False(pc.stay);
        Assert.Equal(1f, rival.img!.FillAmount);
    }

    [Fact]
    public void A_fallen_player_bleeds_stays_put_whatever_the_stick_does_and_gets_the_lose_panel_after_seven_seconds()
    {
        using var game = Fighting();
        Only(game);
        var pc = Player(game);
        // The stick is pushed here and never let go, so the player keeping its place later shows
        // that the fall cut the control.
        Stick(game, new Vector2(1, 0));
        game.RunSeconds(0.5f);
        pc.img!.FillAmount = 0f;
        game.Step();
        Assert.True(pc.die);
        // win is set by a fall as well, so on its own it does not mean victory; die has to be
        // looked at too.
        Assert.True(pc.win);
        Assert.True(pc.chwya);
        var at = pc.Transform.Position;
        Assert.Contains(State(pc), lvl2playerctr.DeathStates);
        var blood = pc.Transform.Children.Single(c => c.GameObject.Name == "BloodEffect");
        Assert.Equal(new Vector3(0, 1.3f, 0), blood.LocalPosition);

        game.RunSeconds(2f);
        Assert.True(Vector3.Distance(at, pc.Transform.Position) < 0.05f, "the stick still drives the fallen player");
        // The run flag stays on after the fall and goes off only by the time the lose panel is up.
        Assert.True(pc.GmRun);
        // This makes 6.9 s since the fall, with the panel still closed; the next 0.2 s cross the
        // seven-second mark.
        game.RunSeconds(4.9f);
        Assert.False(Hud.losepanel!.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.True(Hud.losepanel.ActiveSelf);
        Assert.True(pc.looseobj!.ActiveSelf);
        Assert.False(Hud.gameplaypanel!.ActiveSelf);
        Assert.False(Hud.startcount);
        Assert.False(pc.GmRun);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == "lose");
        Assert.False(Hud.winpanel!.ActiveSelf);
    }

    [Fact]
    public void Health_and_the_clock_running_out_in_the_same_frame_is_a_loss()
    {
        using var game = Fighting();
        var pc = Player(game);
        pc.img!.FillAmount = 0f;
        // Both ends are set before the same frame, so this checks which one the update prefers:
        // the fall must win over the clock.
        Hud.t = 0f;
        game.Step();
        Assert.True(pc.die);
        Assert.False(Hud.wineffet!.ActiveSelf);
        // 7.2 s is past the lose panel's seven seconds and also past the five after which a win
        // panel would have opened.
        game.RunSeconds(7.2f);
        Assert.True(Hud.losepanel!.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
        Assert.DoesNotContain(game.Engine.Audio.Plays, p => p.ClipName == "win");
    }

    [Fact]
    public void Outlasting_the_clock_wins_where_the_player_stands_and_the_win_panel_follows_five_seconds_later()
    {
        using var game = Fighting();
        Only(game);
        var pc = Player(game);
        Stick(game, new Vector2(0, 1));
        game.RunSeconds(0.5f);
        // The clock is brought close to zero and left to run out by itself while the stick is
        // still pushed, so the win has a moving player to stop.
        Hud.t = 0.05f;
        Assert.True(game.RunUntil(() => pc.win, 0.5f));
        var at = pc.Transform.Position;
        Assert.False(pc.die);
        // The winner is turned to face 180 degrees, whatever way it was running.
        Assert.Equal(180f, pc.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal("win", State(pc));
        Assert.True(Hud.wineffet!.ActiveSelf);
        Assert.Contains(game.Engine.Audio.Plays, p => p.ClipName == "win");

        game.RunSeconds(1f);
        Assert.True(Vector3.Distance(at, pc.Transform.Position) < 0.01f, "the winner glides on");
        // This makes 4.8 s since the win, just before the panel is due; the 0.3 s that follow go
        // past five.
        game.RunSeconds(3.8f);
        Assert.False(Hud.winpanel!.ActiveSelf);
        game.RunSeconds(0.3f);
        Assert.True(Hud.winpanel.ActiveSelf);
        // The clock is not stopped by a win.
        Assert.True(Hud.startcount);
        // The clock passed zero at the win and has run on for about 5.1 s, so code that reads it
        // must expect negative values.
        Assert.True(Hud.t < -5f);
    }

    /// <summary>
    /// Each case starts beyond an edge with the stick pushing further out; the last one does so on
    /// both axes at once.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1f, 0f)]
    [InlineData(-20f, 3f, -1f, 0f)]
    [InlineData(2f, 30f, 0f, 1f)]
    [InlineData(-6f, -30f, -1f, -1f)]
    public void The_player_never_leaves_the_arena(float x, float z, float h, float v)
    {
        using var game = Fighting();
        Only(game);
        var pc = Player(game);
        pc.Transform.Position = new Vector3(x, 0, z);
        Stick(game, new Vector2(h, v));
        // Two frames give the game time to bring the player back inside before the range is
        // checked.
        game.Step(2);
        // The player may overstep the edge by a small amount that grows with its speed, plus 0.001
        // for rounding.
        float slack = pc.moveSpeed * 0.02f * 0.02f + 1e-3f;
        for (int i = 0; i < 60; i++)
        {
            var p = pc.Transform.Position;
            Assert.InRange(p.X, -pc.maxX - slack, pc.maxX + slack);
            Assert.InRange(p.Z, -pc.maxZ - slack, pc.maxZ + slack);
            game.Step();
        }
    }

    [Fact]
    public void A_rival_that_touches_the_player_while_dead_is_never_the_one_kicked()
    {
        using var game = Fighting();
        Only(game, "Arlo");
        var rival = Dummy(game, "Arlo", new Vector3(0.5f, 0, 0));
        // die is set before any frame has run with the two close together, so the rival is never
        // touched alive.
        rival.die = true;
        Player(game).Transform.Position = Vector3.Zero;
        // Three frames at half a unit are what TouchThenStandOff uses to make a living rival the
        // Enemy, so a null here comes from the rival being dead.
        game.Step(3);
        Assert.Null(Player(game).Enemy);
        Assert.False(Player(game).kick);
    }
}
