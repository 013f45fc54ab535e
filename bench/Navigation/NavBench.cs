/*
 * Builds a walled and pillared grid with its agents in a headless engine, then times the same
 * frame loop in two modes, far destinations first and mutual chasing second. The scene callback
 * fills the agent list that Frame later drives, so the scene has to be loaded before the first
 * frame. Both modes share the agents and the counter t, so the second starts from wherever the
 * first left everyone.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Navigation;

namespace Bench.Navigation;

/// <summary>20 agents in a 30 × 30 arena with pillars, each given a new far destination every frame.</summary>
public static class NavBench
{
    public static int Run()
    {
        var engine = new Engine(new EngineOptions { Seed = 5, LogToConsole = false });
        var grid = new NavGrid(-15, -15, 15, 15, 0.5f, agentRadius: 0.35f);
        for (int i = -2; i <= 2; i++)
            for (int j = -2; j <= 2; j++)
                grid.AddObstacleCircle(i * 5.5f, j * 5.5f, 0.8f);
        grid.AddObstacle(-8, 3, 8, 3.6f);
        var agents = new List<NavAgent>();
        engine.Scenes.Register(0, "bench", e =>
        {
            e.CreateObject("arena").AddComponent<NavSurface>().Grid = grid;
            for (int i = 0; i < 20; i++)
            {
                var o = e.CreateObject("agent" + i);
                // Five columns and four rows, 6 apart: agent 7 has column 2 and row 1, so it
                // starts at (0, 0, -6).
                o.Transform.Position = new Vector3(-12 + (i % 5) * 6, 0, -12 + (i / 5) * 6);
                agents.Add(o.AddComponent<NavAgent>());
            }
        });
        engine.LoadSceneNow(0);
        using var host = new HeadlessHost(engine);
        var rng = new Random(3);
        var targets = new Vector3[600];
        // Drawn before timing from a fixed seed; coordinates run from -14 up to 14, a unit inside
        // the arena's edge.
        for (int i = 0; i < targets.Length; i++) targets[i] = new Vector3(rng.NextSingle() * 28 - 14, 0, rng.NextSingle() * 28 - 14);

        int t = 0;
        void Frame(bool farJumps)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                // Far jumps force a full repath each frame; otherwise the target creeps as a chased fighter would.
                var d = farJumps ? targets[(t + i * 7) % targets.Length] : agents[(i + 1) % agents.Count].Transform.Position;
                agents[i].Destination = d;
                // The value is dropped, but the cost of asking for it counts in the measured
                // frame.
                _ = agents[i].RemainingDistance;
            }
            t++;
            engine.Frame(1f / 60f);
        }

        foreach (bool far in new[] { true, false })
        {
            for (int i = 0; i < 120; i++) Frame(far);
            const int frames = 1200;
            // Counts this thread's allocations only; work done on other threads would not show.
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame(far);
            sw.Stop();
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            Console.WriteLine($"nav: 20 agents, {(far ? "new far destination every frame" : "chasing each other")}: " +
                $"{sw.Elapsed.TotalMilliseconds * 1000 / frames:0} µs per frame, {alloc / frames} bytes allocated per frame");
        }
        return 0;
    }
}
