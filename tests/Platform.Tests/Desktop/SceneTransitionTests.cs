/*
 * Checks that a scene load split into steps can be spread over a window fade without changing the
 * order of script calls. TwoScenes starts an engine with the old scene running, and each Witness
 * writes its callbacks into one shared list, so order can be asserted across both scenes. A test
 * sets RequestNext and runs one engine frame, in which Update asks for scene 2 and the load is
 * left waiting. From there either SceneTransition.Advance carries the load through its phases, or
 * another engine frame finishes it.
 */
using Platform.Hosting.Desktop;

namespace Platform.Tests.Desktop;

/// <summary>The window's fade between scenes: the old scene closes and the new one is built behind it, before the new one's first frame.</summary>
public class SceneTransitionTests
{
    private sealed class Witness : Behaviour
    {
        public List<string> Calls = null!;
        public bool RequestNext;

        protected internal override void Awake() => Calls.Add(Name + ".Awake");
        protected internal override void Start() => Calls.Add(Name + ".Start");

        protected internal override void Update()
        {
            Calls.Add(Name + ".Update");
            // The flag is never reset here, so a further Update of the same object would ask
            // again. The new scene's Witness has its own flag, which stays false.
            if (RequestNext) Engine.Scenes.LoadScene(2);
        }

        protected internal override void OnDestroy() => Calls.Add(Name + ".OnDestroy");
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The list is the same one both
    /// scenes write to.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost Host, List<string> Log) TwoScenes()
    {
        var log = new List<string>();
        var host = TestEngine.Create();
        var engine = host.Engine;
        engine.Scenes.Register(0, "boot", e => { });
        engine.Scenes.Register(1, "old", e => e.CreateObject("old").AddComponent<Witness>().Calls = log);
        engine.Scenes.Register(2, "new", e =>
        {
            var w = e.CreateObject("new");
            // Inactive while the component is added, so that Calls is set before SetActive(true)
            // wakes it; Awake adds to that list.
            w.SetActive(false);
            w.AddComponent<Witness>().Calls = log;
            w.SetActive(true);
        });
        engine.LoadSceneNow(0);
        engine.LoadSceneNow(1);
        engine.Frame(1 / 60f);
        engine.Scenes.LoadsInSteps = true;
        return (host, log);
    }

    [Fact]
    public void The_old_scene_stands_frozen_then_closes_the_new_one_is_built_behind_the_cover_and_starts_in_the_frame_after()
    {
        var (host, log) = TwoScenes();
        using var _ = host;
        var engine = host.Engine;
        var old = engine.Find("old")!.GetComponent<Witness>()!;
        old.RequestNext = true;
        // The old object's Update asks for scene 2 in this frame, and the load stops before its
        // first step instead of completing.
        engine.Frame(1 / 60f);
        Assert.Equal(SceneLoadStep.CloseOld, engine.Scenes.NextLoadStep);
        Assert.False(old.IsDestroyed); // still there to be drawn while it fades
        // Drops the old scene's own start and update entries, so the later asserts see only what
        // the transition causes.
        log.Clear();

        var transition = new SceneTransition();
        // The test supplies the clock: it starts at 10 and each Advance gets a time 1/60 later, so
        // no real waiting is needed.
        double now = 10;
        Assert.True(transition.BeginIfLoading(engine, now));
        Assert.Equal(SceneTransition.Phase.FadeOut, transition.Current);
        double gameTime = engine.Time.GameTimeExact;
        var phases = new List<SceneTransition.Phase>();
        float lastCover = 0;
        bool oldClosed = false;
        while (transition.Active)
        {
            // Read before Advance, which may move on to the next phase. The list therefore holds
            // the phase each call began in, and a count of one for Close or Build means that step
            // took a single call.
            var phase = transition.Current;
            phases.Add(phase);
            var look = transition.Advance(engine, now += 1 / 60.0);
            oldClosed |= old.IsDestroyed;
            // What is drawn is one whole scene: the old one before it closes, the new one after it is built.
            if (look.DrawScene) Assert.True(oldClosed ? engine.Find("new") is not null : engine.Find("new") is null);
            // The cover may only grow while the old scene is drawn and only shrink once it has
            // closed. lastCover is also updated on steps that draw no scene, so the first picture
            // of the new scene is compared with the step just before it.
            if (look.DrawScene && oldClosed) Assert.True(look.Cover <= lastCover);
            else if (look.DrawScene) Assert.True(look.Cover >= lastCover);
            lastCover = look.Cover;
            Assert.Equal(gameTime, engine.Time.GameTimeExact); // no engine frame inside the transition
            // Turns an endless fade into a failure after 100 steps, about 1.7 seconds of the
            // test's clock.
            Assert.True(phases.Count < 100, "the transition never ended");
        }
        Assert.Equal(0f, lastCover);
        Assert.Contains(SceneTransition.Phase.FadeOut, phases);
        Assert.Equal(1, phases.Count(p => p == SceneTransition.Phase.Close));
        Assert.Equal(1, phases.Count(p => p == SceneTransition.Phase.Build));
        Assert.Contains(SceneTransition.Phase.FadeIn, phases);
        // The old scene got no call after the frame that asked; the new one only woke.
        Assert.Equal(new[] { "old.OnDestroy", "new.Awake" }, log);

        engine.Frame(1 / 60f); // the new scene's first frame, as after any load
        Assert.Equal(new[] { "old.OnDestroy", "new.Awake", "new.Start", "new.Update" }, log);
        Assert.Equal(2, engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_frame_run_while_a_load_waits_finishes_the_load_first()
    {
        var (host, log) = TwoScenes();
        using var _ = host;
        var engine = host.Engine;
        engine.Find("old")!.GetComponent<Witness>()!.RequestNext = true;
        engine.Frame(1 / 60f);
        log.Clear();
        // Nobody advances a transition here, so the engine frame itself closes the old scene and
        // builds the new one, then gives the new one its Start and Update in that same frame.
        engine.Frame(1 / 60f);
        Assert.Equal(SceneLoadStep.None, engine.Scenes.NextLoadStep);
        Assert.Equal(new[] { "old.OnDestroy", "new.Awake", "new.Start", "new.Update" }, log);
    }

    [Fact]
    public void The_first_scene_after_the_boot_scene_has_no_fade_out_and_loads_made_at_once_stay_whole()
    {
        var log = new List<string>();
        using var host = TestEngine.Create();
        var engine = host.Engine;
        engine.Scenes.LoadsInSteps = true;
        engine.Scenes.Register(0, "boot", e => e.CreateObject("boot").AddComponent<Witness>().Calls = log);
        engine.Scenes.Register(2, "new", e => e.CreateObject("new").AddComponent<Witness>().Calls = log);
        engine.LoadSceneNow(0); // a load made at once is whole, steps or not
        Assert.Equal(SceneLoadStep.None, engine.Scenes.NextLoadStep);
        engine.Find("boot")!.GetComponent<Witness>()!.RequestNext = true;
        engine.Frame(1 / 60f);
        var transition = new SceneTransition();
        Assert.True(transition.BeginIfLoading(engine, 0));
        Assert.Equal(SceneTransition.Phase.Close, transition.Current);
        // Two calls at the same time value are enough to pass Close and Build, so neither step
        // waits for time to elapse.
        transition.Advance(engine, 0);
        transition.Advance(engine, 0);
        Assert.Equal(SceneTransition.Phase.FadeIn, transition.Current);
        Assert.False(new SceneTransition().BeginIfLoading(engine, 0)); // nothing waits any more
    }
}
