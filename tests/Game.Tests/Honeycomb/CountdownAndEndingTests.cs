/*
 * Follows the honeycomb level from the running clock to its endings: time running out, a win that
 * overtakes a loss, a finger held too long, quitting, and a bot's win. Ready stops before START
 * and Playing after it, and each returns the level with its chosen candy. An ending is not
 * instant: the camera first flies to the guard or the player and the panel comes later, so the
 * tests step through these delays and check what may still change in between.
 */
using System.Numerics;
using Platform;
using Trelk.Levels.Honeycomb;
using static Trelk.Tests.Honeycomb.HoneycombFixture;

namespace Trelk.Tests.Honeycomb;

public class CountdownAndEndingTests
{
    /// <summary>
    /// Compares position and rotation. The absolute value is needed because a quaternion and its
    /// negative are the same rotation, with a dot product near -1.
    /// </summary>
    private static bool At(Transform t, Transform target) =>
        Vector3.Distance(t.Position, target.Position) < 1e-3f &&
        Quaternion.Dot(t.Rotation, target.Rotation) is var d && MathF.Abs(d) > 0.9999f;

    [Fact]
    public void The_clock_counts_whole_seconds_to_zero_and_then_the_guard_draws()
    {
        var (l, candy) = Ready();
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the level at the end of the test.
        using var _ = l;
        string full = ((int)HoneycombScene.Countdown).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(full, l.TimerText);
        Countdown.total_time = 3f;
        l.Press(HoneycombScene.StartButtonName);
        Assert.False(Countdown.btn_start!.ActiveSelf);
        Assert.False(Countdown.guide!.ActiveSelf);
        var seen = new List<string>();
        Assert.True(l.RunUntil(() =>
        {
            // Adds a label only when it differs from the last one, so the list holds the sequence
            // of readings and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != l.TimerText) seen.Add(l.TimerText!);
            return !Countdown.active;
        }, 5f));
        // The label keeps the scene's value until the first step; it never reads below 0.
        Assert.Equal(new[] { full, "2", "1", "0" }, seen);
        Assert.Contains("lose timeout", l.Engine.Log.Lines);
        // The candy can still be cut while the camera turns to the guard.
        Assert.True(candy.active);

        var cam = l.Find<Level_5_cam>();
        Assert.False(cam.anim_player!.GameObject.ActiveSelf);
        // Enough for the camera to reach the guard, but too early for the lose panel, which is
        // checked to be still hidden.
        l.RunSeconds(1.1f);
        Assert.True(At(cam.Transform, cam.lose_cam_pos!));
        Assert.Equal("pistol", cam.anim_enemy!.CurrentState);
        Assert.Equal(0f, Countdown.total_time);
        Assert.Equal("0", l.TimerText);
        Assert.False(l.LoseShown);
        l.RunSeconds(2.5f);
        Assert.True(l.LoseShown);
        Assert.False(l.PlayShown);
        // The loss must be logged once, even though frames kept running after the clock reached
        // zero.
        Assert.Equal(1, l.Engine.Log.Lines.Count(s => s == "lose timeout"));
    }

    [Fact]
    public void A_win_inside_the_clock_loss_delay_replaces_it()
    {
        var (l, candy) = Playing();
        using var _ = l;
        Countdown.total_time = 1f;
        Assert.True(l.RunUntil(() => !Countdown.active, 3f));
        var cam = l.Find<Level_5_cam>();
        l.RunSeconds(0.5f);   // the flight to the guard is under way

        // Jumps to the end of the cut: the last checkpoint is made the current one and the tip is
        // put on it, so a single step completes the candy.
        int last = candy.list_dalgona_part_pos.Length - 1;
        candy.actual_part = last;
        PutTip(candy, candy.list_dalgona_part_pos[last]!.Position);
        l.Step();
        Assert.False(candy.active);
        Assert.True(cam.anim_player!.GameObject.ActiveSelf);
        Assert.False(cam.anim_enemy!.GameObject.ActiveSelf);
        l.RunSeconds(1.2f);
        Assert.True(At(cam.Transform, cam.win_cam_pos!));
        Assert.Equal("happy", cam.anim_player.CurrentState);
        Assert.NotEqual("pistol", cam.anim_enemy.CurrentState);   // the flight to the guard never arrived
        l.RunSeconds(2f);
        Assert.True(Controller(l).ratepop!.ActiveSelf);
        Assert.False(l.LoseShown);
        // The clock loss shows its panel within 3.6 seconds in the test above. By now about 5.7
        // have passed since time ran out, so a loss that was still pending would have appeared.
        l.RunSeconds(2f);
        Assert.False(l.LoseShown);
    }

    [Fact]
    public void Once_the_lose_panel_shows_cutting_on_never_wins()
    {
        var (l, candy) = Playing();
        using var _ = l;
        Countdown.total_time = 1f;
        Assert.True(l.RunUntil(() => l.LoseShown, 6f));
        Assert.False(candy.active);

        // The finger goes down and the tip reaches the last checkpoint: nothing more happens.
        Finger(l, true);
        int last = candy.list_dalgona_part_pos.Length - 1;
        candy.actual_part = last;
        PutTip(candy, candy.list_dalgona_part_pos[last]!.Position);
        // Longer than a win takes to bring up its rating prompt, so a late win would be caught.
        l.RunSeconds(6f);
        Assert.DoesNotContain("you won", l.Engine.Log.Lines);
        Assert.False(Controller(l).ratepop!.ActiveSelf);
        Assert.False(l.WinShown);
        Assert.True(l.LoseShown);
    }

    [Fact]
    public void An_ending_still_reaches_its_panel_when_the_countdown_is_already_hidden()
    {
        var (l, candy) = Playing();
        using var _ = l;
        // With its object inactive the countdown no longer updates, so the loss has to come from
        // the finger held down and its panel must not depend on the countdown being shown.
        Countdown.GameObject.SetActive(false);
        Finger(l, true);
        Assert.True(l.RunUntil(() => l.LoseShown, candy.max_time + 4f));
        Assert.True(Countdown.looseobj!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_quits_while_the_countdown_is_up(bool running)
    {
        var (l, _) = running ? Playing() : Ready();
        using var __ = l;
        l.Engine.Input.SetKey(Key.Escape, true);
        l.Step();
        Assert.True(l.Engine.QuitRequested);
    }

    [Fact]
    public void The_bot_wins_by_lifting_the_finger_now_and_then()
    {
        using var l = Open(seed: 3);
        var bot = new HoneycombBot();
        // The bot acts before each frame, so its input is in place when the game updates.
        l.Engine.BeforeFrame += bot.Drive;
        Assert.True(l.RunUntil(() => l.WinShown, 30f), "the bot did not win");
        Assert.Contains("you won", l.Engine.Log.Lines);
        Assert.DoesNotContain("timeout", l.Engine.Log.Lines);
    }
}
