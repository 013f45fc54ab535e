/*
 * Tests tweens and sequences by stepping a headless host and comparing transforms at known times.
 * A tween is created through the engine's Tweens, configured by chained calls, and then advances
 * with each host frame of 1/60 s. Linear easing is chosen where a halfway value is checked, so
 * that elapsed time translates directly into distance. Further tests cover what ends a tween:
 * completion, Kill, or the destruction of its target. Unless auto-kill is switched off, a finished
 * tween also leaves the engine's list.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The same time step the host uses by default, for the test that calls Update directly.
    /// </summary>
    private const float Frame = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// The caller owns the returned host and has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, GameObject Obj) Fixture(Vector3 start)
    {
        GameObject? obj = null;
        var host = TestEngine.WithScene(e =>
        {
            obj = e.CreateObject("mover");
            obj.Transform.Position = start;
        });
        return (host, obj!);
    }

    [Fact]
    public void Move_reaches_the_end_exactly_at_its_duration_and_completes_once()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        int completed = 0;
        var end = new Vector3(3, 1, -2);
        var tween = host.Engine.Tweens.Move(obj.Transform, end, 1f).SetEase(Ease.InOutQuad).OnComplete(() => completed++);
        // One frame short of the 60 in a second. InOutQuad then lacks 2 * (1/60)² of the way,
        // about 0.002 of the 3.74 units, hence near the end but not on it.
        host.Step(59);
        Assert.False(tween.IsComplete);
        Assert.NotEqual(end, obj.Transform.Position);
        Assert.True(Vector3.Distance(obj.Transform.Position, end) < 0.01f);
        host.Step();
        // Exact equality: the end value itself has to be written, whatever rounding the 60 added
        // frame times bring.
        Assert.Equal(end, obj.Transform.Position);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // auto-killed
        host.Step(30);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Move_inside_a_moving_parent_lands_on_the_world_point_and_local_move_on_the_local_one()
    {
        GameObject? parent = null, child = null, other = null;
        using var host = TestEngine.WithScene(e =>
        {
            parent = e.CreateObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            // Offset and turned, so that world and local coordinates differ and a mix-up of the
            // two cannot pass.
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            child = e.CreateObject("child", parent);
            other = e.CreateObject("other", parent);
        });
        host.Engine.Tweens.Move(child!.Transform, new Vector3(1, 2, 3), 0.5f);
        host.Engine.Tweens.LocalMove(other!.Transform, new Vector3(1, 2, 3), 0.5f);
        host.RunSeconds(0.5f);
        // The world position passes through the parent's rotation and needs a tolerance. The local
        // one below is written directly and must match exactly.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(1, 2, 3), other.Transform.LocalPosition);
    }

    [Fact]
    public void Delay_holds_the_start_then_the_move_runs_its_full_duration()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        host.Engine.Tweens.Move(obj.Transform, new Vector3(0, 0, 6), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunSeconds(0.5f);
        // The delay has just run out. The small range allows for a rounding remainder of the frame
        // times that may already count towards the move.
        Assert.InRange(obj.Transform.Position.Z, 0f, 1e-3f);
        host.RunSeconds(0.25f);
        // A quarter of a second into the half-second move is half of 6. The delay is not taken out
        // of the duration.
        Assert.Equal(3f, obj.Transform.Position.Z, 2);
        host.RunSeconds(0.25f);
        Assert.Equal(6f, obj.Transform.Position.Z);
    }

    [Fact]
    public void Rotate_takes_the_short_way_through_zero()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        obj.Transform.EulerAngles = new Vector3(0, 350, 0);
        host.Engine.Tweens.Rotate(obj.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        bool passedZero = false;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float y = obj.Transform.EulerAngles.Y;
            // The short arc from 350 to 10 covers 20 degrees through 0, the long one 340. Angles
            // read back as 0..360, so the arc shows up as two ranges, each with 0.1 of slack.
            Assert.True(y >= 349.9f || y <= 10.1f, $"yaw {y} left the short arc");
            // Frames lie 20 / 60 = 0.33 degrees apart, so at least one falls within a degree of
            // zero.
            if (y < 1f || y > 359f) passedZero = true;
        }
        Assert.True(passedZero);
        Assert.Equal(10f, obj.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Rotate_beyond_360_spins_the_whole_way()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        // As an orientation, 360 equals the start, and the short way would not move at all. This
        // mode follows the numbers instead and is at 180 after half the time.
        host.Engine.Tweens.Rotate(obj.Transform, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        Assert.Equal(180f, obj.Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(3, 0.5f)]
    public void Jump_arcs_peak_at_the_height_and_land_on_the_end(int hops, float height)
    {
        var (host, obj) = Fixture(new Vector3(0, 1, 0));
        using var _ = host;
        var end = new Vector3(4, 1, 2);
        host.Engine.Tweens.Jump(obj.Transform, end, height, hops, 1.2f).SetEase(Ease.Linear);
        float peak = float.MinValue;
        int landings = 0;
        float prevY = 1f;
        bool rising = true;
        // 72 frames are the 1.2 s of the jump.
        for (int i = 0; i < 72; i++)
        {
            host.Step();
            float y = obj.Transform.Position.Y;
            peak = MathF.Max(peak, y);
            if (rising && y < prevY) rising = false;
            else if (!rising && y > prevY) { rising = true; landings++; }
            prevY = y;
        }
        // The arc starts from y = 1, so the height is added to that. One decimal is enough, as a
        // frame need not fall exactly on the peak.
        Assert.Equal(1f + height, peak, 1);
        Assert.Equal(hops - 1, landings);
        Assert.Equal(end, obj.Transform.Position);
    }

    [Fact]
    public void Sequence_appends_one_after_another_and_joins_side_by_side()
    {
        GameObject? a = null, b = null;
        using var host = TestEngine.WithScene(e => { a = e.CreateObject("a"); b = e.CreateObject("b"); });
        var tw = host.Engine.Tweens;
        var log = new List<string>();
        // On the timeline a1 and b share 0 to 0.5 s, the interval lasts until 0.75 s, the callback
        // fires there, and a2 runs until 1.25 s, when the whole sequence completes.
        tw.Sequence()
            .Append(tw.Move(a!.Transform, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a1")))
            .Join(tw.Rotate(b!.Transform, new Vector3(0, 90, 0), 0.5f).OnComplete(() => log.Add("b")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("call"))
            .Append(tw.Move(a.Transform, new Vector3(1, 0, 2), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("a2")))
            .OnComplete(() => log.Add("done"));

        host.RunSeconds(0.25f);
        Assert.Equal(0.5f, a.Transform.Position.X, 2);
        Assert.True(b.Transform.EulerAngles.Y > 10f); // the joined rotation runs at the same time
        host.RunSeconds(0.25f);
        // Both end in the same frame, and their callbacks come in the order in which the tweens
        // were added.
        Assert.Equal(new[] { "a1", "b" }, log);
        host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position); // the interval
        Assert.Equal(new[] { "a1", "b", "call" }, log);
        host.RunSeconds(0.25f);
        Assert.Equal(1f, a.Transform.Position.Z, 2);
        host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(1, 0, 2), a.Transform.Position);
        // The last child reports before the sequence that contains it.
        Assert.Equal(new[] { "a1", "b", "call", "a2", "done" }, log);
        host.RunSeconds(1f);
        // Another second adds no entry, so nothing is called twice.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Kept_tween_redirected_runs_from_the_current_position_to_the_new_end()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        int completed = 0;
        var tween = host.Engine.Tweens.Move(obj.Transform, new Vector3(2, 0, 0), 0.5f)
            .SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completed++);
        host.RunSeconds(0.5f);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        // Takes the current position as the new start. Otherwise Restart would begin from the
        // first start at the origin.
        tween.ChangeEndValue(new Vector3(2, 0, 4), snapStartValue: true);
        tween.Restart(includeDelay: true);
        Assert.Equal(new Vector3(2, 0, 0), obj.Transform.Position); // no jump back to the first start
        host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(2, 0, 2), obj.Transform.Position, new Vec3Comparer(0.01f));
        host.RunSeconds(0.25f);
        Assert.Equal(new Vector3(2, 0, 4), obj.Transform.Position);
        // The callback stays attached and fires once for each run.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Redirecting_every_frame_trails_the_target()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        var tween = host.Engine.Tweens.Move(obj.Transform, Vector3.Zero, 0.5f).SetAutoKill(false);
        for (int i = 0; i < 120; i++)
        {
            tween.ChangeEndValue(new Vector3(0, 0, 10), true);
            // Each restart begins at the current position and lives for one frame, 1/30 of its
            // duration. The object thus covers a fixed share of the remaining gap per frame: it
            // closes in on the target without passing it.
            tween.Restart();
            host.Step();
        }
        Assert.InRange(obj.Transform.Position.Z, 9.9f, 10f);
    }

    [Fact]
    public void Destroying_the_target_stops_the_tween_quietly()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        bool completed = false;
        var tween = host.Engine.Tweens.Move(obj.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        var seqTarget = host.Engine.CreateObject("seq");
        var tw = host.Engine.Tweens;
        // A tween inside a sequence is updated by the sequence, so losing its target is tested
        // separately from the direct tween above.
        var seq = tw.Sequence().Append(tw.Scale(seqTarget.Transform, Vector3.Zero, 1f)).OnComplete(() => completed = true);
        host.Step(10);
        host.Engine.Destroy(obj);
        host.Engine.Destroy(seqTarget);
        // Runs well past both durations. TestEngine rethrows errors, so an exception from a tween
        // without a target would fail the test here.
        host.RunSeconds(2f);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Kill_pause_and_play()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        // One unit in one second, so the position reads as the time played.
        var tween = host.Engine.Tweens.Move(obj.Transform, new Vector3(0, 0, 1), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        host.RunSeconds(0.5f);
        // The half second spent paused does not count towards the tween.
        Assert.Equal(0.25f, obj.Transform.Position.Z, 2);
        tween.Play();
        host.RunSeconds(0.25f);
        Assert.Equal(0.5f, obj.Transform.Position.Z, 2);
        bool called = false;
        // Attached just before the kill to show that Kill ends the tween where it stands, without
        // reporting completion.
        tween.OnComplete(() => called = true).Kill();
        host.RunSeconds(1f);
        Assert.Equal(0.5f, obj.Transform.Position.Z, 2);
        Assert.False(called);
        tween.Restart(); // a killed tween stays dead
        host.Step();
        Assert.Equal(0.5f, obj.Transform.Position.Z, 2);
    }

    [Fact]
    public void Float_tween_through_callbacks()
    {
        using var host = TestEngine.WithScene(_ => { });
        float value = 2f;
        // The start value comes from the getter, here 2, so halfway to 4 is 3.
        host.Engine.Tweens.To(() => value, v => value = v, 4f, 0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.25f);
        Assert.Equal(3f, value, 2);
        host.RunSeconds(0.25f);
        Assert.Equal(4f, value);
    }

    [Fact]
    public void Running_tweens_do_not_allocate_per_frame()
    {
        var (host, obj) = Fixture(Vector3.Zero);
        using var _ = host;
        var tw = host.Engine.Tweens;
        var other = host.Engine.CreateObject("other");
        // The durations are far longer than the measured frames, so no tween finishes or leaves
        // the list while allocations are counted.
        tw.Move(obj.Transform, new Vector3(0, 0, 100), 100f);
        tw.Sequence().Append(tw.Rotate(other.Transform, new Vector3(0, 180, 0), 50f)).Join(tw.Jump(other.Transform, Vector3.One, 1, 3, 50f));
        // Work done once, when the tweens start and their code first runs, is over before the
        // measurement.
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tweens alone, so allocations elsewhere in a host frame do not count. The
        // counter covers this thread, which is the one Update runs on.
        for (int i = 0; i < 100; i++) tw.Update(Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance allows no finer hash than a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Kill_on_a_transform_stops_the_sequences_that_move_it_and_spares_the_rest()
    {
        GameObject? a = null, b = null;
        using var host = TestEngine.WithScene(e =>
        {
            a = e.CreateObject("a");
            b = e.CreateObject("b");
        });
        var tweens = host.Engine.Tweens;
        var inner = tweens.Sequence().Append(tweens.Move(a!.Transform, new Vector3(0, 5, 0), 1f));
        // The move sits two levels deep, so Kill has to look through nested sequences to find its
        // target. The interval takes 6 frames, which leaves the move running when the 10 frames
        // below are over.
        var outer = tweens.Sequence().AppendInterval(0.1f).Append(inner);
        var other = tweens.Sequence().Append(tweens.Move(b!.Transform, new Vector3(5, 0, 0), 1f));
        var direct = tweens.Scale(a.Transform, Vector3.One * 2, 1f);
        host.Step(10);

        // Counts the outer sequence and the direct scale. The inner sequence and its move go with
        // the outer one and are not counted separately.
        Assert.Equal(2, tweens.Kill(a.Transform));
        Assert.False(outer.IsActive);
        Assert.False(direct.IsActive);
        Assert.True(other.IsActive);
        var stopped = a.Transform.Position;
        host.Step(30);
        Assert.Equal(stopped, a.Transform.Position);
        // The untouched sequence has played 40 of its 60 frames.
        Assert.True(b.Transform.Position.X > 1f);
    }
}
