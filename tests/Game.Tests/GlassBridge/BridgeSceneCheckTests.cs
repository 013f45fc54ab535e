/*
 * Runs GlassBridgeScene.CheckBridge on small hand-made scenes: a scene with one planted fault must
 * throw an InvalidOperationException that names the fault, and a sound one must pass without a
 * throw. Both tests get their controller from Sketch, which builds the objects in a bare engine
 * without booting the game. The sound case guards the faulty ones, since a check that refused
 * everything would fail it.
 */
using Platform;
using Platform.Physics;
using Trelk.Levels.GlassBridge;

namespace Trelk.Tests.GlassBridge;

public class BridgeSceneCheckTests
{
    public enum Fault { PaneWithoutGlass, FinishWithoutLandingPoint, TwoLooks }

    [Theory]
    [InlineData(Fault.PaneWithoutGlass, "'Stray pane' has a collider on a pane layer but no Level_4_Glass")]
    [InlineData(Fault.FinishWithoutLandingPoint, "the finish 'Finish' has no landing point")]
    [InlineData(Fault.TwoLooks, "needs three pane looks")]
    public void A_bridge_whose_parts_do_not_fit_is_one_clear_error_at_build(Fault fault, string message)
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
        var ctl = Sketch(engine, fault);
        var e = Assert.Throws<InvalidOperationException>(() => GlassBridgeScene.CheckBridge(engine, ctl));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bridge_whose_parts_fit_passes()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
        GlassBridgeScene.CheckBridge(engine, Sketch(engine, null));
    }

    // Two panes and a hidden finish with its landing point, plus the one fault asked for.
    private static Level_4_Controller Sketch(Engine engine, Fault? fault)
    {
        var ctl = engine.CreateObject("Player").AddComponent<Level_4_Controller>();
        ctl.glass_layer = LayerMask.Of(GlassBridgeScene.GlassLayer);
        ctl.finish_layer = LayerMask.Of(GlassBridgeScene.FinishLayer);
        // Three looks is the sound count; two is the planted fault.
        ctl.mats = fault == Fault.TwoLooks
            ? [new Material(Color.White), new Material(Color.White)]
            : [new Material(Color.White), new Material(Color.White), new Material(Color.White)];
        var panes = new List<Level_4_Glass?>();
        for (int i = 0; i < 2; i++)
        {
            var o = engine.CreateObject("Pane " + i);
            o.Layer = GlassBridgeScene.GlassLayer;
            o.AddComponent<BoxCollider>();
            panes.Add(o.AddComponent<Level_4_Glass>());
        }
        ctl.list_glasses = panes.ToArray();
        if (fault == Fault.PaneWithoutGlass)
        {
            // The stray has the glass layer and a collider but no Level_4_Glass, and it is not in
            // list_glasses, so the check has to look through the scene and not just the
            // controller's list.
            var stray = engine.CreateObject("Stray pane");
            stray.Layer = GlassBridgeScene.GlassLayer;
            stray.AddComponent<BoxCollider>();
        }
        var finish = engine.CreateObject("Finish");
        finish.Layer = GlassBridgeScene.FinishLayer;
        finish.AddComponent<BoxCollider>();
        // The landing point is made as a child of the finish; leaving it out is the fault.
        if (fault != Fault.FinishWithoutLandingPoint) engine.CreateObject("LandingPoint", finish);
        // The finish is switched off last, so the check has to find an inactive object to name it
        // in its message.
        finish.SetActive(false);
        return ctl;
    }
}
