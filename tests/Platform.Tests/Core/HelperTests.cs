/*
 * Covers small helpers that game code leans on: random integer ranges, stepping towards a target,
 * and looking up objects by tag or class. The lookups are tried with active and inactive objects,
 * and their list-filling forms are also checked for allocating nothing when called repeatedly.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public class HelperTests
{
    [Theory]
    [InlineData(2, 5, new[] { 2, 3, 4 })]
    [InlineData(5, 2, new[] { 5, 4, 3 })]   // reversed: min still drawn, max still never
    [InlineData(-1, -3, new[] { -1, -2 })]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(0, 1, new[] { 0 })]
    public void Integer_ranges_draw_every_value_from_min_up_to_but_not_including_max(int min, int max, int[] expected)
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        // At most three values are possible, so 400 draws leave practically no chance of missing
        // one, and the fixed seed repeats the same draws each run. The set drops repeats, so the
        // comparison catches both a missing value and one out of range.
        for (int i = 0; i < 400; i++) seen.Add(random.Range(min, max));
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void MoveTowards_steps_by_at_most_the_amount_and_never_overshoots()
    {
        Assert.Equal(new Vector3(0, 0, 2), Motion.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2f));
        Assert.Equal(new Vector3(0, 0, 10), Motion.MoveTowards(new Vector3(0, 0, 9), new Vector3(0, 0, 10), 2f));
        // The distance to (6, 8) is 10, so a step of 5 lands halfway. Where the remaining distance
        // is shorter than the step, as from 9 to 10 with a step of 2, the result is the target
        // itself.
        Assert.Equal(new Vector2(3, 4), Motion.MoveTowards(Vector2.Zero, new Vector2(6, 8), 5f));
        Assert.Equal(new Vector2(6, 8), Motion.MoveTowards(new Vector2(6, 8), new Vector2(6, 8), 5f));
        // No distance and no step: dividing by the length here would give NaN, so the target must
        // come back as it is.
        Assert.Equal(new Vector2(1, 1), Motion.MoveTowards(new Vector2(1, 1), new Vector2(1, 1), 0f));
        Assert.Equal(7f, Motion.MoveTowards(10f, 0f, 3f));
        Assert.Equal(0f, Motion.MoveTowards(1f, 0f, 3f));
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void Finds_by_class_or_tag_can_include_inactive_objects_and_fill_a_list_without_allocating()
    {
        // Both objects share the tag and the class and differ only in being active, so default
        // lookups should find one and those with includeInactive two.
        using var host = TestEngine.WithScene(e =>
        {
            var on = e.CreateObject("on");
            on.Tag = "Pane";
            on.AddComponent<Marker>();
            var off = e.CreateObject("off");
            off.Tag = "Pane";
            off.AddComponent<Marker>();
            off.SetActive(false);
        });
        var engine = host.Engine;
        Assert.Single(engine.FindGameObjectsWithTag("Pane"));
        Assert.Equal(2, engine.FindGameObjectsWithTag("Pane", includeInactive: true).Length);
        Assert.Single(engine.FindObjectsOfType<Marker>());
        Assert.Equal(2, engine.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Equal("on", engine.FindWithTag("Pane")!.Name);
        // Now neither object is active, so default lookups return null while the inclusive ones
        // still find both.
        engine.Find("on")!.SetActive(false);
        Assert.Null(engine.FindWithTag("Pane"));
        Assert.Null(engine.FindObjectOfType<Marker>());
        Assert.NotNull(engine.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Equal(2, engine.CountWithTag("Pane", includeInactive: true));

        // Room for four means that two results never make the list grow, which would count as an
        // allocation.
        var into = new List<GameObject>(4);
        var markers = new List<Marker>(4);
        // A first round before measuring keeps one-time allocations out of the count.
        engine.FindGameObjectsWithTag("Pane", into, includeInactive: true);
        engine.FindObjectsOfType(markers, includeInactive: true);
        into.Clear();
        markers.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            into.Clear();
            markers.Clear();
            engine.FindGameObjectsWithTag("Pane", into, includeInactive: true);
            engine.FindObjectsOfType(markers, includeInactive: true);
            _ = engine.CountWithTag("Pane", includeInactive: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The lists still hold both matches after the last round, so the loop did real work and
        // didn't avoid allocating by finding nothing.
        Assert.Equal(2, into.Count);
        Assert.Equal(2, markers.Count);
    }
}
