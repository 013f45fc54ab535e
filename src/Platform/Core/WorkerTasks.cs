namespace Platform;

/// <summary>
/// Work that an outside service finishes on a worker thread after a delay (an ad load, a dependency
/// check). Free-running (the window): the work runs on the thread pool once the delay has passed in
/// real time. Stepped (headless runs, which must replay exactly): the delay is counted on the
/// engine's real-time clock, and at the start of the frame in which an item falls due the main
/// thread runs it on a worker and waits for it; items run one at a time, in the order they fall due
/// (ties in the order they were queued). One per engine: <see cref="Of"/>.
/// </summary>
public sealed class WorkerTasks
{
    private readonly Engine engine;
    private readonly object gate = new();
    private readonly List<Item> pending = new();
    private readonly ManualResetEventSlim finished = new();
    private long queued;

    private sealed record Item(double Due, long Order, Action Work, TaskCompletionSource Done, object? Owner);

    internal WorkerTasks(Engine engine) => this.engine = engine;

    /// <summary>The engine's worker tasks, made with the engine.</summary>
    public static WorkerTasks Of(Engine engine) => engine.Services.Require<WorkerTasks>();

    /// <summary>Delays count on the engine's clock and due work runs at frame starts (see the class).</summary>
    public bool Stepped { get; private set; }

    /// <summary>
    /// The clock by which services measure real time (how long a loaded ad stays valid): the
    /// system's, or in stepped runs the engine's frames counted from the moment it switched.
    /// </summary>
    public TimeProvider Clock => frameClock ?? TimeProvider.System;

    private FrameClock? frameClock;

    private sealed class FrameClock(Engine engine) : TimeProvider
    {
        private readonly DateTimeOffset start = TimeProvider.System.GetUtcNow() - TimeSpan.FromSeconds(engine.Time.RealTime);

        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(engine.Time.RealTime);
    }

    /// <summary>Items waiting for their frame (stepped only).</summary>
    public int Pending
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Switches to stepped work for the rest of the engine's life.</summary>
    public void UseSteppedTime()
    {
        if (Stepped) return;
        Stepped = true;
        frameClock = new FrameClock(engine);
        engine.BeforeFrame += static e => Of(e).RunDue();
    }

    /// <summary>Runs the work on a worker thread after the delay; callable from any thread. The owner is for <see cref="RunPending"/>.</summary>
    public Task Run(TimeSpan delay, Action work, object? owner = null)
    {
        if (!Stepped) return Task.Delay(delay).ContinueWith(_ => work(), TaskScheduler.Default);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate) pending.Add(new Item(engine.Time.RealTime + delay.TotalSeconds, queued++, work, done, owner));
        return done.Task;
    }

    /// <summary>Runs what has fallen due by the engine's clock, and what that queues due at once.</summary>
    public void RunDue() => RunWhile(engine.Time.RealTime, long.MaxValue, null);

    /// <summary>Runs the owner's items queued so far at once, in order, whatever their delay (tests that wait for loads).</summary>
    public void RunPending(object owner)
    {
        long last;
        lock (gate) last = queued - 1;
        RunWhile(double.PositiveInfinity, last, owner);
    }

    private void RunWhile(double now, long lastOrder, object? owner)
    {
        while (Next(now, lastOrder, owner) is { } item)
        {
            // Waited for through an event: waiting on a task could run it inline on this thread.
            Exception? error = null;
            finished.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try { item.Work(); }
                catch (Exception e) { error = e; }
                finally { finished.Set(); }
            }, null);
            finished.Wait();
            if (error is null) item.Done.TrySetResult();
            else item.Done.TrySetException(error);
        }
    }

    private Item? Next(double now, long lastOrder, object? owner)
    {
        lock (gate)
        {
            int best = -1;
            for (int i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                if (p.Due > now || p.Order > lastOrder || (owner is not null && !ReferenceEquals(p.Owner, owner))) continue;
                if (best < 0 || p.Due < pending[best].Due || (p.Due == pending[best].Due && p.Order < pending[best].Order)) best = i;
            }
            if (best < 0) return null;
            var item = pending[best];
            pending.RemoveAt(best);
            return item;
        }
    }
}
