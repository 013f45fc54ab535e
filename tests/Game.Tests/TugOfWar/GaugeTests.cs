/*
 * Tests the tug of war gauge: an arrow that presses push forward and that slides back by itself,
 * and a target that travels between stops. Each test starts a running level from the fixture, sets
 * the arrow, target or speeds by hand, steps frames and reads the result from the arrow and the
 * rope. Expected distances are a speed times one frame of 1/60 s, so they hold only while the
 * fixture steps at that rate.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Levels.TugOfWar;
using static Trelk.Tests.TugOfWar.TugOfWarFixture;

namespace Trelk.Tests.TugOfWar;

public class GaugeTests
{
    private const float Dt = 1f / 60f;

    public enum Press { Pointer, Touch, SpaceKey }

    /// <summary>
    /// Sets the state of one input and leaves it so until the next call, which makes a press last
    /// over many steps. For touch, an empty list means the finger is up.
    /// </summary>
    private static void Hold(LevelFixture level, Press press, bool down)
    {
        var input = level.Engine.Input;
        switch (press)
        {
            case Press.Pointer: input.SetPointer(PlayArea(level), down); break;
            case Press.Touch: input.SetTouches(down ? new[] { new Touch(1, PlayArea(level)) } : Array.Empty<Touch>()); break;
            case Press.SpaceKey: input.SetKey(Key.Space, down); break;
        }
    }

    [Theory]
    [InlineData(Press.Pointer)]
    [InlineData(Press.Touch)]
    [InlineData(Press.SpaceKey)]
    public void A_held_press_pushes_the_arrow_once_and_it_slides_back_for_the_rest_of_the_hold(Press press)
    {
        using var level = Running();
        var arrow = Arrow(level);
        SetX(arrow.Transform, 0f);
        Hold(level, press, true);
        level.Step();
        // The frame of the press gives the whole push with no slide taken off; the slide back
        // starts with the next frame.
        float pushed = arrow.arrow_forward_speed * Dt;
        Assert.Equal(pushed, ArrowX(level), 3);

        level.Step(10);
        Assert.Equal(pushed - 10 * arrow.arrow_back_speed * Dt, ArrowX(level), 3);

        // Only a new press pushes again.
        Hold(level, press, false);
        // A frame with the press up is needed for the next one to count as new. The arrow slides
        // in that frame too, so x is read after it.
        level.Step();
        float x = ArrowX(level);
        Hold(level, press, true);
        level.Step();
        Assert.Equal(x + pushed, ArrowX(level), 3);
    }

    [Fact]
    public void A_press_that_begins_on_a_dialog_does_not_push_the_arrow()
    {
        using var level = Running();
        var arrow = Arrow(level);
        SetX(arrow.Transform, 0f);
        // A dialog over the play area takes the pointer.
        var dialog = UiKit.Panel(level.Hud.GameObject, "Dialog").GameObject;
        level.Engine.Input.TapPointer(PlayArea(level));
        level.Step(2);
        // From 0 the slide alone takes the arrow below zero, while a push would have left it
        // above.
        Assert.True(ArrowX(level) < 0f, "the press on the dialog pushed the arrow");

        dialog.SetActive(false);
        float x = ArrowX(level);
        // The same tap at the same place, with the dialog hidden, shows that it was the dialog
        // that held the press back.
        level.Engine.Input.TapPointer(PlayArea(level));
        level.Step();
        Assert.Equal(x + arrow.arrow_forward_speed * Dt, ArrowX(level), 3);
    }

    [Theory]
    [InlineData(250f, true, 250f)]     // a tap at the upper limit leaves it there
    [InlineData(245f, true, 250f)]     // a tap near it stops on it
    [InlineData(-250f, false, -250f)]  // it slides back no further than the lower limit
    [InlineData(-249f, false, -250f)]
    public void The_arrow_stays_between_its_limits(float start, bool tap, float expected)
    {
        using var level = Running();
        SetX(Arrow(level).Transform, start);
        if (tap) level.Engine.Input.TapPointer(PlayArea(level));
        level.Step();
        // Compared without tolerance, as the arrow must stop on the limit itself. The rows also
        // rely on the speeds: 245 reaches 250 only if a push is at least 5 units, and -249 reaches
        // -250 only if a frame's slide is at least 1.
        Assert.Equal(expected, ArrowX(level));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-1f, 0f, true)]    // exactly on either edge of the window is inside
    [InlineData(1f, 0f, true)]
    [InlineData(-1f, -0.5f, false)]
    [InlineData(1f, 0.5f, false)]
    public void The_arrow_is_in_the_window_within_its_half_width_of_the_target(float halfWidths, float beyond, bool inside)
    {
        using var level = Running();
        var arrow = Arrow(level);
        // For example, 1 and 0.5 put the arrow half a unit outside the right edge, and -1 and 0
        // exactly on the left one.
        float offset = halfWidths * arrow.dist_between_arrows + beyond;
        // Without this the arrow would slide during the step and leave the edge under test.
        arrow.arrow_back_speed = 0f;
        // The target is off the middle of the bar, so the window has to be measured from the
        // target.
        SetX(arrow.target!, 30f);
        SetX(arrow.Transform, 30f + offset);
        level.Step();
        // One result shows in four places: the rope's can_pull, the white background, the red one
        // and the fill colour, which is clrs[1] inside and clrs[0] outside.
        Assert.Equal(inside, Rope(level).can_pull);
        Assert.Equal(inside, arrow.white_bg!.GameObject.ActiveSelf);
        Assert.Equal(!inside, arrow.red_bg!.GameObject.ActiveSelf);
        Assert.Equal(arrow.clrs[inside ? 1 : 0], arrow.filled_bg!.Color);
    }

    /// <summary>
    /// Starting from stop 0, each next index is (previous + 1) mod (stops - 1): four stops give 1,
    /// 2, 0 and two give only 0. A single stop has no such remainder and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2, 0, 1, 2, 0 })]  // the last stop is never a destination
    [InlineData(3, new[] { 1, 0, 1, 0 })]
    [InlineData(2, new[] { 0, 0, 0 })]           // after its first trip the target never leaves stop 0
    [InlineData(1, new[] { 0, 0 })]
    public void The_target_visits_the_stops_in_turn_but_never_the_last(int stops, int[] expected)
    {
        using var level = Running();
        var arrow = Arrow(level);
        var bar = arrow.Transform.Parent!.GameObject;
        var list = new Transform[stops];
        for (int i = 0; i < stops; i++)
            list[i] = UiKit.Rect(bar, "TestStop" + i, UiAnchor.Center, new Vector2(-150 + 100 * i, 0), new Vector2(8, 8)).Transform;
        arrow.list_target_positions = list;
        arrow.max_time = 0.5f;
        // Half a second at 5000 covers 2500 units, far more than the 200 between the furthest
        // stops visited, so each trip ends before the next departure.
        arrow.speed_target = 5000f;

        var visited = new List<int>();
        var restedOn = new List<float>();
        float lastTimer = arrow.timer;
        while (visited.Count < expected.Length)
        {
            level.Step();
            // The timer falls only when a period ends and starts over. At that moment actual_pos
            // is already the next stop, while the target still rests on the one before.
            if (arrow.timer < lastTimer)
            {
                visited.Add(arrow.actual_pos);
                restedOn.Add(arrow.target!.LocalPosition.X);
            }
            lastTimer = arrow.timer;
        }
        // The resting places are compared from the second departure on, each with the stop chosen
        // one departure earlier; the first starts from no recorded stop.
        Assert.Equal(expected, visited);
        // Each trip ended exactly on its stop, where the target rested until the next departure.
        for (int i = 1; i < visited.Count; i++) Assert.Equal(list[visited[i - 1]].LocalPosition.X, restedOn[i]);
    }

    [Fact]
    public void A_target_still_travelling_when_its_time_is_up_turns_for_the_next_stop()
    {
        using var level = Running();
        var arrow = Arrow(level);
        arrow.max_time = 0.5f;
        arrow.speed_target = 40f;  // 20 units per period: it never reaches a stop
        var stops = arrow.list_target_positions;
        Assert.True(level.RunUntil(() => arrow.actual_pos == 1, 1f));
        // The second departure comes while the target is still short of stop 1, so can_move has
        // stayed true.
        Assert.True(level.RunUntil(() => arrow.actual_pos == 2, 1f));
        float x = arrow.target!.LocalPosition.X;
        Assert.NotEqual(stops[1].LocalPosition.X, x);
        Assert.True(arrow.can_move);
        // In 0.2 s the target moves about 8 units and the period of 0.5 s is not yet over, so the
        // direction seen is the one towards stop 2.
        level.RunSeconds(0.2f);
        float towards = MathF.Sign(stops[2].LocalPosition.X - x);
        Assert.Equal(towards, MathF.Sign(arrow.target.LocalPosition.X - x));
    }

    /// <summary>
    /// The fill is the distance divided by 500, the span from -250 to 250. In the second row the
    /// distance is √(300² + 400²) = 500, which fills it; the horizontal part alone would give 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 250f, 0.5f)]
    [InlineData(300f, 400f, 1f)]   // the fill is the straight distance: a vertical offset counts
    [InlineData(0f, 0f, 0f)]
    public void The_fill_follows_the_distance_from_the_start_marker(float startMarkerY, float dx, float fill)
    {
        using var level = Running();
        var arrow = Arrow(level);
        // No slide, so the distance is still the one set when the fill is worked out.
        arrow.arrow_back_speed = 0f;
        var min = arrow.pos_min_arrow!;
        min.LocalPosition = new Vector3(min.LocalPosition.X, startMarkerY, 0f);
        SetX(arrow.Transform, min.LocalPosition.X + dx);
        level.Step();
        Assert.Equal(fill, arrow.filled_bg!.FillAmount, 4);
    }

    [Fact]
    public void The_scene_refuses_a_gauge_without_stops_or_with_fewer_than_two_colours()
    {
        using var level = Running();
        var arrow = Arrow(level);
        // The gauge as built must pass first, so that the exception below can come only from the
        // emptied list.
        TugOfWarScene.CheckGauge(arrow);
        var stops = arrow.list_target_positions;
        arrow.list_target_positions = Array.Empty<Transform>();
        var e = Assert.Throws<InvalidOperationException>(() => TugOfWarScene.CheckGauge(arrow));
        Assert.Contains("at least one stop", e.Message);

        // The stops are put back so that the colours are the only thing wrong in the second check.
        arrow.list_target_positions = stops;
        arrow.clrs = new[] { Color.White };
        e = Assert.Throws<InvalidOperationException>(() => TugOfWarScene.CheckGauge(arrow));
        Assert.Contains("two colours", e.Message);
    }
}
