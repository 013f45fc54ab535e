/*
 * Checks the tracing of the candy: a held finger moves the needle and runs a press timer, and the
 * tip breaks the segments as it reaches their checkpoints. A test starts from Playing, where the
 * clock already runs, then steps frames with the finger down or up and reads the candy, the
 * countdown, the gauge, the haptics and the log. To reach a late state quickly, tests write
 * actual_part, timer or max_time directly and move the tip with PutTip. A press held past max_time
 * loses the level, and reaching the last checkpoint wins it; in both cases active turns false at
 * once and the end panels follow about three seconds later.
 */
using System.Numerics;
using Platform;
using Platform.Effects;
using Platform.UI;
using Trelk.Levels.Honeycomb;
using static Trelk.Tests.Honeycomb.HoneycombFixture;

namespace Trelk.Tests.Honeycomb;

public class NeedleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_needle_runs_only_while_the_finger_is_down_and_keeps_its_place(bool touch)
    {
        var (l, candy) = Playing();
        using var _ = l;
        // The tip's place before any press is the reference for the checks below; half a second
        // without a finger must leave it exactly equal.
        var start = candy.needle!.Position;
        l.RunSeconds(0.5f);
        Assert.Equal(start, candy.needle.Position);
        Assert.False(Countdown.animpanel!.ActiveSelf);

        Finger(l, true, touch);
        l.Step();
        Assert.True(Countdown.animpanel.ActiveSelf);
        Assert.Equal(Level_5_Control_Dalgona.CutState, candy.anim!.CurrentState);
        // A state restarted in each frame would keep this time near zero, so the gain of more than
        // 3 within one second tells playing on from starting over.
        float before = candy.anim.NormalizedTime;
        l.RunSeconds(1f);
        // The state asked for again every frame goes on playing; it does not start over.
        Assert.True(candy.anim.NormalizedTime > before + 3f);
        var moved = candy.needle.Position;
        Assert.True(Vector3.Distance(start, moved) > 0.2f);

        Finger(l, false, touch);
        l.Step();
        Assert.False(Countdown.animpanel.ActiveSelf);
        Assert.Equal(Level_5_Control_Dalgona.IdleState, candy.anim.CurrentState);
        var stopped = candy.needle.Position;
        l.RunSeconds(0.5f);
        Assert.Equal(stopped, candy.needle.Position);
        // The second press must go on from where the first stopped. Had the path begun again, the
        // needle would be back near the start and the distance to stopped would be the larger one.
        Finger(l, true, touch);
        l.RunSeconds(0.3f);
        Assert.True(Vector3.Distance(stopped, candy.needle.Position) < Vector3.Distance(start, candy.needle.Position));
    }

    /// <summary>
    /// Reaching the limit does not lose yet: after 45 held frames the timer equals max_time and the
    /// candy is still active. One more held frame logs "timeout", while lifting the finger instead
    /// sets the timer back to 0.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_press_of_exactly_the_limit_loses_on_the_next_held_frame(bool stillHeld, bool survives)
    {
        var (l, candy) = Playing();
        using var _ = l;
        const int frames = 45;
        // The limit is added up frame by frame, as the timer is, so both carry the same rounding
        // and can be compared exactly. 45 * dt could differ in the last bits.
        float limit = 0f, dt = l.Engine.Time.DeltaTime;
        for (int i = 0; i < frames; i++) limit += dt;
        candy.max_time = limit;

        Finger(l, true);
        l.Step(frames);
        Assert.True(candy.active);
        Assert.Equal(limit, candy.timer);
        Finger(l, stillHeld);
        l.Step();
        Assert.Equal(survives, candy.active);
        Assert.Equal(!survives, l.Engine.Log.Lines.Contains("timeout"));
        if (survives) Assert.Equal(0f, candy.timer);
    }

    [Fact]
    public void Pulses_warn_in_the_last_seconds_and_a_release_gives_the_next_press_the_full_time()
    {
        var (l, candy) = Playing();
        using var _ = l;
        var haptics = Haptics.Of(l.Engine);
        haptics.ClearLog();
        // A limit long enough for success pulses before the warning, whatever the scene's tuning.
        candy.max_time = 4f;
        Finger(l, true);
        l.Step();
        float dt = l.Engine.Time.DeltaTime;
        // One held frame has passed, so the timer already stands at dt and the warning is due
        // max_time - WarningSeconds - dt from now. The further half frame puts the boundary
        // between two frames, so rounding cannot move a pulse to the wrong side.
        double warnFrom = l.Engine.Time.GameTimeExact + (candy.max_time - Level_5_Control_Dalgona.WarningSeconds) - 1.5 * dt;
        l.RunSeconds(candy.max_time - 1f);
        Assert.Equal(Level_5_Control_Dalgona.WarningState, candy.anim!.CurrentState);
        var played = haptics.Played.ToList();
        Assert.Contains(played, p => p.Pattern == HapticPattern.Success);
        Assert.All(played, p => Assert.Equal(p.GameTime < warnFrom ? HapticPattern.Success : HapticPattern.Failure, p.Pattern));
        Assert.True(played.Count(p => p.Pattern == HapticPattern.Failure) >= 2, "failure pulses come quickly");

        Finger(l, false);
        l.Step();
        // Lifting the finger clears the press timer and both pulse timers together; a pulse timer
        // left over would carry the old rhythm into the next press.
        Assert.Equal((0f, 0f, 0f), (candy.timer, candy.vibrate_timer_success, candy.vibrate_timer_failure));
        haptics.ClearLog();
        Finger(l, true);
        // This press lasts 2.4 of the 4 seconds. Added to the 3 seconds of the first press it
        // would be over the limit, so staying active in the cut state proves that the timer began
        // again at zero.
        l.RunSeconds(candy.max_time - 1.6f);
        Assert.True(candy.active);
        Assert.Equal(Level_5_Control_Dalgona.CutState, candy.anim.CurrentState);
        Assert.NotEmpty(haptics.Played);
        Assert.All(haptics.Played, p => Assert.Equal(HapticPattern.Success, p.Pattern));
    }

    [Fact]
    public void The_crack_warning_is_on_screen_through_the_last_seconds_of_a_press_until_the_candy_cracks()
    {
        var (l, candy) = Playing();
        using var _ = l;
        var gauge = l.Engine.FindObjectsOfType<PressGauge>(includeInactive: true).Single();
        var title = gauge.title!;
        Finger(l, true);
        // Stops 0.2 seconds short of the warning, where the gauge must be up but still show its
        // safe title.
        l.RunSeconds(candy.max_time - Level_5_Control_Dalgona.WarningSeconds - 0.2f);
        Assert.True(gauge.card!.ActiveInHierarchy);
        Assert.False(gauge.Warning);
        Assert.Equal(PressGauge.SafeTitle, title.Text);

        // Every frame of the warning shows it, up to the crack.
        int warned = 0;
        // The loop ends when active turns false, so the finger has to stay down throughout. The
        // frame of the crack itself is left out, and frames before the warning are skipped without
        // being counted.
        while (candy.active)
        {
            l.Step();
            if (!candy.active) break;
            if (candy.timer < candy.max_time - Level_5_Control_Dalgona.WarningSeconds) continue;
            Assert.True(gauge.card.ActiveInHierarchy && title.GameObject.ActiveInHierarchy);
            Assert.Equal(PressGauge.WarningTitle, title.Text);
            warned++;
        }
        // Without this count the loop would also pass if the candy cracked before any warning
        // frame; 0.05 seconds allow for the frames at both ends.
        Assert.True(warned * l.Engine.Time.DeltaTime >= Level_5_Control_Dalgona.WarningSeconds - 0.05f, $"warned for {warned} frames");
        Finger(l, false);
    }

    /// <summary>
    /// With a limit of 1.2 seconds the start of the warning, max_time - WarningSeconds, is not
    /// above zero, so there is no cutting phase and no success pulse.
    /// </summary>
    [Fact]
    public void A_limit_within_the_warning_time_warns_from_the_first_held_frame()
    {
        var (l, candy) = Playing();
        using var _ = l;
        candy.max_time = 1.2f;
        Haptics.Of(l.Engine).ClearLog();
        Finger(l, true);
        l.Step();
        Assert.Equal(Level_5_Control_Dalgona.WarningState, candy.anim!.CurrentState);
        l.RunSeconds(1f);
        Assert.All(Haptics.Of(l.Engine).Played, p => Assert.Equal(HapticPattern.Failure, p.Pattern));
    }

    /// <summary>
    /// The first two rows bracket the reach at 0.2 from either side. In the third the tip lies
    /// exactly on checkpoint 1, but actual_part is still 0, so nothing breaks. No finger is down
    /// here: the checkpoint test does not depend on a press.
    /// </summary>
    [Theory]
    [InlineData(0, 0.19f, true)]
    [InlineData(0, 0.21f, false)]
    [InlineData(1, 0.0f, false)]   // only the next checkpoint counts
    public void The_tip_breaks_the_segment_of_the_next_checkpoint_within_reach(int checkpoint, float away, bool breaks)
    {
        var (l, candy) = Playing();
        using var _ = l;
        PutTip(candy, candy.list_dalgona_part_pos[checkpoint]!.Position + new Vector3(away, 0, 0));
        l.Step();
        Assert.Equal(breaks ? 1 : 0, candy.actual_part);
        Assert.Equal(!breaks, candy.dalgona_parts[0]!.ActiveSelf);
        Assert.Equal(breaks, candy.dalgona_break_parts[0]!.ActiveSelf);
        Assert.False(candy.dalgona_break_parts[1]!.ActiveSelf);
        Assert.True(candy.active);
    }

    [Fact]
    public void Reaching_the_last_checkpoint_wins_and_stops_the_countdown()
    {
        var (l, candy) = Playing();
        using var _ = l;
        int last = candy.list_dalgona_part_pos.Length - 1;
        // Skips the earlier checkpoints, since a checkpoint counts only while actual_part points
        // at it.
        candy.actual_part = last;
        PutTip(candy, candy.list_dalgona_part_pos[last]!.Position);
        l.Step();
        Assert.False(candy.active);
        Assert.True(candy.dalgona_break_parts[last]!.ActiveSelf);
        Assert.Contains("you won", l.Engine.Log.Lines);
        Assert.False(Countdown.active);
        Assert.False(Countdown.GameObject.ActiveSelf);
        // The rating prompt comes between 2.9 and 3.1 seconds after the win, and the win panel
        // waits behind it.
        l.RunSeconds(2.9f);
        Assert.False(Controller(l).ratepop!.ActiveSelf);
        l.RunSeconds(0.2f);
        Assert.True(Controller(l).ratepop!.ActiveSelf);
        Assert.False(l.WinShown);
        Assert.False(l.LoseShown);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(7, false)]   // heading for the finish: that segment stays whole
    public void Holding_on_cracks_the_candy_and_the_segment_being_cut(int part, bool segmentBreaks)
    {
        var (l, candy) = Playing();
        using var _ = l;
        Finger(l, true);
        l.RunSeconds(1f);   // away from the start, where the finish is
        candy.actual_part = part;
        // One second of the press is already used up, so a full max_time is more than the crack
        // needs.
        Assert.True(l.RunUntil(() => !candy.active, candy.max_time));
        Assert.Contains("timeout", l.Engine.Log.Lines);
        Assert.Contains("you lose", l.Engine.Log.Lines);
        Assert.False(candy.dot_path!.IsPlaying);
        Assert.Equal(Level_5_Control_Dalgona.IdleState, candy.anim!.CurrentState);
        // The whole centre is hidden and its broken pieces are shown in its place.
        Assert.False(candy.dalgona_center!.ActiveSelf);
        Assert.All(candy.dalgona_center_break_parts, f => Assert.True(f!.ActiveSelf));
        Assert.Equal(segmentBreaks, candy.dalgona_break_parts[part]!.ActiveSelf);
        Assert.Equal(!segmentBreaks, candy.dalgona_parts[part]!.ActiveSelf);
        Assert.False(Countdown.GameObject.ActiveSelf);

        l.RunSeconds(3.05f);
        Assert.True(l.LoseShown);
        Assert.True(Countdown.looseobj!.ActiveInHierarchy);
        Assert.True(Trelk.Shell.SoundManager.instance!.sounds.First(s => s.name == "lose").audio!.IsPlaying);
        Assert.False(Controller(l).ratepop!.ActiveSelf);
    }

    /// <summary>
    /// The timer is set to the limit in a press that is already running, and the tip is put on the
    /// last checkpoint, so the next frame meets both endings. The crack must win and the last
    /// segment stay whole.
    /// </summary>
    [Fact]
    public void A_crack_and_the_finish_in_the_same_frame_end_as_the_crack()
    {
        var (l, candy) = Playing();
        using var _ = l;
        int last = candy.list_dalgona_part_pos.Length - 1;
        Finger(l, true);
        l.Step();
        candy.actual_part = last;
        candy.timer = candy.max_time;
        PutTip(candy, candy.list_dalgona_part_pos[last]!.Position);
        l.Step();
        Assert.False(candy.active);
        Assert.DoesNotContain("you won", l.Engine.Log.Lines);
        Assert.True(candy.dalgona_parts[last]!.ActiveSelf);
        // Long enough for either ending's delay of about three seconds, so a rating prompt started
        // by mistake would show up here.
        l.RunSeconds(3.5f);
        Assert.True(l.LoseShown);
        Assert.False(Controller(l).ratepop!.ActiveSelf);
        Assert.False(l.WinShown);
    }

    /// <summary>
    /// A box is chosen but the start button is not pressed, so Level_5_timer.instance is still
    /// null. Both the held and the released frames have to cope with that.
    /// </summary>
    [Fact]
    public void A_press_before_the_countdown_has_started_up_is_harmless()
    {
        using var l = Open();
        TapBox(l, Boxes(l)[1]);
        var candy = Controller(l).control_dalgona_chosen!;
        Assert.Null(Level_5_timer.instance);
        candy.active = true;   // enabled early, as another scene might
        Finger(l, true);
        l.Step(3);
        Finger(l, false);
        l.Step(2);
        Assert.True(candy.active);
    }
}
