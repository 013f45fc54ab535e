/*
 * Plays the tug of war in the real scene and checks how a match starts, moves, ends and cleans up.
 * A test opens the level, usually through RunningByHand, which presses START and disables the
 * gauge so that can_pull keeps the value the test gave it. It then places the rope or pushes a
 * member into the gap, steps the engine and reads the controller's state. Travel is along Z:
 * pulling moves the rope to negative Z, the player's side, and not pulling moves it to positive Z.
 * Reaching a limit or losing too many members clears game_run, and the aftermath unfolds over
 * simulated seconds.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Trelk.Levels.TugOfWar;
using Trelk.Shell;
using static Trelk.Tests.TugOfWar.TugOfWarFixture;

namespace Trelk.Tests.TugOfWar;

public class MatchTests
{
    /// <summary>
    /// The length of one engine step that the expected distances assume: 30 steps make half a
    /// second, so the rope should travel half its speed.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Changes Z alone and keeps X and Y. It moves the rope without running any match logic, so a
    /// test must step the engine before the controller reacts to the new place.
    /// </summary>
    private static void Place(Level_3_Conroller ctr, float z)
    {
        var p = ctr.Transform.Position;
        ctr.Transform.Position = new Vector3(p.X, p.Y, z);
    }

    [Fact]
    public void Start_begins_the_match_and_shows_the_gauge_in_place_of_the_start_panel()
    {
        using var level = Open();
        var ctr = Rope(level);
        Assert.False(ctr.game_run);
        Assert.False(ctr.panel_arrow!.ActiveSelf);
        Assert.True(level.StartShown);
        // A full second without START shows that the rope stands still until the match runs, even
        // though the scene is being stepped.
        level.RunSeconds(1f);
        Assert.Equal(0f, ctr.Transform.Position.Z);

        level.Press(HudBuilder.StartButton);
        Assert.True(ctr.game_run);
        Assert.True(ctr.panel_arrow.ActiveSelf);
        Assert.False(level.StartShown);
        // The match clock starts with it.
        Assert.True(level.CountdownRuns);
        Assert.Equal("89", level.TimerText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rope_slides_towards_the_player_while_pulling_and_towards_the_enemy_otherwise(bool canPull)
    {
        using var level = RunningByHand(canPull);
        var ctr = Rope(level);
        // Both positions are read after the match has started, so the difference measured below
        // comes from the 30 steps alone.
        float z0 = ctr.Transform.Position.Z;
        var member = ctr.players[0].Transform;
        float m0 = member.Position.Z;
        level.Step(30);
        // Pulling uses rope_back_speed towards negative Z, and not pulling uses rope_forward_speed
        // towards positive Z. At a speed of 2, for example, 30 steps would give -1 or +1.
        float expected = canPull ? -30 * ctr.rope_back_speed * Dt : 30 * ctr.rope_forward_speed * Dt;
        Assert.Equal(z0 + expected, ctr.Transform.Position.Z, 4);
        Assert.Equal(m0 + expected, member.Position.Z, 4);  // the teams ride with it
    }

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "lose")]
    public void Reaching_an_end_of_travel_ends_the_match_exactly_on_the_limit(bool canPull, string line)
    {
        using var level = RunningByHand(canPull);
        var ctr = Rope(level);
        float limit = canPull ? ctr.max_dist_rope_player : ctr.max_dist_rope_enemy;
        // Stops a thousandth short of the limit on the side of the centre, whichever sign the
        // limit has: -0.5 gives -0.499 and 0.5 gives 0.499. The next step then carries the rope
        // across, and the comparison without tolerance below proves that it is set back exactly
        // onto the limit.
        Place(ctr, limit - MathF.Sign(limit) * 0.001f);
        level.Step();
        Assert.Equal(limit, ctr.Transform.Position.Z);
        Assert.False(ctr.game_run);
        Assert.Contains(line, level.Engine.Log.Lines);
        Assert.Equal("knife_down", ctr.knife!.CurrentState);
        Assert.Equal(1, Plays(level, "hit2"));
        // Another second with can_pull unchanged shows that an ended match no longer moves the
        // rope.
        level.RunSeconds(1f);
        Assert.Equal(limit, ctr.Transform.Position.Z);
    }

    [Fact]
    public void A_rope_that_drifted_past_the_players_limit_without_pulling_ends_the_match_once_the_player_pulls()
    {
        using var level = RunningByHand(canPull: false);
        var ctr = Rope(level);
        // Enough enemies down to turn the enemy's pull round: the rope drifts to the player's side.
        // A limit short of the gap, so that nobody falls on the way.
        ctr.rope_forward_speed = -1f;
        ctr.max_dist_rope_player = -0.5f;
        Place(ctr, -0.4f);
        // Half a second at -1 takes the rope from -0.4 to about -0.9, well past the limit of -0.5.
        // The match goes on because the player's limit is not tested while can_pull is false.
        level.RunSeconds(0.5f);
        Assert.True(ctr.Transform.Position.Z < ctr.max_dist_rope_player);
        Assert.True(ctr.game_run);

        // With can_pull set, the next step tests the player's limit, ends the match as a win and
        // brings the rope back from about -0.9 to -0.5.
        ctr.can_pull = true;
        level.Step();
        Assert.False(ctr.game_run);
        Assert.Equal(ctr.max_dist_rope_player, ctr.Transform.Position.Z);
        Assert.Contains("win", level.Engine.Log.Lines);
    }

    /// <summary>
    /// Each row gives the team, its size at the start and the falls needed to end the match. Nine
    /// needs three falls, 9 to 8 to 7 to 6, while five ends at the first fall with four left.
    /// </summary>
    [Theory]
    [InlineData(true, 9, 3)]
    [InlineData(false, 9, 3)]
    [InlineData(true, 7, 1)]   // seven standing: the first fall leaves six, which ends it
    [InlineData(false, 7, 1)]
    [InlineData(true, 5, 1)]   // a team that starts with fewer is tested only at its next fall
    [InlineData(false, 5, 1)]
    public void A_team_is_beaten_when_a_fall_leaves_six_or_fewer_standing(bool player, int standing, int falls)
    {
        using var level = Open();
        var ctr = Rope(level);
        var team = player ? ctr.players : ctr.enemies;
        // Trims the team from the back before START, so the front member, which Fall takes from
        // index 0, stays in place. The entry is removed together with its object because the list
        // is what gives the team's size.
        while (team.Count > standing)
        {
            level.Engine.Destroy(team[^1]);
            team.RemoveAt(team.Count - 1);
        }
        level.Press(HudBuilder.StartButton);
        Arrow(level).Enabled = false;
        ctr.can_pull = false;
        // Half a second of running with five standing shows that a small team does not lose by its
        // size alone; it takes a fall to trigger the test.
        level.RunSeconds(0.5f);
        Assert.True(ctr.game_run);

        // Read after the trimming and before the first fall, so the shift checked below comes from
        // the falls alone.
        float back = ctr.rope_back_speed, forward = ctr.rope_forward_speed;
        for (int i = 0; i < falls; i++)
        {
            Assert.True(ctr.game_run, $"the match ended after {i} falls");
            Fall(level, player);
        }
        Assert.False(ctr.game_run);
        Assert.Equal(standing - falls, team.Count);
        Assert.Contains(player ? "lose" : "win", level.Engine.Log.Lines);
        // Each fall weakened the fallen member's team by a quarter unit a second and strengthened the other.
        float shift = falls * Level_3_Conroller.SpeedShiftPerFall * (player ? -1 : 1);
        // Three falls of the player's team give 3 × 0.25 × -1 = -0.75: rope_back_speed drops by
        // 0.75 and rope_forward_speed rises by 0.75. Falls of the enemy's team turn both signs
        // round.
        Assert.Equal(back + shift, ctr.rope_back_speed, 4);
        Assert.Equal(forward - shift, ctr.rope_forward_speed, 4);
        // A loss through the gap plays the cut twice in its frame; a win once.
        Assert.Equal(player ? 2 : 1, Plays(level, "hit2"));
    }

    [Fact]
    public void A_fallen_member_leaves_the_rope_and_drops_where_it_fell_then_goes_after_four_seconds()
    {
        using var level = RunningByHand(canPull: false);
        var ctr = Rope(level);
        var member = Fall(level, player: true);
        var character = member.GetComponent<Level_3_Character>()!;
        Assert.False(character.active);
        Assert.Equal("fall", member.GetComponent<Animator>()!.CurrentState);
        // Without a parent the member no longer rides with the rope, and with a body that is not
        // kinematic gravity takes it down. The checks after one second depend on both.
        Assert.Null(member.Transform.Parent);
        Assert.False(member.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(ctr.game_run);

        float z = member.Transform.Position.Z, y = member.Transform.Position.Y;
        level.RunSeconds(1f);
        Assert.Equal(z, member.Transform.Position.Z, 1);  // the rope slid on, the member did not
        Assert.True(member.Transform.Position.Y < y - 2f, "the member did not fall");
        // The waits add up from the fall: 1 + 2.9 = 3.9 seconds, when the member must still exist,
        // then 4.1, when it must be gone.
        level.RunSeconds(2.9f);
        Assert.False(member.IsDestroyed);
        level.RunSeconds(0.2f);
        Assert.True(member.IsDestroyed);
    }

    /// <summary>
    /// The order matters: the last check of the test uses stray &lt; NotAMember to pick the cases
    /// whose body is a real team member, so those two must stay in front.
    /// </summary>
    public enum Stray { AfterTheEnd, AlreadyFallen, NotAMember, OtherTag }

    [Theory]
    [InlineData(Stray.AfterTheEnd)]
    [InlineData(Stray.AlreadyFallen)]
    [InlineData(Stray.NotAMember)]
    [InlineData(Stray.OtherTag)]
    public void The_dead_zone_ignores_what_is_not_a_standing_member_of_a_running_match(Stray stray)
    {
        using var level = RunningByHand(canPull: false);
        var ctr = Rope(level);
        var body = ctr.players[1];
        switch (stray)
        {
            case Stray.AfterTheEnd:
                ctr.game_run = false;
                break;
            case Stray.AlreadyFallen:
                // Marks the member as fallen but leaves it in the list, so a second handling of it
                // would show in the team's size.
                body.GetComponent<Level_3_Character>()!.active = false;
                break;
            case Stray.NotAMember:
            case Stray.OtherTag:
                // A prop with a team's tag (or none) and a body, but no member behaviour.
                body = level.Engine.CreateObject("Crate");
                body.Tag = stray == Stray.NotAMember ? Level_3_DeadZone.PlayerTag : "Untagged";
                // The crate starts well outside the gap at Z 0 and is stepped once there, so the
                // later push is a real entry into the zone. Being kinematic, it does not drop in
                // the meantime.
                body.Transform.Position = new Vector3(0, 0, -8f);
                body.AddComponent<Rigidbody>().IsKinematic = true;
                body.AddComponent<BoxCollider>().Size = Vector3.One;
                level.Step();
                break;
        }
        float back = ctr.rope_back_speed;
        int standing = ctr.players.Count;
        PushIntoGap(body);
        level.Step(3);
        Assert.Equal(standing, ctr.players.Count);
        Assert.Equal(back, ctr.rope_back_speed);
        // A member that was ignored still hangs on the rope. The crate was never its child, so it
        // is left out of this check.
        if (stray < Stray.NotAMember) Assert.Same(ctr.Transform, body.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_cuts_the_rope_flings_the_losers_cheers_the_winners_and_opens_the_panel(bool win)
    {
        using var level = RunningByHand(canPull: win);
        var ctr = Rope(level);
        Place(ctr, win ? ctr.max_dist_rope_player + 0.001f : ctr.max_dist_rope_enemy - 0.001f);
        level.Step();
        Assert.False(ctr.game_run);
        Assert.Equal("knife_down", ctr.knife!.CurrentState);
        Assert.True(ctr.rope!.ActiveSelf);

        // The rope survives the frame that ends the match and is gone 0.12 seconds later, while
        // the gauge is still showing.
        level.RunSeconds(0.12f);
        Assert.False(ctr.rope.ActiveSelf);
        Assert.True(ctr.panel_arrow!.ActiveSelf);

        level.RunSeconds(0.5f);
        Assert.False(ctr.panel_arrow.ActiveSelf);
        var losers = win ? ctr.enemies : ctr.players;
        var winners = win ? ctr.players : ctr.enemies;
        foreach (var m in losers)
        {
            var rb = m.GetComponent<Rigidbody>()!;
            Assert.False(rb.IsKinematic);
            Assert.Equal("fall", m.GetComponent<Animator>()!.CurrentState);
            Assert.True(rb.Velocity.Y > 0f, "thrown up");
            // The losers fly across the middle: after a win the enemies go to negative Z, after a
            // loss the players go to positive Z.
            Assert.Equal(win ? -1 : 1, MathF.Sign(rb.Velocity.Z));  // over towards the gap
        }
        foreach (var m in winners) Assert.Equal("happy", m.GetComponent<Animator>()!.CurrentState);
        foreach (var c in ctr.confetti) Assert.Equal(win, c.IsPlaying);

        // Counted from the ending step, this is 0.12 + 0.5 + 3.9 = 4.52 seconds, still without a
        // panel or its sound. The 0.15 seconds that follow reach 4.67, so the panel must open
        // between the two.
        level.RunSeconds(3.9f);
        Assert.False(level.WinShown || level.LoseShown);
        Assert.Equal(0, Plays(level, win ? "win" : "lose"));
        level.RunSeconds(0.15f);
        Assert.Equal(win, level.WinShown);
        Assert.Equal(!win, level.LoseShown);
        Assert.Equal(!win, ctr.looseobj!.ActiveSelf);
        Assert.Equal(1, Plays(level, win ? "win" : "lose"));
        // The flung losers stay in the scene.
        Assert.All(losers, m => Assert.False(m.IsDestroyed));
    }

    public enum Moment { BeforeStart, Running, Ended }

    [Theory]
    [InlineData(Moment.BeforeStart)]
    [InlineData(Moment.Running)]
    [InlineData(Moment.Ended)]
    public void Escape_quits_in_any_state(Moment moment)
    {
        using var level = moment == Moment.BeforeStart ? Open() : Running();
        if (moment == Moment.Ended)
        {
            // Clears the flag directly instead of playing to an end, since the test needs just a
            // match that is no longer running.
            Rope(level).game_run = false;
            level.RunSeconds(0.5f);
        }
        Assert.False(level.Engine.QuitRequested);
        level.Engine.Input.SetKey(Key.Escape, true);
        level.Step();
        Assert.True(level.Engine.QuitRequested);
    }
}
