/*
 * Exercises the parts around the glass-bridge play in the booted level: the countdown, the start
 * card, the panes and their shards, the follow camera and the developer keys. Each test opens its
 * own game through GlassBridgeFixture, either at the start card (Open) or with the first row
 * already on offer (Playing), and then steps frames and reads the live components. The clock stays
 * stopped through the route display, so tests that time it must first wait for that to end.
 */
using System.Numerics;
using Platform;
using Trelk.Levels.GlassBridge;
using Trelk.Shell;
using static Trelk.Tests.GlassBridge.GlassBridgeFixture;

namespace Trelk.Tests.GlassBridge;

public class PaneTimerCameraTests
{
    /// <summary>
    /// Each row gives the seconds allowed and the labels expected after the initial 30. With 2.5
    /// the steps are 1.5 and 0.5, and the next would be -0.5, so it shows 0. Allowances of 0 and -2
    /// go to 0 in a single step.
    /// </summary>
    public static TheoryData<float, string[]> Countdowns => new()
    {
        { 3f, ["2", "1", "0"] },
        { 2.5f, ["1.5", "0.5", "0"] },
        { 0f, ["0"] },
        { -2f, ["0"] },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_drops_by_exactly_one_per_step_and_clamps_to_zero(float allowance, string[] labels)
    {
        using var game = Open();
        var timer = Timer(game);
        var label = Hud.timershow!;
        Assert.Equal("30", label.Text);
        // The allowance is set before START, while the label still reads 30; the label changes
        // only when the clock takes its first step.
        timer.total_time = allowance;
        PressStart(game);
        // The clock waits for the route display, then runs from the first row on offer.
        Assert.True(game.Host.RunUntil(() => timer.active || label.Text != "30", RouteSeconds + 1f));

        var seen = new List<string>();
        var when = new List<float>();
        string last = "30";
        // The wait above can end on a frame where the label has already changed, so that first
        // label is recorded here or it would be missing from the list.
        if (label.Text != last)
        {
            last = label.Text;
            seen.Add(last);
            when.Add(game.Engine.Time.Now);
        }
        // The f == 0 case gives at least one step even if the clock has already stopped, and 600
        // frames bound the loop if it never stops.
        for (int f = 0; f < 600 && (f == 0 || timer.active); f++)
        {
            game.Step();
            if (label.Text == last) continue;
            last = label.Text;
            seen.Add(last);
            when.Add(game.Engine.Time.Now);
        }
        Assert.False(timer.active);
        Assert.Equal(labels, seen);
        // A step lasts max_time plus part of a frame: the overshoot is dropped.
        float frame = game.Host.FrameTime;
        // With a fractional allowance the last interval is left out. For 2.5 three labels are seen
        // and only 1.5 to 0.5 is timed; for 3 both intervals are timed. A single label leaves
        // nothing to compare.
        for (int i = 1; i < when.Count - (allowance % 1f == 0f ? 0 : 1); i++)
            Assert.InRange(when[i] - when[i - 1], timer.max_time, timer.max_time + 2.01f * frame);
        Assert.True(game.Host.RunUntil(() => Hud.losepanel!.ActiveSelf, 4f));
    }

    [Fact]
    public void A_stopped_countdown_keeps_its_label_and_escape_still_quits()
    {
        using var game = Playing();
        // 2.2 seconds covers two one-second steps, 30 to 28, and stops well short of the third.
        game.RunSeconds(2.2f);
        var timer = Timer(game);
        timer.active = false;
        string label = Hud.timershow!.Text;
        Assert.Equal("28", label);
        game.RunSeconds(3f);
        Assert.Equal(label, Hud.timershow.Text);
        Assert.False(game.Engine.QuitRequested);
        game.Engine.Input.SetKey(Key.Escape, true);
        game.Step();
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void The_start_button_starts_play_and_the_clock_and_swaps_the_panels()
    {
        using var game = Open();
        // The start card is up from the first frame, and nothing of the route shows under it.
        Assert.True(Hud.startpanel!.ActiveSelf);
        // Waits as long as a whole route display would take, so a route or clock that started
        // without START would show up in the checks below.
        game.RunSeconds(RouteSeconds);
        Assert.Empty(Player(game).list_true_glasses);
        Assert.False(Timer(game).active);
        Assert.False(Player(game).start_game);
        Assert.True(game.Engine.Ui.TapButton(HudBuilder.StartButton));
        game.Step(2);
        Assert.True(Player(game).game_run);
        Assert.True(Player(game).start_game);
        Assert.True(Player(game).IsShowingRoute);
        Assert.True(Hud.gameplaypanel!.ActiveSelf);
        Assert.False(Hud.startpanel!.ActiveSelf);
        // The clock waits for the route display: it runs from the first row on offer.
        Assert.False(Timer(game).active);
        Assert.True(game.Host.RunUntil(() => Player(game).actual_step == 1, RouteSeconds + 1f));
        Assert.True(Timer(game).active);
    }

    [Fact]
    public void A_pane_makes_its_hidden_shattered_copy_and_a_jump_point_on_its_top_face()
    {
        using var game = Open();
        foreach (var pane in Player(game).list_glasses)
        {
            Assert.NotNull(pane!.break_glass);
            Assert.False(pane.break_glass.ActiveSelf);
            Assert.Same(pane.Transform, pane.break_glass.Transform.Parent);
            Assert.Equal(new Vector3(0, -1, 0), pane.break_glass.Transform.LocalPosition);
            Assert.Equal(new Vector3(0, -0.48f, 0), pane.pos_jumping!.Transform.LocalPosition);
            // The jump point is also checked in world space, half a thickness above the pane's
            // centre, because the local offset alone does not show which face it lies on.
            float top = pane.Transform.Position.Y + GlassBridgeScene.PaneThickness / 2f;
            Assert.Equal(top, pane.JumpPoint.Y, 0.01f);
        }
    }

    [Fact]
    public void Shards_fly_downwards_once_the_first_time_the_copy_shows_and_never_again()
    {
        using var game = Open();
        var pane = Player(game).list_glasses[3]!;
        var copy = pane.break_glass!;
        var breaker = copy.GetComponent<Level_4_GlassBreak>()!;
        Assert.NotEmpty(breaker.list_glass_parts);
        // ToArray copies the positions now; a lazy query would read them after the fall and
        // compare the shards with themselves.
        var start = breaker.list_glass_parts.Select(s => s!.Transform.Position).ToArray();

        copy.SetActive(true);
        game.Step(3);
        Assert.Equal(1, breaker.Flings);
        Assert.All(breaker.list_glass_parts, s => Assert.True(s!.Velocity.Y < -1f, $"shard at {s.Velocity}"));
        game.RunSeconds(0.5f);
        for (int i = 0; i < start.Length; i++) Assert.True(breaker.list_glass_parts[i]!.Transform.Position.Y < start[i].Y - 1f);

        // Hiding and showing the copy again must not fling the shards a second time, so the count
        // stays at 1.
        copy.SetActive(false);
        game.Step();
        copy.SetActive(true);
        game.Step(3);
        Assert.Equal(1, breaker.Flings);
    }

    [Fact]
    public void The_follow_camera_trails_the_player_and_never_leaves_the_centre_line()
    {
        using var game = Playing();
        var p = Player(game);
        var cam = p.my_cam!;
        var follow = cam.GameObject.GetComponent<Level_4_cam>()!;
        Assert.True(follow.is_active);
        // Taken before the first jump; the camera's resting place is later predicted as the
        // player's position plus this offset.
        var offset = follow.ofsset;
        for (int row = 0; row < 3; row++)
        {
            // Tap is used and not JumpOnto, which would step through the flight unseen; here the
            // camera's X is checked on each of the 60 frames.
            Tap(game, Pane(game, row, holds: true));
            for (int f = 0; f < 60; f++)
            {
                game.Step();
                Assert.Equal(0f, cam.Position.X);
            }
        }
        // The player must have ended off the centre line, otherwise a camera that copied its X
        // would pass too.
        Assert.NotEqual(0f, p.Transform.Position.X);
        // The camera trails behind, so it gets time to settle before its distance is measured.
        game.RunSeconds(1.5f);
        Assert.Equal(0f, cam.Position.X);
        var behind = p.Transform.Position + offset;
        Assert.True(MathF.Abs(cam.Position.Z - behind.Z) < 0.05f, $"camera {cam.Position}, wanted about {behind}");
        Assert.True(MathF.Abs(cam.Position.Y - behind.Y) < 0.05f);
    }

    public enum DevKey { Z, K }

    [Theory]
    [InlineData(DevKey.Z, false)]
    [InlineData(DevKey.Z, true)]
    [InlineData(DevKey.K, false)]
    [InlineData(DevKey.K, true)]
    public void Developer_keys_act_only_with_the_developer_option(DevKey key, bool dev)
    {
        using var game = Playing(dev ? "--dev" : "");
        var p = Player(game);
        Release(game, key == DevKey.Z ? Key.Z : Key.K);
        // Z must end the run and K must move the offered row from 1 to 2. Without the option both
        // leave the state as Playing set it.
        if (key == DevKey.Z) Assert.Equal(dev, p.IsOver && !p.game_run);
        else Assert.Equal(dev ? 2 : 1, p.actual_step);
    }

    [Fact]
    public void Developer_key_G_twice_runs_one_new_route_display()
    {
        using var game = Playing("--dev");
        var p = Player(game);
        // The third look is the one a pane wears while the route display lights it.
        var lit = p.mats[2];
        int Lit() => p.list_glasses.Count(g => Look(g!).Material == lit);
        Release(game, Key.G);
        game.RunSeconds(1.5f);
        // The second press comes while the first display is still running, which is the case under
        // test: the first one has to stop.
        Release(game, Key.G);
        float second = game.Engine.Time.Now;
        Assert.All(p.list_glasses, g => Assert.False(g!.is_active));
        int most = 0;
        Assert.True(game.Host.RunUntil(() =>
        {
            // Counts below a full route show how many panes were lit at once along the way. Two
            // displays running together would light two, so the peak must be 1. The full count is
            // left out because the display ends with the whole route lit.
            if (Lit() < Level_4_Controller.RowCount) most = Math.Max(most, Lit());
            return Lit() == Level_4_Controller.RowCount;
        }, 6f));
        Assert.Equal(1, most);
        // The full route is lit RowCount times tm seconds after the second press, which shows that
        // the display began again from its first pane.
        Assert.Equal(Level_4_Controller.RowCount * p.tm, game.Engine.Time.Now - second, 0.05f);
        Assert.True(game.Host.RunUntil(() => p.actual_step == 1, 2.5f));
    }

    /// <summary>
    /// Holds the key for one frame and lets go for one, so the game sees both the press and the
    /// release.
    /// </summary>
    private static void Release(GameFixture game, Key key)
    {
        game.Engine.Input.SetKey(key, true);
        game.Step();
        game.Engine.Input.SetKey(key, false);
        game.Step();
    }
}
