using System.Diagnostics;
using Jitter2;
using Platform;
using Platform.Hosting;
using Platform.Physics;

namespace Bench;

/// <summary>
/// Parts of one physics step of the crowd scene (sync in, Jitter's step, sync out + contacts),
/// medians over 600 steps after 120 frames of warm-up, plus Jitter's own stage timings.
/// </summary>
public static class PhysicsBench
{
    private const int Steps = 600;

    public static void Run()
    {
        using var host = new HeadlessHost(Program.NewEngine());
        // Long enough for the JIT to settle on its optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) host.Engine.Frame(GameTime.PhysicsStep);
        var physics = host.Engine.Physics;
        physics.MeasureParts = true;
        var world = physics.JitterWorld!;
        var counter = new CountingFilter(world.BroadPhaseFilter!);
        world.BroadPhaseFilter = counter;
        var exp = Environment.GetEnvironmentVariable("PHYS_EXP") ?? "";
        if (exp.Contains("it4")) world.SolverIterations = (4, 2);
        if (exp.Contains("it2")) world.SolverIterations = (2, 1);
        if (exp.Contains("nopersist")) world.PersistentContactManifold = false;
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
        Console.WriteLine($"broadphase filter calls per step {counter.Calls / (double)Steps:0.0}, of which with a static body {counter.WithStatic / (double)Steps:0.0}");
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
