using System.Diagnostics;
using Jitter2;
using Platform;
using Platform.Hosting;
using Platform.Physics;

namespace Bench;

/// <summary>
/// Parts of one physics step of the crowd scene (sync in, Jitter's step, sync out + contacts),
/// medians over 400 steps after 120 frames of warm-up, plus Jitter's own stage timings.
/// </summary>
public static class PhysicsBench
{
    private const int Steps = 400;

    /// <param name="args">"cold" skips the JIT warm-up, as the headless frame measurement does;
    /// "iterations S R" sets the solver iterations; "general" leaves every pair to Jitter's own
    /// contact test; "count" counts the pairs and contacts Jitter tests.</param>
    public static void Run(string[] args)
    {
        bool cold = args.Contains("cold");
        int it = Array.IndexOf(args, "iterations");
        // A first crowd runs long enough for the JIT to settle on its optimised code; the measured
        // one starts afresh, so every run sees the same steps.
        if (!cold)
        {
            using var warmup = new HeadlessHost(Program.NewEngine());
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 3) warmup.Engine.Frame(GameTime.PhysicsStep);
        }
        using var host = new HeadlessHost(Program.NewEngine());
        host.Step(120);
        var physics = host.Engine.Physics;
        if (it >= 0) physics.SolverIterations = (int.Parse(args[it + 1]), int.Parse(args[it + 2]));
        physics.MeasureParts = true;
        var world = physics.JitterWorld!;
        if (args.Contains("general")) physics.UseFastContacts = false;
        CountingFilter? counter = null;
        Probe? probe = null;
        if (args.Contains("count"))
        {
            world.BroadPhaseFilter = counter = new CountingFilter(world.BroadPhaseFilter!);
            world.NarrowPhaseFilter = probe = new Probe(world.NarrowPhaseFilter);
        }
        var syncIn = new double[Steps];
        var step = new double[Steps];
        var syncOut = new double[Steps];
        var total = new double[Steps];
        int stages = (int)World.Timings.Last;
        var stageTimes = new double[stages][];
        for (int s = 0; s < stages; s++) stageTimes[s] = new double[Steps];
        double tick = 1000.0 / Stopwatch.Frequency;
        int sleeping = 0, contacts = 0;
        for (int i = 0; i < Steps; i++)
        {
            // One physics step per call: the frame time equals the physics step.
            host.Engine.Frame(GameTime.PhysicsStep);
            syncIn[i] = physics.LastSyncInTicks * tick;
            step[i] = physics.LastJitterTicks * tick;
            syncOut[i] = physics.LastSyncOutTicks * tick;
            total[i] = syncIn[i] + step[i] + syncOut[i];
            for (int s = 0; s < stages; s++) stageTimes[s][i] = world.DebugTimings[s];
            sleeping += world.RawData.InactiveRigidBodies.Length;
            contacts += world.RawData.ActiveContacts.Length;
        }
        physics.MeasureParts = false;
        if (probe is not null && counter is not null)
        {
            Console.WriteLine($"narrow: calls {probe.Calls / (double)Steps:0.0}/step, A id < B id {probe.Ordered}, pen min {probe.Min:0.0000} max {probe.Max:0.0000}, separated {probe.Separated}, A static {probe.AStatic} B static {probe.BStatic}");
            Console.WriteLine($"broadphase filter calls per step {counter.Calls / (double)Steps:0.0}, of which with a static body {counter.WithStatic / (double)Steps:0.0}");
        }
        Console.WriteLine($"bodies {world.RigidBodies.Count}, asleep on average {sleeping / (double)Steps:0.0}, active contacts on average {contacts / (double)Steps:0.0}");
        Program.Report("physics step (sum of parts)", total, null);
        Program.Report("  sync in", syncIn, null);
        Program.Report("  Jitter step", step, null);
        Program.Report("  sync out + contacts + triggers", syncOut, null);
        for (int s = 0; s < stages; s++)
            Program.Report($"    jitter {(World.Timings)s}", stageTimes[s], null);
    }
}

internal sealed class CountingFilter(Jitter2.Collision.IBroadPhaseFilter inner) : Jitter2.Collision.IBroadPhaseFilter
{
    public long Calls, WithStatic;
    public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        Calls++;
        if (a is Jitter2.Collision.Shapes.RigidBodyShape sa && sa.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static
            || b is Jitter2.Collision.Shapes.RigidBodyShape sb && sb.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static) WithStatic++;
        return inner.Filter(a, b);
    }
}

internal sealed class Probe(Jitter2.Collision.INarrowPhaseFilter? inner) : Jitter2.Collision.INarrowPhaseFilter
{
    public long Calls, Ordered, Separated, AStatic, BStatic;
    public float Min = float.MaxValue, Max = float.MinValue;
    public bool Filter(Jitter2.Collision.Shapes.RigidBodyShape a, Jitter2.Collision.Shapes.RigidBodyShape b,
        ref Jitter2.LinearMath.JVector pa, ref Jitter2.LinearMath.JVector pb, ref Jitter2.LinearMath.JVector n, ref float pen)
    {
        Calls++;
        if (a.ShapeId < b.ShapeId) Ordered++;
        if (a.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static) AStatic++;
        if (b.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static) BStatic++;
        if (pen < 0) Separated++;
        Min = MathF.Min(Min, pen); Max = MathF.Max(Max, pen);
        return inner?.Filter(a, b, ref pa, ref pb, ref n, ref pen) ?? true;
    }
}
