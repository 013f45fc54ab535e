/*
 * Checks when the engine calls behaviours, routines, delayed destroys, scene loads and prefab
 * recipes. Small private behaviours write down what was called or at what time, and the tests step
 * a headless host and compare those records. Most scenes are built inside a callback, and waking
 * comes after that callback, so fields set there are visible to Awake. The tests of failing code
 * build their own engine in order to choose whether errors are rethrown or only logged.
 */
using System.Collections;
using Platform.Physics;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Appends each callback to Calls in the order the engine makes it. Awake also stores the value
    /// Wired had at that moment, so the entry shows whether the field was set before waking.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Wired = "";
        protected internal override void Awake() => Calls.Add("Awake:" + Wired);
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add("Pause:" + paused);
    }

    [Fact]
    public void Calls_follow_the_documented_order_and_awake_sees_wired_fields()
    {
        Recorder? r = null;
        using var host = TestEngine.WithScene(e =>
        {
            r = e.CreateObject("a").AddComponent<Recorder>();
            r.Wired = "yes";
        });
        // Building the scene wakes and enables the behaviour but does not start it; Start waits
        // for the first frame.
        Assert.Equal(new[] { "Awake:yes", "OnEnable" }, r!.Calls);
        r.Calls.Clear();
        host.Step(); // 1/60 s: no physics step yet
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        host.Step(); // the clock passes 0.02 s
        // Two frames make about 0.033 s, which holds one 0.02 s step but not two, so FixedUpdate
        // comes once, ahead of Update. Start does not repeat.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Engine.Destroy(r.GameObject);
        Assert.True(r.GameObject.IsAlive()); // until the end of the frame
        host.Step();
        // The pause calls arrive without a frame. The doomed object still gets Update and
        // LateUpdate in its last frame, then OnDisable before OnDestroy. FixedUpdate is filtered
        // out because its presence depends on where the physics clock stands.
        Assert.Equal(new[] { "Pause:True", "Pause:False", "Update", "LateUpdate", "OnDisable", "OnDestroy" },
            r.Calls.Where(c => c != "FixedUpdate"));
        Assert.False(r.GameObject.IsAlive());
    }

    [Fact]
    public void Physics_steps_follow_game_time_at_fifty_per_second()
    {
        Recorder? r = null;
        using var host = TestEngine.WithScene(e => r = e.CreateObject("a").AddComponent<Recorder>());
        host.RunSeconds(1f);
        // One second at 0.02 s a step gives 50 steps; the margin of one allows for rounding in the
        // clock.
        Assert.InRange(r!.Calls.Count(c => c == "FixedUpdate"), 49, 51);
        host.Engine.Time.TimeScale = 0.5f;
        r.Calls.Clear();
        host.RunSeconds(1f);
        // At half scale a second of frames is 0.5 s of game time, so 0.5 / 0.02 = 25 steps.
        Assert.InRange(r.Calls.Count(c => c == "FixedUpdate"), 24, 26);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated()
    {
        Recorder? r = null;
        using var host = TestEngine.WithScene(e =>
        {
            var o = e.CreateObject("hidden");
            // The object is switched off before the component is added, so the component has no
            // active moment in which to wake.
            o.SetActive(false);
            r = o.AddComponent<Recorder>();
        });
        host.Step(3);
        Assert.Empty(r!.Calls);
        r.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake:", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls.Where(c => c != "FixedUpdate"));
    }

    /// <summary>
    /// Notes the game time at each stage of the routine, so a test can measure the gap that a yield
    /// made.
    /// </summary>
    private sealed class Sequencer : Behaviour
    {
        public readonly List<(string Step, float At)> Steps = new();
        public IEnumerator Run()
        {
            Steps.Add(("first", Time.Now));
            yield return Wait(0.5f);
            Steps.Add(("after wait", Time.Now));
            yield return null;
            Steps.Add(("next frame", Time.Now));
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_wait_game_time_and_end_with_their_object()
    {
        Sequencer? s = null;
        using var host = TestEngine.WithScene(e => s = e.CreateObject("s").AddComponent<Sequencer>());
        host.Step();
        s!.StartRoutine(s.Run());
        // StartRoutine runs the body up to its first yield inside the call, so one step is
        // recorded with no frame in between.
        Assert.Single(s.Steps);
        host.RunSeconds(0.4f);
        Assert.Single(s.Steps);
        Assert.True(host.RunUntil(() => s.Steps.Count == 2, 0.2f));
        // A wait ends on the first frame at or past its due time, so it may overshoot by up to one
        // frame of 1/60 s, plus a little for float rounding.
        Assert.InRange(s.Steps[1].At - s.Steps[0].At, 0.5f, 0.5f + 1 / 60f + 1e-4f);
        host.Step();
        Assert.Equal(3, s.Steps.Count);

        s.Steps.Clear();
        s.StartRoutine(s.Run());
        // The first step is already recorded by now. Switching the object off drops the routine,
        // and switching it on again does not bring it back, even though the next second is longer
        // than the wait.
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        host.RunSeconds(1f);
        Assert.Single(s.Steps); // deactivation ended it for good
    }

    [Fact]
    public void Delayed_destroy_waits_game_time_and_takes_the_children()
    {
        GameObject? parent = null, child = null;
        using var host = TestEngine.WithScene(e =>
        {
            parent = e.CreateObject("parent");
            child = e.CreateObject("child", parent);
        });
        host.Engine.Destroy(parent, 1f);
        // The delay is 1 s: at 0.9 s both objects must live, and at 1.1 s both must be gone,
        // though only the parent was given to Destroy.
        host.RunSeconds(0.9f);
        Assert.True(child.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.DoesNotContain(child, host.Engine.Objects);
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_spares_kept_objects()
    {
        using var host = TestEngine.Create();
        var e = host.Engine;
        GameObject? kept = null, dropped = null;
        e.Scenes.Register(0, "boot", en =>
        {
            kept = en.CreateObject("kept");
            en.KeepAcrossLoads(kept);
            dropped = en.CreateObject("dropped");
        });
        e.Scenes.Register(1, "level", en => en.CreateObject("level object"));
        e.LoadSceneNow(0);
        // LoadScene only queues the change, so scene 0 and its objects stay usable for the rest of
        // the frame; LoadSceneNow above acted at once.
        e.Scenes.LoadScene(1);
        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
        Assert.True(dropped.IsAlive());
        host.Step();
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.True(kept.IsAlive());
        Assert.False(dropped.IsAlive());
        Assert.NotNull(e.Find("level object"));
        // No scene is registered under 9, and the load reports that by returning false rather than
        // throwing.
        Assert.False(e.Scenes.LoadScene(9));
    }

    [Fact]
    public void Finds_give_active_objects_in_creation_order()
    {
        using var host = TestEngine.WithScene(e =>
        {
            foreach (var n in new[] { "a", "b", "c" }) e.CreateObject(n).Tag = "Player";
            e.CreateObject("d").Tag = "Player";
            // Object d carries the same tag but is switched off, so its absence from the result
            // below shows that the search skips inactive objects.
            e.Find("d")!.SetActive(false);
            e.CreateObject("r").AddComponent<Recorder>();
        });
        var e = host.Engine;
        Assert.Equal(new[] { "a", "b", "c" }, e.FindGameObjectsWithTag("Player").Select(o => o.Name));
        Assert.Equal("r", e.FindObjectOfType<Recorder>()!.Name);
        e.Find("r")!.SetActive(false);
        Assert.Null(e.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Prefab_copies_wake_after_their_recipe_wires_them()
    {
        var prefab = new Prefab("thing", e =>
        {
            var o = e.CreateObject("thing");
            var rec = o.AddComponent<Recorder>();
            // The component is already attached here but not awake. Instantiate wakes the copy
            // once the recipe has returned, so a recipe can set fields after AddComponent.
            rec.Wired = "wired";
            return o;
        });
        using var host = TestEngine.WithScene(_ => { });
        var parent = host.Engine.CreateObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        var copy = host.Engine.Instantiate(prefab, parent.Transform);
        Assert.Equal("Awake:wired", copy.GetComponent<Recorder>()!.Calls[0]);
        // The recipe leaves the copy at its default position, so under a parent at x = 5 its world
        // x is 5.
        Assert.Equal(5, copy.Transform.Position.X, 4);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_frame_goes_on()
    {
        // RethrowErrors is left unset here, so the exception ends up in the log and does not come
        // out of Step.
        using var host = new Hosting.HeadlessHost(new Engine(new EngineOptions { LogToConsole = false }));
        host.Engine.Scenes.Register(0, "s", e =>
        {
            e.CreateObject("bad").AddComponent<Thrower>();
            e.CreateObject("good").AddComponent<Recorder>();
        });
        host.Engine.LoadSceneNow(0);
        host.Step(2);
        Assert.Contains(host.Engine.FindObjectOfType<Recorder>()!.Calls, c => c == "Update");
        Assert.Contains("Error in Thrower.Update on 'bad': InvalidOperationException: boom", host.Engine.Log.Lines);
        _ = new Collision(host.Engine.Find("bad")!);
    }

    /// <summary>
    /// Counts each resume before throwing, so a routine that was wrongly kept and resumed again
    /// would show a count above 1.
    /// </summary>
    private sealed class FailingRoutine : Behaviour
    {
        public int Resumed;

        public System.Collections.IEnumerator Run()
        {
            yield return new WaitSeconds(0.1f);
            Resumed++;
            throw new InvalidOperationException("end panel missing");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_throws_is_logged_once_and_rethrown_where_errors_are(bool rethrow)
    {
        FailingRoutine? r = null;
        using var host = new Hosting.HeadlessHost(new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = rethrow }));
        host.Engine.Scenes.Register(0, "s", e => r = e.CreateObject("runner").AddComponent<FailingRoutine>());
        host.Engine.LoadSceneNow(0);
        r!.StartRoutine(r.Run());
        if (rethrow)
        {
            // With rethrowing on, the exception leaves RunSeconds in the frame where the 0.1 s
            // wait ends, cutting the run short.
            var e = Assert.Throws<InvalidOperationException>(() => host.RunSeconds(0.5f));
            Assert.Equal("end panel missing", e.Message);
        }
        // Both cases run on past the failure: a routine still on the list would now resume, throw
        // or log a second time.
        host.RunSeconds(0.5f);
        Assert.Equal(1, r.Resumed);
        Assert.Equal(0, host.Engine.Routines.Count);
        Assert.Single(host.Engine.Log.Lines, l => l == "Error in a routine of FailingRoutine on 'runner': InvalidOperationException: end panel missing");
    }
}
