/*
 * Checks the navigation grid directly, with no engine or scene: obstacles are stamped onto a fresh
 * grid, then single points are probed or FindPath fills a list of corners supplied by the caller.
 * That list is reused between calls, which the straightening and allocation tests both rely on. A
 * path's corners leave out the start and end with the destination.
 */
using System.Numerics;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

public class NavGridTests
{
    [Fact]
    public void Obstacles_block_the_cells_they_cover_grown_by_the_agent_radius()
    {
        // Cells of 1 unit have centres at .5. The square from 4 to 6 grows to 3.5 to 6.5, so the
        // centre at 3.5 is blocked and the one at 2.5 is free.
        var grid = new NavGrid(0, 0, 10, 10, 1f, agentRadius: 0.5f);
        grid.AddObstacle(4, 4, 6, 6);
        grid.AddObstacleCircle(1.5f, 8.5f, 0.5f);
        // The point at x = 9.5 lies one unit from the box's centre. It is blocked only because the
        // turn lays the long side along X; the short side plus the radius reaches 0.7 at most.
        grid.AddObstacleBox(new Vector3(8.5f, 0, 1.5f), new Vector2(0.2f, 1.2f), 90f);
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 5)));
        Assert.False(grid.IsWalkable(new Vector3(3.5f, 0, 5))); // within the agent radius of the edge
        Assert.True(grid.IsWalkable(new Vector3(2.5f, 0, 5)));
        Assert.False(grid.IsWalkable(new Vector3(1.5f, 0, 8.5f)));
        Assert.True(grid.IsWalkable(new Vector3(1.5f, 0, 6.5f)));
        // The box is turned to lie along X.
        Assert.False(grid.IsWalkable(new Vector3(9.5f, 0, 1.5f)));
        Assert.True(grid.IsWalkable(new Vector3(8.5f, 0, 3.5f)));
        // Points outside the grid count as not walkable.
        Assert.False(grid.IsWalkable(new Vector3(-1, 0, 5)));
    }

    [Fact]
    public void Paths_are_pulled_straight_and_keep_line_of_sight_between_corners()
    {
        var grid = new NavGrid(0, 0, 20, 20, 0.5f);
        // The wall starts at the grid's lower edge, so the only way past is beyond z = 15.
        grid.AddObstacle(5, 0, 6, 15);
        var corners = new List<Vector3>();
        var from = new Vector3(2, 0, 2);
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(from, new Vector3(10, 0, 2), corners));
        Assert.InRange(corners.Count, 2, 4);
        Assert.Equal(new Vector3(10, 0, 2), corners[^1]);
        // The corner list does not hold the start, so the first sight line is drawn from there.
        var prev = from;
        foreach (var c in corners)
        {
            Assert.True(grid.HasLineOfSight(prev, c));
            prev = c;
        }
        // Straight across open ground: one corner, the end.
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(new Vector3(10, 0, 10), new Vector3(18, 0, 17), corners));
        // Also shows that FindPath empties the list first, since it still held the corners of the
        // earlier path.
        Assert.Single(corners);
    }

    [Fact]
    public void A_grid_with_no_walkable_cell_gives_no_path()
    {
        var grid = new NavGrid(0, 0, 4, 4, 1f);
        grid.AddObstacle(-1, -1, 5, 5);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Invalid, grid.FindPath(new Vector3(1, 0, 1), new Vector3(3, 0, 3), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Finding_paths_again_allocates_nothing()
    {
        var grid = new NavGrid(-20, -20, 20, 20, 0.5f, 0.3f);
        grid.AddObstacle(-10, -1, 10, 1);
        grid.AddObstacleCircle(5, 8, 2);
        // Room for 32 corners keeps the list from growing, which would allocate, while the calls
        // are measured.
        var corners = new List<Vector3>(32);
        // An unmeasured first search lets one-time allocations happen before the counter is read.
        grid.FindPath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), corners);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both ends shift on each pass, so the searches differ and repeating one answer would not
        // do.
        for (int i = 0; i < 50; i++)
            grid.FindPath(new Vector3(-15 + i * 0.5f, 0, -10), new Vector3(15 - i * 0.3f, 0, 12), corners);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
