/*
 * Plays the run phase of the final duel, from the waiting start screen to just short of the fight.
 * Tests get a booted game from DuelFixture: Open leaves the fighter waiting for a touch, while
 * Running has already touched the screen and still holds the finger down. They then script the
 * pointer, advance the game with Step or RunSeconds, and read positions, gauges and flags from the
 * live components. Pointer changes are only seen by frames stepped afterwards, so the order is
 * set, step, assert. The class has no fields, so nothing carries over between tests.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Trelk.Levels.FinalDuel;
using static Trelk.Tests.FinalDuel.DuelFixture;

namespace Trelk.Tests.FinalDuel;

public class DuelRunTests
{
    [Fact]
    public void The_first_touch_starts_the_run_without_a_sideways_jerk_and_the_fighter_runs_at_its_speed()
    {
        using var game = Open();
        var f = Fighter(game);
        Assert.Equal(GameScenes.LevelName(FinalDuelScene.BuildIndex), game.Engine.Scenes.ActiveSceneName);
        Assert.Equal("Level 7", Hud.LevelText!.Text);
        Assert.False(game.WinShown || game.LoseShown);
        Assert.Null(game.Engine.Ui.FindButton(Trelk.Shell.HudBuilder.StartButton)); // any touch starts, not a button
        // A whole idle second must change nothing: the position below is compared exactly with
        // PlayerStart.
        game.RunSeconds(1f);
        Assert.False(f.gamerun);
        Assert.True(game.PlayShown);
        Assert.False(Hud.startcount); // no clock in the duel
        Assert.Equal(FinalDuelScene.PlayerStart, f.Transform.Position);
        Assert.True(Hud.startpanel!.ActiveSelf);

        // Pressed off-centre: the press itself is no drag.
        game.Engine.Input.SetPointer(new Vector2(60, 700), true);
        game.Step(2);
        Assert.True(f.gamerun);
        Assert.False(Hud.startpanel.ActiveSelf);
        var animator = f.GameObject.GetComponent<Animator>()!;
        Assert.Equal("run", animator.CurrentState);
        Assert.Equal(endplayerctr.RunAnimationSpeed, animator.Speed);
        Assert.Equal(FinalDuelScene.PlayerStart.X, f.Transform.Position.X);

        // Measured only after the start frames, so the distance covers one second of running. The
        // finger lifts at the point where it was pressed, which keeps X exactly at its start
        // value.
        float z0 = f.Transform.Position.Z;
        game.Engine.Input.SetPointer(new Vector2(60, 700), false);
        game.RunSeconds(1f);
        Assert.Equal(FinalDuelScene.RunSpeed, f.Transform.Position.Z - z0, 0.2f);
        Assert.Equal(FinalDuelScene.PlayerStart.X, f.Transform.Position.X);
    }

    /// <summary>
    /// The frame count shifts the tap against the physics steps, so some cases land where no
    /// physics step follows in the same frame. A press read only in a physics step could be gone
    /// before it was noticed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_quick_tap_starts_the_run_in_any_frame_even_one_without_a_physics_step(int frame)
    {
        using var game = Open();
        game.Step(frame);
        game.Engine.Input.TapPointer(ScreenMiddle(game));
        game.Step(3);
        Assert.True(Fighter(game).gamerun);
    }

    /// <summary>
    /// Up to 80 swipes of five frames each push far more than the lane needs. The loop ends early
    /// once winlevel is set, because the run is then over.
    /// </summary>
    [Theory]
    [InlineData(1, endplayerctr.MaxX)]
    [InlineData(-1, endplayerctr.MinX)]
    public void Dragging_steers_up_to_the_edges_of_the_lane_and_no_further(int side, float edge)
    {
        using var game = Running();
        var f = Fighter(game);
        float w = game.Engine.Screen.Width;
        float furthest = 0f;
        for (int i = 0; i < 80; i++)
        {
            // Swipes across the whole screen, one after another.
            game.Engine.Input.SetPointer(new Vector2(side > 0 ? 0 : w, 600), true);
            game.Step(2);
            game.Engine.Input.SetPointer(new Vector2(side > 0 ? w : 0, 600), true);
            game.Step(2);
            game.Engine.Input.SetPointer(new Vector2(side > 0 ? w : 0, 600), false);
            game.Step();
            // Tracks the extreme over the whole run, since the final position alone would hide a
            // brief overshoot. The end position may differ from the edge by 0.02, but the extreme
            // may not pass it at all.
            furthest = side > 0 ? MathF.Max(furthest, f.Transform.Position.X) : MathF.Min(furthest, f.Transform.Position.X);
            if (f.winlevel) break;
        }
        Assert.Equal(edge, f.Transform.Position.X, 0.02f);
        Assert.True(side > 0 ? furthest <= edge : furthest >= edge, $"steered to {furthest}");
    }

    [Fact]
    public void The_same_share_of_the_screen_dragged_steers_the_same_in_a_small_and_a_large_window()
    {
        float Steer(int width, int height)
        {
            using var game = Open();
            game.Engine.Screen.Width = width;
            game.Engine.Screen.Height = height;
            game.Engine.Input.SetPointer(new Vector2(width * 0.4f, height * 0.7f), true);
            // The press gets its own two frames at 40% of the width, so the run has started before
            // the drag begins.
            game.Step(2);
            // Ten moves of 2% take the finger from 40% to 60% of the width. That is 108 pixels in
            // the 540 window and 216 in the 1080 one, so steering by raw pixels would give two
            // different results.
            for (int i = 1; i <= 10; i++)
            {
                game.Engine.Input.SetPointer(new Vector2(width * (0.4f + 0.02f * i), height * 0.7f), true);
                game.Step();
            }
            // Extra frames with the finger still, so that steering from the last move has been
            // applied before X is read.
            game.Step(5);
            return Fighter(game).Transform.Position.X - FinalDuelScene.PlayerStart.X;
        }

        float small = Steer(540, 960), large = Steer(1080, 1920);
        // Without this minimum, two windows that both failed to steer would count as equal.
        Assert.True(small > 0.5f, $"a fifth of the screen steered only {small}");
        Assert.Equal(small, large, 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_new_drag_starts_where_the_finger_lands_not_where_the_last_one_ended(int frame)
    {
        using var game = Running();
        var f = Fighter(game);
        var input = game.Engine.Input;
        float w = game.Engine.Screen.Width;
        // Running left the finger down at mid-screen, so these moves continue that touch, from 54%
        // up to 90% of the width.
        for (int i = 1; i <= 10; i++)
        {
            input.SetPointer(new Vector2(w * (0.5f + 0.04f * i), 700), true);
            game.Step();
        }
        input.SetPointer(new Vector2(w * 0.9f, 700), false);
        // The varying pause places the next press at different points relative to the physics
        // steps.
        game.Step(3 + frame);
        float x = f.Transform.Position.X;

        // Down again at the far left, then held still.
        input.SetPointer(new Vector2(w * 0.05f, 700), true);
        // The finger landed 85% of the width to the left of where it lifted. If the old point
        // still counted as the drag's start, the fighter would swerve left within these frames.
        game.Step(12);
        Assert.Equal(x, f.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Food_on_contact_is_eaten_each_item_adding_to_the_power_bar_which_stops_when_full()
    {
        using var game = Running();
        var f = Fighter(game);
        // With the finger up the fighter holds its X, so food placed at that X is sure to lie in
        // its path.
        game.Engine.Input.SetPointer(ScreenMiddle(game), false);
        var foods = game.Engine.FindGameObjectsWithTag(endplayerctr.FoodTag);
        Assert.Equal(FinalDuelScene.FoodCount, foods.Length);
        var p = f.Transform.Position;
        // Three items go 2, 3.5 and 5 units ahead. foods[3] stays where it was dealt and must
        // survive, which shows that contact is what removes food.
        for (int i = 0; i < 3; i++) foods[i].Transform.Position = new Vector3(p.X, FinalDuelScene.FoodHeight, p.Z + 2f + i * 1.5f);
        float before = f.powerbar!.FillAmount;
        game.RunSeconds(0.8f);
        Assert.All(foods.Take(3), o => Assert.True(o.IsDestroyed));
        Assert.False(foods[3].IsDestroyed);
        Assert.Equal(before + 3 * endplayerctr.FoodPower, f.powerbar.FillAmount, 1e-4f);

        // Only 0.02 of room is left, so the exact 1 expected below holds only if the bar is
        // capped.
        f.powerbar.FillAmount = 0.98f;
        // The fighter has run on since the first reading, so its position is taken again.
        p = f.Transform.Position;
        foods[3].Transform.Position = new Vector3(p.X, FinalDuelScene.FoodHeight, p.Z + 2f);
        game.RunSeconds(0.5f);
        Assert.True(foods[3].IsDestroyed);
        Assert.Equal(1f, f.powerbar.FillAmount);
    }

    [Fact]
    public void Every_food_item_lands_on_the_lane_where_the_fighter_can_reach_it()
    {
        using var game = Open(seed: 3);
        var foods = game.Engine.FindGameObjectsWithTag(endplayerctr.FoodTag);
        Assert.All(foods, o =>
        {
            var q = o.Transform.Position;
            Assert.InRange(q.X, Trelk.Shell.instantfood.MinX, Trelk.Shell.instantfood.MaxX);
            Assert.InRange(q.Z, FinalDuelScene.StartZ, FinalDuelScene.FinishZ);
        });
        // X is rounded to two decimals, and more than half of the values must differ. This
        // tolerates a few chance matches but fails if the items line up in a few columns.
        Assert.True(foods.Select(o => MathF.Round(o.Transform.Position.X, 2)).Distinct().Count() > foods.Length / 2, "the food is not spread");
    }

    [Fact]
    public void The_run_cannot_be_lost_and_no_gauge_decides_anything_before_the_finish()
    {
        using var game = Running();
        var f = Fighter(game);
        // Both gauges are emptied, so a win or loss rule that already looked at them would set one
        // of the flags below.
        PlayerGauge(game).FillAmount = 0f;
        ChampionGauge(game).FillAmount = 0f;
        game.RunSeconds(2f);
        Assert.False(f.Lost);
        Assert.False(f.Won);
        Assert.False(Champion(game).die);
        Assert.False(Champion(game).win);
        Assert.True(f.gamerun);
        // The kick button belongs to the fight: it is not on screen during the run.
        Assert.Null(game.Engine.Ui.FindButton(FinalDuelScene.KickButton));
        Assert.False(game.Engine.Ui.TapButton(FinalDuelScene.KickButton));
    }

    [Fact]
    public void The_follow_camera_keeps_its_offset_during_the_run_and_a_camera_with_no_fighter_stays_put()
    {
        using var game = Running();
        var f = Fighter(game);
        var cam = game.Engine.MainCamera!.Transform;
        game.RunSeconds(3f);
        var offset = cam.Position - f.Transform.Position;
        // The camera may trail the moving fighter, so the offset only has to stay within 1.7 units
        // of the nominal one.
        Assert.True(Vector3.Distance(FinalDuelScene.CameraOffset, offset) < 1.7f, $"offset {offset}");

        // The fighter goes first and a frame passes, so the new camera starts in a scene with
        // nobody to follow. Its speed of 5 would show as movement if it had a target.
        game.Engine.Destroy(f.GameObject);
        game.Step();
        var watcher = game.Engine.CreateObject("Watcher");
        watcher.Transform.Position = new Vector3(1, 2, 3);
        watcher.AddComponent<endcamfollow>().speed = 5f;
        game.RunSeconds(1f);
        Assert.Equal(new Vector3(1, 2, 3), watcher.Transform.Position);
    }
}
