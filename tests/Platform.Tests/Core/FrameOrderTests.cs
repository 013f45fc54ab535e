/*
 * Pins down the order of work within a frame and how many physics steps one frame may run. Probe
 * behaviours append names to a list as the engine calls them, and the tests compare that list with
 * the expected sequence. Other tests post actions from a second thread and check where in the
 * frame they run, on which thread, and what happens under a pause or after an exception. Most
 * tests run a first frame to get Start out of the way and clear the list before measuring.
 */
using System.Collections;
using System.Numerics;
using Platform.Tweening;

namespace Platform.Tests.Core;

/// <summary>The order of a frame and the physics step budget, as levels rely on them.</summary>
public class FrameOrderTests
{
    private sealed class Steps : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// While set, each Update asks for scene 1, whose builder adds "Load" to the list; the test
        /// sets it for one frame only.
        /// </summary>
        public bool LoadNext;

        protected internal override void FixedUpdate() =>
            Calls.Add(Engine.Input.StepPointerPressed ? "FixedUpdate(press)" : "FixedUpdate");

        protected internal override void Update()
        {
            Calls.Add(Engine.Input.PointerPressed ? "Update(press)" : "Update");
            if (LoadNext) Engine.Scenes.LoadScene(1);
        }

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        /// <summary>
        /// Yields before it records, so starting the routine adds nothing and each entry stands for
        /// one resumption.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Calls.Add("Routine");
            }
        }
    }

    [Fact]
    public void A_frame_runs_input_physics_steps_updates_routines_late_updates_tweens_then_the_scene_load()
    {
        Steps? s = null;
        var host = TestEngine.Create();
        using var _ = host;
        var engine = host.Engine;
        engine.Scenes.Register(0, "first", e => s = e.CreateObject("steps").AddComponent<Steps>());
        // The second scene writes to the probe of the first, so its entry lands in the same list
        // as the frame's other calls.
        engine.Scenes.Register(1, "second", e => s!.Calls.Add("Load"));
        engine.LoadSceneNow(0);
        // The probe must outlive the load it requests, as must the tween's target below.
        engine.KeepAcrossLoads(s!.GameObject);
        host.Step(); // Start
        s.StartRoutine(s.EveryFrame());
        s.Calls.Clear();

        var target = engine.CreateObject("tweened");
        engine.KeepAcrossLoads(target);
        // At 0.001 s the tween is over within the 0.05 s frame, so its completion falls inside the
        // recorded sequence.
        engine.Tweens.Move(target.Transform, Vector3.One, 0.001f).OnComplete(() => s.Calls.Add("Tween"));
        engine.Input.TapPointer(new Vector2(10, 10));
        s.LoadNext = true;
        // The 0.0167 s left from the earlier frame plus 0.05 s makes 0.0667 s, which holds three
        // steps of 0.02 s. The tap shows as pressed in the first step only, so one press can't be
        // handled three times, and Update sees it once as well.
        engine.Frame(0.05f); // with the first frame's 1/60 s: three physics steps

        Assert.Equal(new[] { "FixedUpdate(press)", "FixedUpdate", "FixedUpdate", "Update(press)", "Routine", "LateUpdate", "Tween", "Load" }, s.Calls);
    }

    /// <summary>Posts from a thread of its own while a behaviour's step runs, and waits until it has posted.</summary>
    private sealed class Poster : Behaviour
    {
        public readonly List<string> Calls = new();
        public readonly List<int> Threads = new();
        public string? PostIn;
        public int Count = 3;

        protected internal override void FixedUpdate() => Step("FixedUpdate");
        protected internal override void Update() => Step("Update");
        protected internal override void LateUpdate() => Step("LateUpdate");

        private void Step(string phase)
        {
            Calls.Add(phase + " begins");
            if (PostIn == phase)
            {
                // Cleared before posting, so the later steps and frames don't post again.
                PostIn = null;
                var poster = new Thread(() =>
                {
                    for (int i = 1; i <= Count; i++)
                    {
                        // The name is fixed inside the loop. A lambda that read i would see its
                        // final value by the time the action runs.
                        string name = "posted " + i;
                        Engine.MainThread.Post(() => { Calls.Add(name); Threads.Add(Environment.CurrentManagedThreadId); });
                    }
                });
                poster.Start();
                // Waiting here means that the posts are all queued before the phase ends. The
                // "ends" entry coming before any "posted" entry then shows that posting only
                // queues the action.
                poster.Join();
            }
            Calls.Add(phase + " ends");
        }
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    public void What_another_thread_posts_runs_in_posting_order_after_the_physics_steps_and_before_Update(string postedDuring)
    {
        Poster? p = null;
        using var host = TestEngine.WithScene(e => p = e.CreateObject("poster").AddComponent<Poster>());
        var engine = host.Engine;
        // 0.02 s is exactly one physics step, so each later frame of that length also runs one.
        engine.Frame(0.02f); // Start, one step
        p!.Calls.Clear();

        p.PostIn = postedDuring;
        engine.Frame(0.02f);
        // The second frame is needed for posts made in Update or LateUpdate, which come too late
        // for the frame that made them.
        engine.Frame(0.02f);

        string[] steps = ["FixedUpdate begins", "FixedUpdate ends", "Update begins", "Update ends", "LateUpdate begins", "LateUpdate ends"];
        string[] posted = ["posted 1", "posted 2", "posted 3"];
        // Posted in a physics step: this frame, before Update; posted later in the frame: at the same point of the next.
        string[] expected = postedDuring == "FixedUpdate"
            ? [.. steps[..2], .. posted, .. steps[2..], .. steps]
            : [.. steps, .. steps[..2], .. posted, .. steps[2..]];
        Assert.Equal(expected, p.Calls);
        // The actions are queued by the poster's thread but must run on the one that called Frame,
        // here the test's own.
        Assert.All(p.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(0, engine.MainThread.Pending);
    }

    [Fact]
    public void A_paused_frame_runs_what_was_posted_before_its_paused_actions_and_no_behaviour()
    {
        Poster? p = null;
        using var host = TestEngine.WithScene(e => p = e.CreateObject("poster").AddComponent<Poster>());
        var engine = host.Engine;
        engine.Frame(0.02f);
        p!.Calls.Clear();
        engine.WhilePaused.Add(() => p.Calls.Add("while paused"));
        engine.SetPaused(true, "ad");

        var poster = new Thread(() =>
        {
            engine.MainThread.Post(() => p.Calls.Add("posted 1"));
            // What a posted action posts waits for the next frame.
            engine.MainThread.Post(() => { p.Calls.Add("posted 2"); engine.MainThread.Post(() => p.Calls.Add("posted by 2")); });
        });
        poster.Start();
        poster.Join();
        engine.Frame(0.02f);
        Assert.Equal(new[] { "posted 1", "posted 2", "while paused" }, p.Calls);

        engine.SetPaused(false, "ad");
        p.Calls.Clear();
        engine.Frame(0.02f);
        // The action left over from the paused frame takes the usual place, after the physics step
        // and before Update. Four entries are enough to show that.
        Assert.Equal(new[] { "FixedUpdate begins", "FixedUpdate ends", "posted by 2", "Update begins" }, p.Calls.Take(4));
    }

    [Fact]
    public void A_posted_action_that_throws_is_logged_and_the_rest_still_run()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        using var host = new Platform.Hosting.HeadlessHost(engine);
        var ran = new List<int>();
        engine.MainThread.Post(() => ran.Add(1));
        // The second argument names the source of the action and turns up in the logged error,
        // which the last assertion looks for.
        engine.MainThread.Post(() => throw new InvalidOperationException("broken"), "a test handler");
        engine.MainThread.Post(() => ran.Add(3));
        engine.Frame(0.02f);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(engine.Log.Lines, l => l.EndsWith("Error in a test handler: InvalidOperationException: broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Draining_nothing_allocates_nothing()
    {
        using var host = TestEngine.Create();
        var dispatcher = host.Engine.MainThread;
        // One call before the measurement keeps any first-use allocation out of the count.
        dispatcher.Drain();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) dispatcher.Drain();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.06f, 1f, 3)]
    [InlineData(0.1f, 1f, 5)]   // the longest frame the clock takes
    [InlineData(0.1f, 2f, 5)]   // at double speed it holds ten steps: five run, the rest is dropped
    [InlineData(0.1f, 4f, 5)]
    [InlineData(0.04f, 2f, 4)]
    public void A_frame_runs_at_most_five_physics_steps_and_drops_the_backlog(float delta, float timeScale, int steps)
    {
        // The steps run are delta times timeScale divided by 0.02 s, capped at five. 0.04 at
        // double speed is 0.08 s, so four run; 0.1 at four times speed would hold twenty, so five
        // run and fifteen are dropped.
        Steps? s = null;
        using var host = TestEngine.WithScene(e => s = e.CreateObject("steps").AddComponent<Steps>());
        host.Engine.Frame(0.02f); // Start and one step: the clock is empty
        host.Engine.Time.TimeScale = timeScale;
        s!.Calls.Clear();
        host.Engine.Frame(delta);
        Assert.Equal(steps, s.Calls.Count(c => c.StartsWith("FixedUpdate", StringComparison.Ordinal)));
        s.Calls.Clear();
        host.Engine.Time.TimeScale = 1f;
        host.Engine.Frame(0.02f); // the next ordinary frame: one step, no catching up
        Assert.Equal(1, s.Calls.Count(c => c.StartsWith("FixedUpdate", StringComparison.Ordinal)));
    }
}
