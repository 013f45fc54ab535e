/*
 * Runs the brawl level frame by frame and checks how a rival chooses a target, runs to it, kicks
 * and falls. Results are read from the health gauge (img.FillAmount), the chosen target
 * (mainplayer) and the animator state. Tests that call Open and then Start place their fighters in
 * between, so the first choice of target rests on known distances. Tests that use Fighting go on
 * without calling Start.
 */
using System.Numerics;
using Platform;
using Platform.Navigation;
using Trelk.Levels.Brawl;
using static Trelk.Tests.Brawl.BrawlFixture;

namespace Trelk.Tests.Brawl;

public class BrawlRivalTests
{
    /// <summary>
    /// Far enough to keep the player out of the choice: from a rival at (3, 0, 4) it is about 17.2
    /// away, while the other fighter stands 1 or 1.5 away.
    /// </summary>
    private static readonly Vector3 FarCorner = new(-7f, 0, -10f);

    /// <summary>
    /// Call this after placing the fighters. One frame runs before the button is pressed, so the
    /// level has had its first step with them in position.
    /// </summary>
    private static void Start(LevelFixture game)
    {
        game.Step();
        game.Press(Trelk.Shell.HudBuilder.StartButton);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kick_takes_a_draw_from_the_range_of_its_target(bool onPlayer)
    {
        using var game = Open();
        Only(game, "Arlo", "Bea");
        var pc = Player(game);
        var arlo = Rival(game, "Arlo");
        Place(arlo.GameObject, new Vector3(3, 0, 4));
        // The intended target stands 1.5 from Arlo in both cases. The other candidate is about 9.8
        // away (Bea) or 17.2 away (the player), so distance alone settles the choice.
        pc.Transform.Position = onPlayer ? new Vector3(3, 0, 5.5f) : FarCorner;
        Dummy(game, "Bea", onPlayer ? new Vector3(-6, 0, 8) : new Vector3(4.5f, 0, 4));
        Start(game);
        var target = onPlayer ? pc.img! : Rival(game, "Bea").img!;

        var drops = Drops(game, target, 6f);
        var range = onPlayer ? lvl2playerAi.DamageToPlayer : lvl2playerAi.DamageToRival;
        // Six seconds at one kick every 0.6 s give at most about ten drops; the floor of 8 allows
        // for a late first kick.
        Assert.InRange(drops.Count, 8, 10);
        // A drop is the difference of two float gauge readings, so the limits are widened by a
        // rounding margin.
        Assert.All(drops, d => Assert.InRange(d, range.X - 1e-5f, range.Y + 1e-5f));
        Assert.True(drops.Max() - drops.Min() > 0.005f, "every kick the same");
        Assert.Equal(onPlayer ? "Player" : "Bea", arlo.mainplayer!.Name);
    }

    [Fact]
    public void A_rival_that_has_to_step_after_its_target_and_comes_back_keeps_one_kick_every_0_6_s()
    {
        using var game = Open();
        Only(game, "Arlo", "Bea");
        Player(game).Transform.Position = FarCorner;
        var arlo = Rival(game, "Arlo");
        Place(arlo.GameObject, new Vector3(3, 0, 4));
        var bea = Dummy(game, "Bea", new Vector3(4, 0, 4));
        Start(game);
        // Waiting for the first hit puts Arlo in the middle of a kick series before the counting
        // starts.
        Assert.True(game.RunUntil(() => bea.img!.FillAmount < 1f, 2f));
        int drops = 0;
        float last = bea.img!.FillAmount;
        for (int i = 0; i < 180; i++)
        {
            // Every half second Bea hops off for a frame and back, so Arlo runs, then stands again.
            if (i % 30 == 5) bea.Transform.Position = new Vector3(6, 0, 4);
            // Bea returns to a spot measured from Arlo, because he may have moved after her; a
            // fixed position could leave her out of his reach.
            if (i % 30 == 6) bea.Transform.Position = arlo.Transform.Position + new Vector3(0.9f, 0, 0);
            game.Step();
            if (bea.img.FillAmount < last) drops++;
            last = bea.img.FillAmount;
        }
        // 180 frames are 3 s, which hold five kicks at 0.6 s. Six hops happen meanwhile, so a
        // return that added a kick of its own would push the count past 6.
        Assert.InRange(drops, 3, 6);
    }

    [Fact]
    public void With_the_player_dead_a_lone_rival_keeps_him_as_its_target_and_kicks_no_more()
    {
        using var game = Fighting();
        Only(game, "Arlo");
        var pc = Player(game);
        var arlo = Rival(game, "Arlo");
        Place(arlo.GameObject, new Vector3(2, 0, 0));
        pc.Transform.Position = Vector3.Zero;
        Assert.True(game.RunUntil(() => arlo.IsKicking, 3f));
        Assert.Same(pc.GameObject, arlo.mainplayer);

        pc.img!.FillAmount = 0f;
        // Longer than the 0.6 s between kicks, so a series already under way has met its next
        // check before the gauge is refilled.
        game.RunSeconds(0.7f);
        Assert.True(pc.die);
        pc.img.FillAmount = 0.5f; // a mark to see any further kick by
        Assert.Empty(Drops(game, pc.img, 3f));
        Assert.Same(pc.GameObject, arlo.mainplayer);
    }

    /// <summary>
    /// The first two rows swap the sides and still expect Bea, so the side does not decide. The
    /// third makes Cyrus the seeker and expects Arlo before Bea.
    /// </summary>
    [Theory]
    [InlineData("Arlo", "Bea", "Cyrus", "Bea")]
    [InlineData("Arlo", "Cyrus", "Bea", "Bea")]
    [InlineData("Cyrus", "Arlo", "Bea", "Arlo")]
    public void Of_two_fighters_at_the_same_distance_the_first_in_the_search_is_chosen(string seeker, string right, string left,
        string chosen)
    {
        using var game = Open();
        Only(game, "Arlo", "Bea", "Cyrus");
        Player(game).Transform.Position = FarCorner;
        // Both candidates are exactly 2 from the seeker and the player is about 16.6 away, which
        // leaves a pure tie.
        Rival(game, seeker).Transform.Position = new Vector3(0, 0, 5);
        Rival(game, right).Transform.Position = new Vector3(2, 0, 5);
        Rival(game, left).Transform.Position = new Vector3(-2, 0, 5);
        Start(game);
        Assert.Equal(chosen, Rival(game, seeker).mainplayer!.Name);
    }

    [Fact]
    public void A_rival_whose_target_falls_turns_to_the_next_nearest_once_the_fallen_one_is_gone()
    {
        using var game = Open();
        Only(game, "Arlo", "Bea", "Cyrus");
        Player(game).Transform.Position = FarCorner;
        var arlo = Rival(game, "Arlo");
        Place(arlo.GameObject, new Vector3(0, 0, 6));
        var bea = Dummy(game, "Bea", new Vector3(1, 0, 6));
        Dummy(game, "Cyrus", new Vector3(4, 0, 6));
        Start(game);
        game.RunSeconds(0.5f);
        Assert.Same(bea.GameObject, arlo.mainplayer);

        // Bea is switched on so that her own update can see the empty gauge in the next step and
        // set die.
        bea.Enabled = true;
        bea.img!.FillAmount = 0f;
        game.Step();
        Assert.True(bea.die);
        // The fallen rival stays the nearest candidate for its last second.
        game.RunSeconds(0.8f);
        Assert.Same(bea.GameObject, arlo.mainplayer);
        // 0.8 s and 0.4 s make 1.2 s since the fall, past the one second after which the fallen
        // rival is removed. Cyrus, 4 away, is then the nearest left.
        game.RunSeconds(0.4f);
        Assert.True(bea.IsDestroyed);
        Assert.Equal("Cyrus", arlo.mainplayer!.Name);
    }

    [Fact]
    public void A_rival_that_falls_while_running_stops_where_it_fell_and_does_nothing_more()
    {
        using var game = Open();
        Only(game, "Arlo", "Bea");
        Player(game).Transform.Position = new Vector3(0, 0, -10);
        var arlo = Dummy(game, "Arlo", new Vector3(-6, 0, 6));
        var bea = Rival(game, "Bea");
        Place(bea.GameObject, new Vector3(6, 0, 6));
        Start(game);
        // The two start 12 apart, so Bea is still running after half a second, and the fall comes
        // in mid-run.
        game.RunSeconds(0.5f);
        Assert.Equal("run", State(bea));
        Assert.Same(arlo.GameObject, bea.mainplayer);

        bea.img!.FillAmount = 0f;
        game.Step();
        Assert.True(bea.die);
        Assert.Equal("die1", State(bea));
        var at = bea.Transform.Position;
        game.RunSeconds(0.9f);
        Assert.True(Vector3.Distance(at, bea.Transform.Position) < 0.01f, "the fallen rival slides on");
        Assert.Equal("die1", State(bea));
        // A full gauge shows that Bea landed no kick, either on the way or after falling.
        Assert.Equal(1f, arlo.img!.FillAmount);
        game.RunSeconds(0.2f);
        Assert.True(bea.IsDestroyed);
    }

    [Fact]
    public void A_rival_whose_path_ends_short_of_its_target_does_not_kick_it_from_afar()
    {
        using var game = Open();
        Only(game, "Arlo", "Bea");
        Player(game).Transform.Position = FarCorner;
        // Bea stands outside the arena's grid, beyond the wall.
        var bea = Dummy(game, "Bea", new Vector3(BrawlScene.ArenaHalfWidth + 3f, 0, 0));
        var arlo = Rival(game, "Arlo");
        // Arlo is 1 inside the wall and Bea 3 beyond it, so he can get no nearer than the wall and
        // his path stays partial.
        Place(arlo.GameObject, new Vector3(BrawlScene.ArenaHalfWidth - 1f, 0, 0));
        Start(game);
        game.RunSeconds(2f);
        Assert.Same(bea.GameObject, arlo.mainplayer);
        Assert.Equal(NavPathStatus.Partial, arlo.GetComponent<NavAgent>()!.PathStatus);
        // Kicking and hitting are separate: Arlo does go into his kick at the end of the path, yet
        // Bea's gauge must stay full.
        Assert.True(arlo.IsKicking);
        Assert.Equal(1f, bea.img!.FillAmount);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void Rivals_stop_once_the_fight_is_over(string how)
    {
        using var game = Fighting();
        var pc = Player(game);
        game.RunSeconds(3f);
        if (how == "won") Hud.t = 0f;
        else
        {
            pc.img!.FillAmount = 0f;
            // The lost fight is not over at the moment of death; GmRun is checked after 7.1 s,
            // when it must have turned false.
            game.RunSeconds(7.1f);
            Assert.False(pc.GmRun);
        }
        game.RunSeconds(0.7f); // a running series ends at its next check
        var fills = Rivals(game).Select(r => r.img!.FillAmount).ToArray();
        game.RunSeconds(2f);
        // Comparing whole arrays also fails if a rival is removed in these two seconds, since the
        // lengths would differ.
        Assert.Equal(fills, Rivals(game).Select(r => r.img!.FillAmount).ToArray());
    }

    [Fact]
    public void A_fighter_without_its_gauge_is_one_clear_error_before_its_first_frame()
    {
        using var game = Open();
        var stray = game.Engine.CreateObject("Stray");
        stray.Tag = lvl2playerAi.FighterTag;
        stray.AddComponent<lvl2playerAi>();
        // The component is added outside the assertion, so adding it must succeed and the error
        // must come from the first step. It has to name the object, so that the faulty one can be
        // found.
        var error = Assert.Throws<InvalidOperationException>(() => game.Step());
        Assert.Contains("Stray has no health gauge", error.Message);
    }
}
