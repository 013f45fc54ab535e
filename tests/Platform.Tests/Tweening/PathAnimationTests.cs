/*
 * Tests a component that moves its object along waypoints, both while it plays in a scene and by
 * sampling the curve directly. Most tests share an L-shaped path with two legs of 4 units and a
 * duration of 2 s. At even speed that is 4 units per second, from which the expected positions
 * follow. Positions are compared within a tolerance through Near, except where a value must be met
 * exactly.
 */
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class PathAnimationTests
{
    /// <summary>
    /// Hands the running host to the caller, who has to dispose of it.
    /// </summary>
    private static (Hosting.HeadlessHost, PathAnimation) Fixture(PathType type)
    {
        PathAnimation? path = null;
        var host = TestEngine.WithScene(e =>
        {
            var needle = e.CreateObject("needle");
            needle.Transform.Position = new Vector3(0, 0, 0);
            path = needle.AddComponent<PathAnimation>();
            path.Waypoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4) });
            path.Duration = 2f;
            path.PathType = type;
        });
        return (host, path!);
    }

    [Fact]
    public void Does_not_start_by_itself()
    {
        var (host, path) = Fixture(PathType.Linear);
        // The host came out of a tuple, so this extra variable is what disposes of it when the
        // test ends.
        using var _ = host;
        host.RunSeconds(1f);
        Assert.False(path.IsPlaying);
        Assert.Equal(Vector3.Zero, path.Transform.Position);
    }

    [Fact]
    public void Pauses_and_resumes_where_it_was_at_an_even_speed()
    {
        var (host, path) = Fixture(PathType.Linear);
        using var _ = host;
        path.Resume(); // never ran: starts at the beginning
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(2, 0, 0), path.Transform.Position, new Near(0.01f));
        path.Pause();
        host.RunSeconds(1f);
        // A second has passed without progress: 2 of 8 units are done, which is the 0.25 checked
        // next.
        Assert.Equal(new Vector3(2, 0, 0), path.Transform.Position, new Near(0.01f));
        Assert.Equal(0.25f, path.Progress, 2);
        path.Resume();
        host.RunSeconds(1f);
        // After 1.5 s of playing time 6 units are covered: the first leg of 4 and 2 of the second.
        Assert.Equal(new Vector3(4, 0, 2), path.Transform.Position, new Near(0.01f));
        host.RunSeconds(0.5f);
        // Compared exactly, so the last frame has to land on the waypoint itself.
        Assert.Equal(new Vector3(4, 0, 4), path.Transform.Position);
        Assert.True(path.IsComplete);
        Assert.False(path.IsPlaying);
    }

    [Fact]
    public void Smooth_path_passes_through_every_waypoint_and_rounds_the_corner()
    {
        var (host, path) = Fixture(PathType.CatmullRom);
        using var _ = host;
        // The path is never played here, so the curve is built by hand before it is sampled.
        path.Rebuild();
        Assert.Equal(new Vector3(0, 0, 0), path.PointAt(0f), new Near(1e-4f));
        Assert.Equal(new Vector3(4, 0, 4), path.PointAt(1f), new Near(1e-4f));
        float closest = float.MaxValue;
        bool cutsCorner = false;
        for (int i = 0; i <= 200; i++)
        {
            var p = path.PointAt(i / 200f);
            closest = MathF.Min(closest, Vector3.Distance(p, new Vector3(4, 0, 0)));
            // Set when the curve swings outside the L, past x = 4 or below z = 0. A straight-line
            // path would never do so.
            if (p.X > 4.01f || p.Z < -0.01f) cutsCorner = true; // Catmull-Rom overshoots a sharp corner a little
        }
        // With 201 samples none need hit the waypoint exactly, so the nearest one only has to come
        // close.
        Assert.True(closest < 0.05f);
        Assert.True(cutsCorner);
    }

    [Fact]
    public void Waypoints_local_to_a_parent_move_with_it()
    {
        PathAnimation? path = null;
        GameObject? holder = null;
        using var host = TestEngine.WithScene(e =>
        {
            holder = e.CreateObject("holder");
            holder.Transform.Position = new Vector3(10, 0, 0);
            path = e.CreateObject("dot").AddComponent<PathAnimation>();
            // Waypoints are read in the holder's space, so the local end (0, 0, 2) lies at (10, 0,
            // 2) in the world.
            path.Space = holder.Transform;
            path.Waypoints.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, 2) });
            // Starts the path without a call to Resume. The duration stays at its default, which
            // has to fit into the one second run below.
            path.AutoPlay = true;
        });
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(10, 0, 2), path!.Transform.Position, new Near(1e-4f));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within a tolerance of each other must share a hash code, and no finer hash can
        /// promise that, so all get the same one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
