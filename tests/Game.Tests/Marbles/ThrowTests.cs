/*
 * Checks the way from the power bar to the marble: the marker's sweep, the force that its place
 * gives, the keys that act as the button, and presses that must be ignored. Tests place the marker
 * by hand or let it sweep, throw, and read the marble's rigidbody: it is kinematic while it waits
 * and moves freely once thrown. The bar's stop flag tells whether a throw was taken.
 */
using System.Numerics;
using Platform.Physics;
using Trelk.Levels.Marbles;
using static Trelk.Tests.Marbles.MarblesFixture;

namespace Trelk.Tests.Marbles;

public class ThrowTests
{
    [Fact]
    public void The_marker_sweeps_right_and_back_from_the_first_frame_and_the_start_button_only_starts_the_clock()
    {
        using var game = Open();
        var bar = Bar(game);
        // The sweep at a powertime of 1 (the scene runs it faster): the times below follow from it.
        bar.powertime = 1f;
        var marker = bar.rec!;
        Assert.True(Hud.startpanel!.ActiveSelf);
        Assert.False(Hud.startcount);
        Assert.True(game.Engine.Ui.FindButton(MarblesScene.ThrowButton) is not null, "THROW is on screen before the start");

        // One pass takes 1 / 0.35 s; the marker rides the fill from 0 to 660 and turns back.
        float y = marker.AnchoredPosition.Y;
        // Worked through: 1.4 s × 0.35 × 660 is about 323. At 2.9 s the fill has passed 1 and
        // turned back to about 650, at 4.3 s it is near 327, at 5.6 s near 26, and at 5.9 s it has
        // turned again and climbs through about 43.
        game.RunSeconds(1.4f);
        Assert.InRange(marker.AnchoredPosition.X, 300f, 350f);
        game.RunSeconds(1.5f);
        Assert.True(bar.backtoback);
        Assert.InRange(marker.AnchoredPosition.X, 620f, 660f);
        game.RunSeconds(1.4f);
        Assert.InRange(marker.AnchoredPosition.X, 300f, 360f);
        Assert.Equal(y, marker.AnchoredPosition.Y);
        game.RunSeconds(1.3f);
        Assert.True(bar.backtoback);
        Assert.InRange(marker.AnchoredPosition.X, 0f, 30f);
        game.RunSeconds(0.3f);
        Assert.False(bar.backtoback);
        Assert.InRange(marker.AnchoredPosition.X, 20f, 90f);

        Press(game, Trelk.Shell.HudBuilder.StartButton);
        Assert.False(Hud.startpanel.ActiveSelf);
        Assert.True(Hud.gameplaypanel!.ActiveSelf);
        Assert.True(Hud.startcount);
        // The clock is read after the press, so one second of play must take about 1 off it.
        float t = Hud.t;
        game.RunSeconds(1f);
        Assert.InRange(t - Hud.t, 0.95f, 1.05f);
    }

    /// <summary>
    /// The centre band runs from 264 to 396, which is 0.4 to 0.6 of 660, with both ends inside.
    /// 263.9 and 396.1 are the nearest sideways cases.
    /// </summary>
    public static TheoryData<float, int> Markers => new()
    {
        // marker x, sideways direction (0 = the straight centre throw)
        { 0f, -1 }, { 263.9f, -1 }, { 264f, 0 }, { 330f, 0 }, { 396f, 0 }, { 396.1f, 1 }, { 660f, 1 },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void The_marker_place_gives_the_throw_its_sideways_part(float x, int side)
    {
        using var game = Open();
        var marble = Waiting(game)!;
        var rb = marble.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsKinematic);
        ThrowAt(game, x);
        Assert.True(Bar(game).stop);
        Assert.False(rb.IsKinematic);
        Assert.True(Cam(game).followmbl);
        // The push reaches the velocity with a physics step, not in the call itself, so the test
        // waits for the first movement.
        Assert.True(game.Host.RunUntil(() => rb.Velocity != Vector3.Zero, 0.2f));

        // One step of the ordinary force mode: force × step / mass, less a little drag.
        var v = rb.Velocity * (1f + MarblesScene.MarbleDrag * 0.02f) * MarblesScene.MarbleMass / 0.02f;
        Assert.InRange(v.Y, 100f - 12f, 100.5f); // gravity's step may already have taken 9.81 × mass off
        if (side == 0)
        {
            Assert.Equal(10f, v.X, 0.5f);
            Assert.Equal(1000f, v.Z, 0.5f);
        }
        else
        {
            // Multiplying by side folds left onto right: a force of -120 becomes 120. The bounds
            // leave half a unit around the whole numbers 100 to 149 and 800 to 1049.
            Assert.InRange(v.X * side, 99.5f, 149.5f);
            Assert.InRange(v.Z, 799.5f, 1049.5f);
        }
    }

    [Theory]
    [InlineData(Platform.Key.Space)]
    [InlineData(Platform.Key.Enter)]
    public void A_key_press_throws_like_the_button(Platform.Key key)
    {
        using var game = Open();
        var rb = Waiting(game)!.GetComponent<Rigidbody>()!;
        // While the start card is open the key is its: it presses START and throws nothing.
        game.Engine.Input.TapKey(key);
        game.Step(2);
        Assert.False(Hud.startpanel!.ActiveInHierarchy);
        Assert.False(Bar(game).stop);
        // The same key again, now that the card is closed, reaches the bar.
        game.Engine.Input.TapKey(key);
        game.Step(2);
        Assert.True(Bar(game).stop);
        Assert.False(rb.IsKinematic);
    }

    [Fact]
    public void The_left_throw_draws_whole_numbers_from_minus_149_to_minus_100()
    {
        using var game = Open();
        var bar = Bar(game);
        var seen = new HashSet<float>();
        // There are 50 whole numbers from -149 to -100, so 4000 draws give about 80 for each,
        // enough for both ends to turn up. ForceFor is asked directly, which throws no marble.
        for (int k = 0; k < 4000; k++)
        {
            var f = bar.ForceFor(100f);
            Assert.Equal(MathF.Round(f.X), f.X);
            Assert.InRange(f.X, -149f, -100f);
            Assert.InRange(f.Z, 800f, 1049f);
            seen.Add(f.X);
        }
        Assert.Equal(50, seen.Count);
        var right = bar.ForceFor(500f);
        Assert.InRange(right.X, 100f, 149f);
    }

    [Fact]
    public void Throw_presses_while_a_marble_flies_or_when_none_waits_do_nothing()
    {
        using var game = Open();
        var first = Waiting(game)!;
        var rb = first.GetComponent<Rigidbody>()!;
        Press(game, MarblesScene.ThrowButton);
        Assert.True(Bar(game).stop);
        game.RunSeconds(0.3f);
        var flying = rb.Velocity;
        Bar(game).multicoins();
        game.Step();
        // Gravity over a 0.02 s step changes the speed by about 0.2, so 0.5 leaves room for it but
        // not for another throw.
        Assert.True((rb.Velocity - flying).Length() < 0.5f, "a second push in flight");

        // The frame after the marble is retired nothing waits on the post yet: the press is ignored
        // and the bar keeps sweeping.
        var ctr = first.GetComponent<lvl5marblectr>()!;
        // RunUntil stops at the frame of retirement, which is the gap wanted here: the old marble
        // has lost its tag and the next is not out.
        bool retired = game.Host.RunUntil(() => ctr.Retired, 5f);
        Assert.True(retired, $"not retired: landed {ctr.Landed} at {first.Transform.Position} moving {rb.Velocity}");
        Assert.Null(Waiting(game));
        Bar(game).multicoins();
        Assert.False(Bar(game).stop);
        game.Step(2);
        Assert.False(Bar(game).stop);
        var next = Waiting(game);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
