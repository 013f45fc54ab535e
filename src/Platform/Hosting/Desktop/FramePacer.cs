using System.Diagnostics;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Shows frames on a steady beat at a target rate: once a frame's work is done, it sleeps for most
/// of the gap to the frame's moment, then waits out the last stretch precisely (a sleep wakes up to
/// a millisecond late or more on a busy machine).
/// A frame that ran late by less than one period is followed by a shorter gap, so the rate holds;
/// one later than that starts a new beat instead of a burst of catch-up frames.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The last stretch before a frame's start that is waited out without sleeping.</summary>
    public static readonly long SpinTicks = Stopwatch.Frequency * 3 / 2000; // 1.5 ms

    private long next;
    private int rate;

    /// <summary>
    /// When the frame asked for at <paramref name="now"/> should start, in <see cref="Stopwatch"/>
    /// ticks (now itself when there is no rate, or when the beat is lost), and the beat moved on.
    /// </summary>
    public long Schedule(long now, int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            rate = 0;
            return now;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        long due = next;
        if (framesPerSecond != rate || now - due > period) due = now;
        rate = framesPerSecond;
        next = due + period;
        return due;
    }

    /// <summary>
    /// Ticks left before the moment of the frame about to be shown at this rate, if it keeps the
    /// beat (0 when unpaced or already too late); the beat does not move.
    /// </summary>
    public long TicksLeft(long now, int framesPerSecond) =>
        framesPerSecond <= 0 || framesPerSecond != rate || now - next > Stopwatch.Frequency / framesPerSecond ? 0 : Math.Max(0, next - now);

    /// <summary>Waits for the frame's moment on the beat of the rate; returns at once when unpaced.</summary>
    public void Wait(int framesPerSecond)
    {
        long due = Schedule(Stopwatch.GetTimestamp(), framesPerSecond);
        for (long left = due - Stopwatch.GetTimestamp(); left > SpinTicks; left = due - Stopwatch.GetTimestamp())
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond / 2, (left - SpinTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(64);
    }
}
