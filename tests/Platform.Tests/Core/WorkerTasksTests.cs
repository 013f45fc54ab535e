/*
 * Queues background work under stepped time, where the frame count rather than the wall clock
 * decides when each piece falls due. One test records the order, frame and thread of the work and
 * then reads the clock given to services; the other sends an analytics check through the same
 * queue in two fresh engines and expects its callback at the same frame. Both switch to stepped
 * time before anything is queued, then advance with the host's Step.
 */
using Platform.Analytics;

namespace Platform.Tests.Core;

public class WorkerTasksTests
{
    [Fact]
    public void Stepped_work_runs_on_a_worker_at_the_frame_it_falls_due_in_due_order()
    {
        using var host = TestEngine.Create();
        var workers = WorkerTasks.Of(host.Engine);
        workers.UseSteppedTime();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(string Name, long Frame, bool OnWorker)>();
        // The frame and thread are read when the work runs, not when it is queued, so each entry
        // tells where the piece really ran.
        void Queue(string name, double seconds) =>
            workers.Run(TimeSpan.FromSeconds(seconds), () => ran.Add((name, host.Engine.Time.FrameCount, Environment.CurrentManagedThreadId != main)));

        Queue("late", 0.1);
        Queue("early", 0.03);
        Queue("early too", 0.03); // a tie keeps the order of queueing
        // Work due at zero that queues more work due at zero: the inner piece still has to run
        // within frame 0, ahead of the pair at 0.03 s.
        workers.Run(TimeSpan.Zero, () => workers.Run(TimeSpan.Zero, () => ran.Add(("queued by work", host.Engine.Time.FrameCount, true))));
        Assert.Empty(ran);

        host.Step(10);
        Assert.Equal(new[] { "queued by work", "early", "early too", "late" }, ran.Select(r => r.Name));
        Assert.All(ran, r => Assert.True(r.OnWorker));
        // Due at 0.03 s: run before the third frame (the clock reads 2/60 s then), the late one before the seventh.
        Assert.Equal(new long[] { 0, 2, 2, 6 }, ran.Select(r => r.Frame));
        Assert.Equal(0, workers.Pending);

        // The services' clock moves with the frames, not with the wall.
        var before = workers.Clock.GetUtcNow();
        host.Step(60);
        // Sixty frames of 1/60 s are one second, however fast the loop ran.
        Assert.Equal(1.0, (workers.Clock.GetUtcNow() - before).TotalSeconds, 3);
    }

    [Fact]
    public void The_analytics_check_completes_through_stepped_work_at_the_same_frame_every_run()
    {
        for (int run = 0; run < 2; run++)
        {
            using var host = TestEngine.Create();
            var workers = WorkerTasks.Of(host.Engine);
            workers.UseSteppedTime();
            using var client = new AnalyticsClient(new AnalyticsOptions { Workers = workers, DependencyCheckDelay = TimeSpan.FromSeconds(0.05) });
            // Frame counts start at 0, so -1 can only mean that the callback has not come.
            long at = -1;
            client.CheckAndFixDependencies(status =>
            {
                Assert.Equal(DependencyStatus.Available, status);
                at = host.Engine.Time.FrameCount;
            });
            host.Step(2);
            // The delay of 0.05 s is three frames of 1/60 s: two steps are too few, and after five
            // the callback has come at frame count 3.
            Assert.Equal(-1, at);
            host.Step(3);
            Assert.Equal(3, at);
        }
    }
}
