/*
 * Tests that an object's hierarchy flag agrees with the active switches of the object and its
 * ancestors, however the tree changes. One test applies thousands of random changes from a fixed
 * seed and, after each, compares the flag with a slow walk up the parents. The other records what
 * a behaviour sees inside its enable and disable calls while a branch is switched and moved.
 */
namespace Platform.Tests.Core;

public class ActiveInHierarchyTests
{
    /// <summary>What the flag means: the object and every ancestor active.</summary>
    private static bool Walked(GameObject o)
    {
        // Reads ActiveSelf afresh at each level up to the root, so it doesn't depend on the flag
        // under test.
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnEnable() => Seen.Add($"enable {GameObject.ActiveInHierarchy}");
        protected internal override void OnDisable() => Seen.Add($"disable {GameObject.ActiveInHierarchy}");
    }

    [Fact]
    public void The_flag_follows_every_switch_move_and_destruction_of_the_tree()
    {
        using var host = TestEngine.Create();
        var e = host.Engine;
        // The fixed seed repeats the same sequence each run, so the step number in a failure
        // message can be reached again.
        var rng = new Random(7);
        var all = new List<GameObject>();
        // Each new object takes its parent from those already made, so the starting tree has a
        // single root and no loops.
        for (int i = 0; i < 12; i++) all.Add(e.CreateObject("o" + i, i == 0 ? null : all[rng.Next(i)].Transform));
        for (int step = 0; step < 3000; step++)
        {
            var live = all.Where(o => !o.IsDestroyed).ToList();
            if (live.Count == 0) all.Add(e.CreateObject("r" + step));
            // With nothing left alive, the object just added is the last in the list and becomes
            // the target.
            var o = live.Count == 0 ? all[^1] : live[rng.Next(live.Count)];
            switch (rng.Next(10))
            {
                case < 4:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case < 7:
                    // Anywhere that makes no loop, or to the top.
                    var to = all[rng.Next(all.Count)].Transform;
                    if (to.GameObject.IsDestroyed) break;
                    bool loop = false;
                    // Climbs from the proposed parent to its root. Meeting o on the way, or at the
                    // start when to is o itself, means the move would close a loop, so o goes to
                    // the top instead.
                    for (var p = to; p is not null; p = p.Parent) loop |= p == o.Transform;
                    o.Transform.SetParent(loop || rng.Next(5) == 0 ? null : to, worldPositionStays: rng.Next(2) == 0);
                    break;
                case < 8:
                    all.Add(e.CreateObject("n" + step, rng.Next(3) == 0 ? null : o.Transform));
                    break;
                // With six or fewer alive the guard fails and the draw falls to default, which
                // adds a child, so the tree isn't worn away.
                case < 9 when live.Count > 6:
                    e.Destroy(o);
                    host.Step();
                    break;
                default:
                    var child = e.CreateObject("c" + step, o.Transform);
                    child.SetActive(rng.Next(2) == 0);
                    all.Add(child);
                    break;
            }
            // Destroyed objects stay in the list, so their flag must agree with the walk too.
            foreach (var x in all) Assert.True(Walked(x) == x.ActiveInHierarchy, $"step {step}: '{x.Name}'");
        }
    }

    [Fact]
    public void Enable_and_disable_calls_see_the_new_state_of_the_whole_subtree()
    {
        Watcher? inner = null;
        GameObject? root = null, middle = null;
        using var host = TestEngine.WithScene(e =>
        {
            root = e.CreateObject("root");
            middle = e.CreateObject("middle", root);
            inner = e.CreateObject("inner", middle).AddComponent<Watcher>();
        });
        host.Step();
        inner!.Seen.Clear();
        root!.SetActive(false);
        middle!.Transform.SetParent(null);
        root.SetActive(true);
        middle.Transform.SetParent(root.Transform);
        root.SetActive(false);
        // Five changes give three calls. Detaching middle from the inactive root enables inner;
        // switching root on then doesn't touch the detached branch, and moving back under an
        // active root changes nothing.
        Assert.Equal(new[] { "disable False", "enable True", "disable False" }, inner.Seen);
    }
}
