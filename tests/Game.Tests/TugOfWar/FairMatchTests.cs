using Platform.Hosting;
using Trelk.Levels.TugOfWar;
using static Trelk.Tests.TugOfWar.TugOfWarFixture;

namespace Trelk.Tests.TugOfWar;

/// <summary>The match is decided by how well each team pulls, at any frame rate, and always ends.</summary>
public class FairMatchTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_tap_pushes_the_arrow_the_same_at_any_frame_rate(int fps)
    {
        using var level = Running();
        var arrow = Arrow(level);
        using var host = new HeadlessHost(level.Engine, 1f / fps);
        SetX(arrow.Transform, 0f);
        level.Engine.Input.SetPointer(PlayArea(level), true);
        host.Step();
        Assert.Equal(arrow.arrow_forward_speed / 60f, ArrowX(level), 3);
    }

    public enum Pull
    {
        Always,
        Never,
        /// <summary>In the window two frames in three.</summary>
        TwoInThree,
        /// <summary>Pulls only while the rope leans the enemy's way: it sways about the middle.</summary>
        HoldsTheMiddle,
    }

    [Theory]
    [InlineData(Pull.Always, 0, true)]
    [InlineData(Pull.Always, 1, true)]       // one of ours fell: pulling on still wins (it used to stall)
    [InlineData(Pull.Always, 2, true)]
    [InlineData(Pull.TwoInThree, 1, true)]   // the better-timed team comes back after a fall
    [InlineData(Pull.Never, 0, false)]
    [InlineData(Pull.Never, 1, false)]
    [InlineData(Pull.HoldsTheMiddle, 0, null)]
    [InlineData(Pull.HoldsTheMiddle, 1, null)]
    public void Every_match_ends_within_two_minutes_and_the_better_puller_wins(Pull pull, int ourFalls, bool? win)
    {
        using var level = Running();
        var ctr = Rope(level);
        Arrow(level).Enabled = false;
        for (int i = 0; i < ourFalls; i++) Fall(level, player: true);
        Assert.True(ctr.game_run);

        int frame = 0;
        bool ended = level.RunUntil(() =>
        {
            ctr.can_pull = pull switch
            {
                Pull.Always => true,
                Pull.Never => false,
                Pull.TwoInThree => frame % 3 != 2,
                _ => ctr.Transform.Position.Z > 0f,
            };
            frame++;
            return !ctr.game_run;
        }, 120f);
        Assert.True(ended, $"the match was still running after two minutes, rope at z = {ctr.Transform.Position.Z:0.00}");
        if (win is { } w) Assert.Equal(w ? "win" : "lose", level.Engine.Log.Lines.Last(l => l is "win" or "lose"));
        // Whichever way it ended, the clock stopped with it.
        Assert.False(level.CountdownRuns);
    }
}
