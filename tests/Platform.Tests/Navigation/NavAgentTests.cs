/*
 * Exercises grid navigation end to end: each test builds a headless scene, sets an agent's
 * Destination, runs the host for simulated time and then checks where the agent stands. Arena
 * supplies a walled grid, and Fixture puts one NavSurface and one agent on it for the tests that
 * need a single walker. The rest build their own scenes with a moving target, several agents or no
 * surface. The host a test gets is its own to dispose, and path status and remaining distance are
 * read straight after Destination is set, before a step has run.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

public class NavAgentTests
{
    // A 20 × 20 arena with a wall across the middle, open only past its ends (|x| > 6).
    private static NavGrid Arena()
    {
        // Half-unit cells over 20 units give 40 by 40 cells. The agent radius of 0.3 widens the
        // wall below, so a walker must pass beyond roughly |x| = 6.3, not just 6.
        var grid = new NavGrid(-10, -10, 10, 10, 0.5f, agentRadius: 0.3f);
        grid.AddObstacle(-6, -0.5f, 6, 0.5f);
        return grid;
    }

    /// <summary>
    /// Returns the host for the caller to dispose. The agent is assigned inside the scene callback,
    /// so it is set only because that callback has run by the time WithScene returns. Passing a
    /// grid replaces the arena, as the pen test does.
    /// </summary>
    private static (HeadlessHost Host, NavAgent Agent, NavGrid Grid) Fixture(Vector3 start, NavGrid? grid = null)
    {
        grid ??= Arena();
        NavAgent? agent = null;
        var host = TestEngine.WithScene(e =>
        {
            e.CreateObject("arena").AddComponent<NavSurface>().Grid = grid;
            var o = e.CreateObject("walker");
            o.Transform.Position = start;
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 4f;
            agent.StoppingDistance = 0.5f;
        });
        return (host, agent!, grid);
    }

    [Fact]
    public void Agent_walks_around_the_wall_and_its_remaining_distance_falls_to_the_stopping_distance()
    {
        var (host, agent, grid) = Fixture(new Vector3(0, 1, -5));
        using var _ = host;
        var goal = new Vector3(0, 0, 5);
        agent.Destination = goal;

        // Known before the first step: the way round is much longer than the straight 10.
        float first = agent.RemainingDistance;
        // Rounding one end of the grown wall takes about 7.57 to (6.3, -0.8), 1.6 along the end
        // and 7.57 on to the goal, near 16.7 in all; the upper bound leaves room for a path bound
        // to cells.
        Assert.InRange(first, 16f, 20f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        // Holds the furthest sideways reach, proof that the agent went round the end, and the last
        // remaining distance, which may not grow from one check to the next.
        float widest = 0, last = first;
        bool arrived = host.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(grid.IsWalkable(p), $"left the walkable cells at {p}");
            // The walk starts at height 1 and the goal lies at height 0, so an unchanged Y shows
            // that the agent moves in the ground plane and keeps its own height.
            Assert.Equal(1f, p.Y);
            widest = MathF.Max(widest, MathF.Abs(p.X));
            Assert.True(agent.RemainingDistance <= last + 1e-3f);
            last = agent.RemainingDistance;
            // At 4 units per second the limit of 8 seconds covers 32 units, well above the longest
            // path accepted earlier.
            return agent.RemainingDistance <= agent.StoppingDistance;
        }, 8f);

        Assert.True(arrived);
        Assert.True(widest > 6f);
        var end = agent.Transform.Position;
        // Measured in the plane, because the heights differ by 1. The agent may halt up to a step
        // inside its stopping distance of 0.5, hence the looser lower bound.
        Assert.InRange(Vector2.Distance(new(end.X, end.Z), new(goal.X, goal.Z)), 0.3f, 0.55f);
        // Standing still once there.
        host.RunSeconds(0.5f);
        Assert.Equal(end, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_faces_where_it_walks_and_holds_when_stopped()
    {
        var (host, agent, _) = Fixture(new Vector3(-8, 0, -8));
        using var _h = host;
        agent.Destination = new Vector3(8, 0, -8);
        host.RunSeconds(1f);
        // A dot product above 0.99 allows about 8 degrees between the facing and the direction of
        // travel.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
        agent.IsStopped = true;
        var p = agent.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(p, agent.Transform.Position);
        // Clearing the flag must resume the old path, as Destination is not set again. The 16
        // units take 4 seconds at speed 4 and about one has been walked, so 5 more is ample.
        agent.IsStopped = false;
        Assert.True(host.RunUntil(() => agent.RemainingDistance <= 0.5f, 5f));
    }

    [Theory]
    [InlineData(0f, 5f)]   // inside a walled pen
    [InlineData(0f, 0f)]   // in the middle of the wall itself
    [InlineData(0f, 40f)]  // off the grid
    public void Unreachable_destination_takes_the_agent_to_the_nearest_reachable_cell(float x, float z)
    {
        var grid = Arena();
        // A closed pen around (0, 5).
        grid.AddObstacle(-2, 3, 2, 3.5f);
        // Together with the strip at z = 3 these leave an inside of |x| < 1.5 and z from 3.5 to
        // 6.5. The sides overlap at the corners, so no gap opens there.
        grid.AddObstacle(-2, 6.5f, 2, 7);
        grid.AddObstacle(-2, 3, -1.5f, 7);
        grid.AddObstacle(1.5f, 3, 2, 7);
        var (host, agent, _) = Fixture(new Vector3(0, 0, -5), grid);
        using var _h = host;
        // With any stopping distance the agent would halt short of the last cell, and the
        // comparison with the best cell would fail.
        agent.StoppingDistance = 0;
        var target = new Vector3(x, 0, z);
        agent.Destination = target;
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        Assert.True(host.RunUntil(() => agent.RemainingDistance <= 0f, 10f));
        var end = agent.Transform.Position;
        Assert.True(grid.IsWalkable(end));
        // No walkable cell on the agent's side is much nearer the target than where it stopped.
        float best = float.MaxValue;
        // Brute force over the whole grid finds the distance the agent should have reached. For
        // the target at z = 40, the top row's centres lie at z = 9.75, about 30.25 away.
        for (int cz = 0; cz < grid.Depth; cz++)
            for (int cx = 0; cx < grid.Width; cx++)
            {
                if (!grid.IsWalkable(cx, cz)) continue;
                var c = grid.CellCenter(cx, cz);
                // Cells in the pen can be walkable and lie nearest to (0, 5), yet the agent cannot
                // get to them, so counting them would set an impossible mark.
                if (c.X > -1.5f && c.X < 1.5f && c.Z > 3.5f && c.Z < 6.5f) continue; // inside the pen
                best = MathF.Min(best, Vector3.Distance(c, target));
            }
        Assert.True(Vector3.Distance(end with { Y = 0 }, target) <= best + 1e-3f);
    }

    [Fact]
    public void A_chaser_catches_a_target_that_keeps_moving()
    {
        NavAgent? chaser = null;
        GameObject? runner = null;
        var grid = Arena();
        using var host = TestEngine.WithScene(e =>
        {
            e.CreateObject("arena").AddComponent<NavSurface>().Grid = grid;
            runner = e.CreateObject("runner");
            runner.Transform.Position = new Vector3(-8, 0, 6);
            var c = e.CreateObject("chaser");
            c.Transform.Position = new Vector3(8, 0, -6);
            chaser = c.AddComponent<NavAgent>();
            chaser.Speed = 5f;
            // Must stay below the 1 unit that counts as caught, or the chaser could halt before
            // the condition is met.
            chaser.StoppingDistance = 0.8f;
        });
        bool caught = host.RunUntil(() =>
        {
            // The runner strolls along the top edge at 1 unit/s; the chaser re-targets every frame.
            runner!.Transform.Position += new Vector3(1f / 60f, 0, 0);
            // Set after the runner has moved, so the remaining distance below refers to where the
            // runner is now.
            chaser!.Destination = runner.Transform.Position;
            return chaser.RemainingDistance <= 1f;
        }, 10f);
        Assert.True(caught);
        // A path is never shorter than the straight line, so 1 unit of path left means at most
        // about 1 unit between them; the extra 0.1 is slack.
        Assert.True(Vector3.Distance(chaser!.Transform.Position, runner!.Transform.Position) < 1.1f);
    }

    [Fact]
    public void Agents_sent_to_one_spot_keep_a_little_apart()
    {
        var agents = new List<NavAgent>();
        using var host = TestEngine.WithScene(e =>
        {
            e.CreateObject("arena").AddComponent<NavSurface>().Grid = Arena();
            for (int i = 0; i < 4; i++)
            {
                var o = e.CreateObject("a" + i);
                // Starts at x = -6, -2, 2 and 6, so the agents close in on the shared spot from
                // both sides.
                o.Transform.Position = new Vector3(-6 + i * 4, 0, -7);
                var a = o.AddComponent<NavAgent>();
                a.StoppingDistance = 0.3f;
                agents.Add(a);
            }
        });
        foreach (var a in agents) a.Destination = new Vector3(0, 0, -4);
        host.RunSeconds(6f);
        // Starting j at i + 1 checks each pair once, six for four agents, and never an agent
        // against itself.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.4f);
    }

    [Fact]
    public void Without_a_grid_the_agent_walks_straight()
    {
        NavAgent? agent = null;
        using var host = TestEngine.WithScene(e =>
        {
            agent = e.CreateObject("lone").AddComponent<NavAgent>();
            agent.Speed = 2;
        });
        agent!.Destination = new Vector3(3, 5, 4);
        // Height is left out of the distance: 3 and 4 in the plane give 5, while counting the 5 in
        // Y would give about 7.07.
        Assert.Equal(5f, agent.RemainingDistance, 3);
        // Five units at speed 2 take 2.5 seconds, just inside the limit of 3.
        Assert.True(host.RunUntil(() => agent.RemainingDistance == 0f, 3f));
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), agent.Transform.Position) < 1e-3f);
    }
}
