/*
 * Checks canvases that stand in the 3D world: their projected place and size, their paint order,
 * and taps on their buttons. The scenes hold a camera and objects carrying a canvas made by
 * UiKit.WorldCanvas, and the results are read from host.Engine.Ui or from the recorded paint ops.
 * The camera is left at its initial pose, from which objects at positive z are in view and those
 * at negative z are behind it.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class WorldCanvasTests
{
    [Fact]
    public void A_world_canvas_stands_where_the_camera_projects_it_and_hides_behind_the_camera()
    {
        Camera? cam = null;
        GameObject? fighter = null, gauge = null, board = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            var camObj = e.CreateObject("cam");
            camObj.Tag = Camera.MainCameraTag;
            cam = camObj.AddComponent<Camera>();
            fighter = e.CreateObject("fighter");
            fighter.Transform.Position = new Vector3(1, 0, 10);
            var wc = UiKit.WorldCanvas(fighter, "hp", new Vector3(0, 2, 0), new Vector2(200, 40));
            board = wc.GameObject;
            gauge = UiKit.Bar(wc.GameObject, "bar", UiAnchor.Center, Vector2.Zero, new Vector2(200, 40), Color.Green).GameObject;
            UiKit.Label(canvas, "hud", "HUD", UiAnchor.Top, Vector2.Zero, new Vector2(400, 100));
        });
        var ui = host.Engine.Ui;
        // The canvas centre is the fighter's position plus the canvas offset: (1, 0, 10) + (0, 2,
        // 0).
        var expected = cam!.WorldToScreenPoint(new Vector3(1, 2, 10));
        var rect = ui.ScreenRectOf(board!);
        Assert.Equal(expected.X, rect.Center.X, 3);
        Assert.Equal(expected.Y, rect.Center.Y, 3);
        // 200 units of 0.01 = 2 world units at a depth of 10.
        float pxPerWorld = 960 / (2 * 10 * MathF.Tan(MathF.PI / 6));
        // The view is 2 x 10 x tan 30° = 11.55 world units high at that depth, over 960 pixels:
        // about 83.1 pixels a unit, so the canvas is about 166.3 wide.
        Assert.Equal(2 * pxPerWorld, rect.Width, 2);

        // World canvases paint before the screen ones.
        var p = UiFixture.Paint(host.Engine);
        int bar = p.Ops.FindIndex(o => o.Kind == PaintKind.FillRect);
        int hud = p.Ops.FindIndex(o => o.Text == "HUD");
        // FindIndex gives -1 when nothing matches, which would pass as "before the HUD" without
        // the first check.
        Assert.True(bar >= 0 && bar < hud);

        // Nearer means bigger; behind the camera means gone.
        fighter!.Transform.Position = new Vector3(1, 0, 5);
        Assert.True(ui.ScreenRectOf(board!).Width > rect.Width);
        fighter.Transform.Position = new Vector3(1, 0, -10);
        // The gauge is asked for, not the board, to show that hiding a canvas also takes away the
        // rects of its children.
        Assert.False(ui.TryGetScreenRect(gauge!, out _));
        Assert.DoesNotContain(UiFixture.Paint(host.Engine).Ops, o => o.Kind == PaintKind.FillRect);
    }

    [Fact]
    public void World_canvases_paint_far_ones_first()
    {
        using var host = UiFixture.Scene((e, _) =>
        {
            var camObj = e.CreateObject("cam");
            camObj.AddComponent<Camera>();
            // Created in an order that is neither far to near nor its reverse, so only sorting by
            // depth gives the expected result.
            foreach (var (name, z) in new[] { ("near", 4f), ("far", 20f), ("mid", 9f) })
            {
                var o = e.CreateObject(name);
                o.Transform.Position = new Vector3(0, 0, z);
                var wc = UiKit.WorldCanvas(o, name, Vector3.Zero, new Vector2(100, 100));
                UiKit.Label(wc.GameObject, name, name, UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
            }
        });
        var p = UiFixture.Paint(host.Engine);
        Assert.Equal(new[] { "far", "far", "mid", "mid", "near", "near" }, p.Texts); // each with its shadow
    }

    [Fact]
    public void A_button_on_a_world_canvas_is_tapped_where_it_shows()
    {
        int clicks = 0;
        using var host = UiFixture.Scene((e, _) =>
        {
            e.CreateObject("cam").AddComponent<Camera>();
            var o = e.CreateObject("sign");
            // Off the camera's axis, so the button's place on the screen has to come from the
            // projection.
            o.Transform.Position = new Vector3(-1, 1, 6);
            var wc = UiKit.WorldCanvas(o, "sign", Vector3.Zero, new Vector2(400, 200));
            UiKit.Button(wc.GameObject, "pick", "PICK", UiAnchor.Center, Vector2.Zero, () => clicks++);
        });
        Assert.True(host.Engine.Ui.TapButton("pick"));
        // Frames run before the count is read; it must then be exactly one, so a tap that fired
        // twice would fail.
        host.Step(2);
        Assert.Equal(1, clicks);
    }
}
