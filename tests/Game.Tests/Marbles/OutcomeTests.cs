/*
 * Plays the marble level to its possible ends: a marble braked and retired, a win, and a loss by
 * the fifth marble or by the countdown. Tests throw through the bar or its button, step game time
 * until a marble reports Landed, InHole or Retired, and then read win, lose and i from the supply
 * and the panels from the HUD. Some marbles are placed by hand, in the hole or off the board, to
 * reach an end that a throw would not surely give.
 */
using Platform;
using Platform.Physics;
using Trelk.Levels.Marbles;
using static Trelk.Tests.Marbles.MarblesFixture;
using static Trelk.Tests.Marbles.MarblesPlay;

namespace Trelk.Tests.Marbles;

public class OutcomeTests
{
    [Fact]
    public void A_marble_that_lands_wide_is_braked_and_retired_and_the_next_one_comes_out()
    {
        using var game = Open();
        var supply = Supply(game);
        // The supply counts the marbles that have come out, and marble i hides the icon at index i
        // - 1: with i at 1 icon 0 is gone, with i at 2 icon 1 is gone too.
        Assert.Equal(1, supply.i);
        Assert.False(supply.mrbimg[0]!.ActiveSelf);
        Assert.True(supply.mrbimg[1]!.ActiveSelf);

        // A marker at 20 is left of the centre band (264 to 396), so the throw goes sideways and
        // misses. The helper steps two more frames after retirement, which is when the next marble
        // is out.
        var first = ThrowAndSettle(game, 20f);
        Assert.True(first.Landed);
        Assert.False(first.InHole);
        // The waiting marble is looked up by its tag, so a retired one has to give its tag up or
        // it would be taken for the next to throw.
        Assert.Equal(GameObject.Untagged, first.GameObject.Tag);
        Assert.Contains("entre 000000000000000", game.Engine.Log.Lines);
        var rb = first.GameObject.GetComponent<Rigidbody>()!;
        Assert.Equal(lvl5marblectr.BrakeDrag, rb.Drag);

        // The next marble waits at the spawn point, one more icon is gone, the sweep runs again.
        Assert.Equal(2, supply.i);
        Assert.True(supply.insmarble);
        Assert.False(supply.mrbimg[1]!.ActiveSelf);
        Assert.True(supply.mrbimg[2]!.ActiveSelf);
        var next = Waiting(game)!;
        Assert.Equal(MarblesScene.SpawnPoint, next.Transform.Position);
        Assert.False(Bar(game).stop);
        float x = Bar(game).rec!.AnchoredPosition.X;
        game.Step(5);
        Assert.NotEqual(x, Bar(game).rec!.AnchoredPosition.X);

        // The braked marble stays where it stopped.
        var rest = first.Transform.Position;
        game.RunSeconds(1f);
        Assert.True((first.Transform.Position - rest).Length() < 0.01f);
    }

    /// <summary>
    /// Presses the real button on a moving sweep: the frames stepped before the press decide where
    /// the marker stands, and the seed decides the random part of the force.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 2)]
    [InlineData(40, 3)]
    [InlineData(60, 4)]
    [InlineData(110, 5)]
    [InlineData(150, 1)]
    public void A_landed_marble_is_retired_at_the_latest_when_the_brake_stops_it(int framesBeforeThrow, int seed)
    {
        using var game = Open(seed);
        // The frames were picked on a sweep at a powertime of 1: wide throws, none into the hole.
        Bar(game).powertime = 1f;
        var ctr = Waiting(game)!.GetComponent<lvl5marblectr>()!;
        game.Step(framesBeforeThrow);
        Press(game, MarblesScene.ThrowButton);
        Assert.True(Bar(game).stop);
        // Waiting for the landing first makes the next limit count from there, so the time in the
        // air is not charged to the brake.
        Assert.True(game.Host.RunUntil(() => ctr.Landed, 2f));
        bool retired = game.Host.RunUntil(() => ctr.Retired, lvl5marblectr.BrakeDelay + 0.1f);
        var rb = ctr.GameObject.GetComponent<Platform.Physics.Rigidbody>()!;
        Assert.True(retired, $"still in play after the brake at {ctr.Transform.Position}, moving {rb.Velocity}, in hole {ctr.InHole}");
        game.Step(2);
        Assert.NotNull(Waiting(game));
    }

    [Fact]
    public void A_marble_resting_against_the_ground_before_its_throw_has_not_landed()
    {
        using var game = Open();
        var marble = Waiting(game)!;
        // With its centre half a radius above zero the marble touches the ground though nobody
        // threw it. Counting that contact as a landing would retire it and bring out marble 2.
        marble.Transform.Position = new System.Numerics.Vector3(0f, MarblesScene.MarbleRadius * 0.5f, 0f);
        game.RunSeconds(1f);
        var ctr = marble.GetComponent<lvl5marblectr>()!;
        Assert.False(ctr.Landed);
        Assert.Same(marble, Waiting(game));
        Assert.Equal(1, Supply(game).i);
    }

    [Fact]
    public void A_straight_throw_from_the_green_drops_in_and_wins_at_once()
    {
        using var game = Open();
        // START sets the countdown running. Without it startcount would be false anyway, and the
        // check that a win stops the clock would prove nothing.
        Press(game, Trelk.Shell.HudBuilder.StartButton);
        var marble = Waiting(game)!.GetComponent<lvl5marblectr>()!;
        // 330 is the middle of the 0 to 660 bar, inside the centre band, where the force has no
        // random part.
        ThrowAt(game, 330f);
        Assert.True(game.Host.RunUntil(() => Supply(game).win, 3f), "the centre throw missed the hole");
        Assert.True(marble.InHole);
        Assert.True(Hud.wineffet!.ActiveSelf);
        Assert.False(Hud.startcount);
        Assert.False(Hud.winpanel!.ActiveSelf);
        // Kept to show that the clock stands still from the win until after the panel has come up.
        float t = Hud.t;

        // Knocked out of the hole and back in, it wins once: one fanfare, one panel.
        marble.Transform.Position = new System.Numerics.Vector3(MarblesScene.HoleX, 0.4f, MarblesScene.HoleZ - 1f);
        game.Step(3);
        DropIn(game, marble);
        game.RunSeconds(lvl5marblectr.WinPanelDelay + 0.1f);
        Assert.True(Hud.winpanel.ActiveSelf);
        Assert.Equal(1, game.Engine.Audio.Plays.Count(p => p.ClipName == "win"));
        Assert.Equal(t, Hud.t);
        Assert.False(Supply(game).lose);
        // The marble in the hole came to rest and was retired, and no further marble came out.
        Assert.True(marble.Retired);
        Assert.Null(Waiting(game));
        Assert.Equal(1, Supply(game).i);
        // The bar is still stopped from the winning throw and no marble waits, so one more throw
        // call must not set it going.
        Bar(game).multicoins();
        Assert.True(Bar(game).stop);
    }

    /// <summary>
    /// How the last marble ends: RollsIn wins, the other two lose.
    /// </summary>
    public enum Fifth { RollsIn, ComesToRest, LeavesTheBoard }

    [Theory]
    [InlineData(Fifth.RollsIn)]
    [InlineData(Fifth.ComesToRest)]
    [InlineData(Fifth.LeavesTheBoard)]
    public void The_fifth_marble_loses_only_once_it_rests_or_leaves_the_board_and_can_still_roll_in(Fifth end)
    {
        using var game = Open();
        var supply = Supply(game);
        for (int k = 1; k <= 4; k++)
        {
            // Odd throws go right (640) and even ones left (20), both outside the centre band, so
            // none is aimed straight at the hole and four marbles are used up without a win.
            ThrowAndSettle(game, k % 2 == 0 ? 20f : 640f);
            Assert.False(supply.lose);
        }
        Assert.Equal(5, supply.i);
        var fifth = Waiting(game)!.GetComponent<lvl5marblectr>()!;
        ThrowAt(game, 20f);
        // Landing alone must not lose the game, so the test stops here, between landing and
        // retirement, to look at lose.
        Assert.True(game.Host.RunUntil(() => fifth.Landed, 2f));
        // On the ground and still rolling: nothing is decided yet.
        Assert.False(supply.lose);

        switch (end)
        {
            case Fifth.RollsIn:
                DropIn(game, fifth);
                Assert.True(fifth.InHole);
                Assert.True(supply.win);
                game.RunSeconds(lvl5marblectr.WinPanelDelay + 0.2f);
                Assert.True(Hud.winpanel!.ActiveSelf);
                Assert.False(supply.lose);
                Assert.False(Hud.losepanel!.ActiveSelf);
                // Returns before the checks below the switch, which hold for the two losing ends.
                return;
            case Fifth.LeavesTheBoard:
                // One unit past the yard's half width is off the board. The loss is due within two
                // frames, with no wait for the brake.
                fifth.Transform.Position = new System.Numerics.Vector3(MarblesScene.YardHalfWidth + 1f, 0.2f, 5f);
                game.Step(2);
                Assert.True(supply.lose);
                break;
            default:
                // The brake bounds the wait: counted from the landing, the marble is retired
                // within BrakeDelay, and the extra second is margin.
                Assert.True(game.Host.RunUntil(() => fifth.Retired, lvl5marblectr.BrakeDelay + 1f));
                game.Step(2);
                Assert.True(supply.lose);
                break;
        }
        // The loss is already set, so the same drop that wins in the RollsIn case must now change
        // nothing.
        DropIn(game, fifth);
        Assert.False(supply.win);
        game.RunSeconds(lvl5marbleinstant.LosePanelDelay + 0.2f);
        Assert.True(Hud.losepanel!.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
        Assert.Null(Waiting(game));
        Assert.True(Bar(game).stop);
        Assert.All(supply.mrbimg, icon => Assert.False(icon!.ActiveSelf));
    }

    [Fact]
    public void A_retired_marble_knocked_into_the_hole_later_wins_nothing()
    {
        using var game = Open();
        var first = ThrowAndSettle(game, 640f);
        // The marble is already retired, so the hole must ignore it: no win, and i stays at 2
        // because its replacement came out before the drop.
        DropIn(game, first);
        Assert.False(first.InHole);
        Assert.False(Supply(game).win);
        Assert.Equal(2, Supply(game).i);
        Assert.NotNull(Waiting(game));
    }

    [Fact]
    public void The_countdown_running_out_loses_and_a_marble_dropping_in_after_it_wins_nothing()
    {
        using var game = Open();
        Press(game, Trelk.Shell.HudBuilder.StartButton);
        var marble = Waiting(game)!.GetComponent<lvl5marblectr>()!;
        ThrowAt(game, 330f);
        // The throw at 330 would go in, but with 0.05 s left the clock runs out within the six
        // frames, while the marble is still on its way.
        Hud.t = 0.05f;
        game.Step(6);
        Assert.True(Supply(game).lose);
        Assert.False(Hud.startcount);

        // Three seconds is the limit within which the same throw wins in the other tests, so the
        // marble has had time to reach the hole.
        game.RunSeconds(3f);
        Assert.False(marble.InHole);
        Assert.False(Supply(game).win);
        Assert.False(Hud.wineffet!.ActiveSelf);
        game.RunSeconds(lvl5marbleinstant.LosePanelDelay);
        Assert.True(Hud.losepanel!.ActiveSelf);
        Assert.False(Hud.winpanel!.ActiveSelf);
        // The marble that came out after the loss stays on its post.
        var waiting = Waiting(game);
        Assert.NotNull(waiting);
        // After a loss the throw is refused though a marble waits: it stays kinematic and the bar
        // is not stopped.
        Bar(game).multicoins();
        game.Step(2);
        Assert.True(waiting.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(Bar(game).stop);
    }

    [Fact]
    public void After_a_win_the_countdown_reaching_zero_sets_no_loss()
    {
        using var game = Open();
        Press(game, Trelk.Shell.HudBuilder.StartButton);
        ThrowAt(game, 330f);
        Assert.True(game.Host.RunUntil(() => Supply(game).win, 3f));
        // The win has already stopped the countdown, so a clock at zero must not be read as time
        // run out.
        Hud.t = 0f;
        game.RunSeconds(6f);
        Assert.False(Supply(game).lose);
        Assert.True(Hud.winpanel!.ActiveSelf);
        Assert.False(Hud.losepanel!.ActiveSelf);
    }
}
