using System.Diagnostics;
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

public class FramePacerTests
{
    private static readonly long Period = Stopwatch.Frequency / 60;

    [Fact]
    public void Frames_that_fit_start_one_period_apart_whatever_their_work_took()
    {
        var pacer = new FramePacer();
        long start = 1_000_000;
        Assert.Equal(start, pacer.Schedule(start, 60));
        // Work of 3, 12 and 16 ms: each next frame still starts on the beat.
        long now = start;
        foreach (double workMs in new[] { 3.0, 12.0, 16.0, 0.5 })
        {
            long due = pacer.Schedule(now + (long)(workMs * Stopwatch.Frequency / 1000), 60);
            Assert.Equal(now + Period, due);
            now = due;
        }
    }

    [Fact]
    public void A_slightly_late_frame_is_made_up_and_a_stall_starts_a_new_beat()
    {
        var pacer = new FramePacer();
        long t = 5_000_000;
        pacer.Schedule(t, 60);
        // Late by half a period: starts at once, and the beat stays where it was.
        long late = t + Period + Period / 2;
        Assert.Equal(t + Period, pacer.Schedule(late, 60));
        Assert.Equal(t + 2 * Period, pacer.Schedule(late + 1, 60));
        // Stalled for five periods: no run of catch-up frames, the beat restarts from now.
        long stall = t + 8 * Period;
        Assert.Equal(stall, pacer.Schedule(stall, 60));
        Assert.Equal(stall + Period, pacer.Schedule(stall + 10, 60));
    }

    [Fact]
    public void The_time_left_before_a_frames_moment_is_told_without_moving_the_beat()
    {
        var pacer = new FramePacer();
        long t = 2_000_000;
        Assert.Equal(0, pacer.TicksLeft(t, 60)); // no beat yet
        pacer.Schedule(t, 60);
        Assert.Equal(Period - 100, pacer.TicksLeft(t + 100, 60));
        Assert.Equal(Period - 100, pacer.TicksLeft(t + 100, 60));
        Assert.Equal(0, pacer.TicksLeft(t + Period + 5, 60)); // late: shown at once
        Assert.Equal(0, pacer.TicksLeft(t + 100, 30)); // another rate starts a new beat
        Assert.Equal(0, pacer.TicksLeft(t + 100, 0));
        Assert.Equal(t + Period, pacer.Schedule(t + 100, 60));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Without_a_rate_nothing_waits_and_a_new_rate_starts_afresh(int none)
    {
        var pacer = new FramePacer();
        pacer.Schedule(100, 60);
        Assert.Equal(200, pacer.Schedule(200, none));
        Assert.Equal(300, pacer.Schedule(300, 30));
        Assert.Equal(300 + Stopwatch.Frequency / 30, pacer.Schedule(301, 30));
        Assert.Equal(400, pacer.Schedule(400, 0));
    }
}
