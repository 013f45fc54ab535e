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
        public bool LoadNext;

        protected internal override void FixedUpdate() =>
            Calls.Add(Engine.Input.StepPointerPressed ? "FixedUpdate(press)" : "FixedUpdate");

        protected internal override void Update()
        {
            Calls.Add(Engine.Input.PointerPressed ? "Update(press)" : "Update");
            if (LoadNext) Engine.Scenes.LoadScene(1);
        }

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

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
        engine.Scenes.Register(1, "second", e => s!.Calls.Add("Load"));
        engine.LoadSceneNow(0);
        engine.KeepAcrossLoads(s!.GameObject);
        host.Step(); // Start
        s.StartRoutine(s.EveryFrame());
        s.Calls.Clear();

        var target = engine.CreateObject("tweened");
        engine.KeepAcrossLoads(target);
        engine.Tweens.Move(target.Transform, Vector3.One, 0.001f).OnComplete(() => s.Calls.Add("Tween"));
        engine.Input.TapPointer(new Vector2(10, 10));
        s.LoadNext = true;
        engine.Frame(0.05f); // with the first frame's 1/60 s: three physics steps

        Assert.Equal(new[] { "FixedUpdate(press)", "FixedUpdate", "FixedUpdate", "Update(press)", "Routine", "LateUpdate", "Tween", "Load" }, s.Calls);
    }

    [Theory]
    [InlineData(0.06f, 1f, 3)]
    [InlineData(0.1f, 1f, 5)]   // the longest frame the clock takes
    [InlineData(0.1f, 2f, 5)]   // at double speed it holds ten steps: five run, the rest is dropped
    [InlineData(0.1f, 4f, 5)]
    [InlineData(0.04f, 2f, 4)]
    public void A_frame_runs_at_most_five_physics_steps_and_drops_the_backlog(float delta, float timeScale, int steps)
    {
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
