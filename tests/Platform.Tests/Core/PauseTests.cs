/*
 * Checks that pausing is counted by source and what still runs during a pause. The first test lets
 * two sources overlap and reads the combined state. The second takes a snapshot of updates and
 * clocks, pauses, taps a button on each of two canvases, then resumes and compares. Frames must be
 * stepped after a tap before its click can be counted.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.Core;

public class PauseTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected internal override void Update() => Updates++;
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void The_app_stays_paused_while_any_source_holds_it_and_behaviours_hear_only_the_overall_changes()
    {
        Probe? probe = null;
        using var host = TestEngine.WithScene(e => probe = e.CreateObject("probe").AddComponent<Probe>());
        var engine = host.Engine;
        host.Step();

        engine.SetPaused(true, "ad");
        engine.SetPaused(true);          // the window is minimised over the ad
        engine.SetPaused(true);          // said twice: no change
        engine.SetPaused(false);         // restored: the ad still holds the pause
        Assert.True(engine.IsPaused);
        Assert.True(engine.IsPausedBy("ad"));
        Assert.False(engine.IsPausedBy("app"));
        engine.SetPaused(false, "ad");
        Assert.False(engine.IsPaused);
        // Two sources overlapped and one call was repeated, yet the behaviour hears one pause, at
        // the first hold, and one resume, when the last hold is released.
        Assert.Equal(new[] { "pause", "resume" }, probe!.Calls);
    }

    [Fact]
    public void A_paused_frame_runs_no_game_code_but_its_actions_and_the_canvases_that_run_while_paused()
    {
        Probe? probe = null;
        int gameClicks = 0, pausedClicks = 0;
        using var host = TestEngine.WithScene(e =>
        {
            probe = e.CreateObject("probe").AddComponent<Probe>();
            var game = UiKit.ScreenCanvas(e, "Game");
            UiKit.Button(game.GameObject, "GameButton", "Game", UiAnchor.Center, new Vector2(0, 300), () => gameClicks++);
            var overlay = UiKit.ScreenCanvas(e, "Overlay", 100);
            overlay.RunsWhilePaused = true;
            UiKit.Button(overlay.GameObject, "OverlayButton", "Close", UiAnchor.Center, new Vector2(0, -300), () => pausedClicks++);
        });
        var engine = host.Engine;
        int actions = 0;
        engine.WhilePaused.Add(() => actions++);
        // This frame is not paused, so it runs Update but leaves the actions counter at 0.
        host.Step();
        int updates = probe!.Updates;
        float now = engine.Time.Now;
        double real = engine.Time.RealTime;

        engine.SetPaused(true, "ad");
        // The tap reports true even though the game canvas is paused, so the result does not tell
        // whether the click ran; gameClicks does.
        Assert.True(engine.Ui.TapButton("GameButton"));
        host.Step(2);
        Assert.True(engine.Ui.TapButton("OverlayButton"));
        host.Step(2);

        Assert.Equal(0, gameClicks);
        Assert.Equal(1, pausedClicks);
        // Two steps after each tap make four paused frames, and the action runs once in each.
        Assert.Equal(4, actions);
        Assert.Equal(updates, probe.Updates);
        Assert.Equal(now, engine.Time.Now);
        // Game time stands still during a pause, but real time goes on.
        Assert.True(engine.Time.RealTime > real);

        engine.SetPaused(false, "ad");
        Assert.True(engine.Ui.TapButton("GameButton"));
        host.Step(2);
        Assert.Equal(1, gameClicks);
        Assert.Equal(4, actions);
        Assert.Equal(updates + 2, probe.Updates);
    }
}
