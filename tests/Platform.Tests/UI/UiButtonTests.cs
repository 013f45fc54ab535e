/*
 * Tests how buttons turn pointer input into clicks, and how they look meanwhile. Scenes are built
 * with handlers that count or log clicks; taps and drags are fed in as pointer state, and each
 * host step lets the UI process one frame of it. A tap takes two steps, one for the press and one
 * for the release, which is why most taps are followed by Step(2). Paint recordings cover the look
 * of pressed, disabled and hidden buttons.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiButtonTests
{
    [Fact]
    public void A_tap_clicks_on_the_release_over_the_button()
    {
        int clicks = 0;
        UiButton? b = null;
        using var host = UiFixture.Scene((e, canvas) =>
            b = UiKit.Button(canvas, "Play", "PLAY", UiAnchor.Center, Vector2.Zero, () => clicks++));
        // TapButton only queues the tap and returns whether it found the button; the steps below
        // play it out.
        Assert.True(host.Engine.Ui.TapButton("Play"));
        host.Step();
        Assert.Equal(0, clicks); // pressed, not yet released
        Assert.True(b!.IsPressed);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
        // Further frames with the pointer up must not repeat the click.
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_release_outside_the_button_does_not_click_but_coming_back_does()
    {
        int clicks = 0;
        UiButton? b = null;
        using var host = UiFixture.Scene((e, canvas) =>
            b = UiKit.Button(canvas, "Play", "PLAY", UiAnchor.Center, Vector2.Zero, () => clicks++));
        var center = host.Engine.Ui.ScreenRectOf(b!.GameObject).Center;
        // Screen y grows downwards, so this point lies 300 px below the centre, clear of the
        // button.
        var outside = center + new Vector2(0, 300);

        UiFixture.Press(host, center);
        host.Engine.Input.SetPointer(outside, true);
        host.Step();
        Assert.False(b.IsPressed); // dragged off: no pressed look
        UiFixture.Release(host, outside);
        Assert.Equal(0, clicks);

        UiFixture.Press(host, center);
        host.Engine.Input.SetPointer(outside, true);
        host.Step();
        // The press still belongs to the button after the pointer has left it, so returning before
        // the release makes it a click.
        host.Engine.Input.SetPointer(center, true);
        host.Step();
        UiFixture.Release(host, center);
        Assert.Equal(1, clicks);

        // A press that starts outside and ends on the button is no click either.
        UiFixture.Press(host, outside);
        UiFixture.Release(host, center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_of_overlapping_elements_takes_the_press()
    {
        // The handlers write to one shared log, so the asserts check both which button got a press
        // and in what order.
        var log = new List<string>();
        UiButton? under = null;
        GameObject? blocker = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            under = UiKit.Button(canvas, "under", "A", UiAnchor.Center, Vector2.Zero, () => log.Add("under"));
            UiKit.Button(canvas, "over", "B", UiAnchor.Center, new Vector2(100, 0), () => log.Add("over"));
            // A later canvas with a lower sort order lies beneath the first.
            var low = UiKit.ScreenCanvas(e, "low", sortOrder: -1);
            UiKit.Button(low.GameObject, "low", "C", UiAnchor.Center, Vector2.Zero, () => log.Add("low"));
            // A modal panel on a top canvas blocks everything below it, except its own button.
            var top = UiKit.ScreenCanvas(e, "top", sortOrder: 5);
            blocker = UiKit.Panel(top.GameObject, "modal").GameObject;
            blocker.SetActive(false);
            UiKit.Button(blocker, "ok", "OK", UiAnchor.Bottom, new Vector2(0, 100), () => log.Add("ok"));
        });
        var ui = host.Engine.Ui;
        // This point lies on both buttons of the first canvas, and the one created later gets the
        // press. The point 75 px left of the centre, used next, is only on the earlier one.
        var overlap = ui.ScreenRectOf(under!.GameObject).Center + new Vector2(60, 0);
        host.Engine.Input.TapPointer(overlap);
        host.Step(2);
        var onlyUnder = ui.ScreenRectOf(under.GameObject).Center - new Vector2(75, 0);
        // Makes the label a hit target, so that it becomes the topmost element at the point and
        // the press has to travel from it up to its parent button.
        under.GameObject.GetChild(0).GetComponent<UiText>()!.RaycastTarget = true;
        host.Engine.Input.TapPointer(onlyUnder);
        host.Step(2);
        // The button's label lies on top of it and passes the press on to it.
        Assert.Equal(under.GameObject.GetChild(0), ui.ElementAt(onlyUnder));
        Assert.Equal(new[] { "over", "under" }, log);

        blocker!.SetActive(true);
        // The same point that clicked "under" before now adds nothing to the log, because the
        // active modal panel takes the press.
        host.Engine.Input.TapPointer(onlyUnder);
        host.Step(2);
        Assert.True(ui.TapButton("ok"));
        host.Step(2);
        Assert.Equal(new[] { "over", "under", "ok" }, log);
    }

    [Fact]
    public void Inactive_panels_neither_paint_nor_click_and_disabled_buttons_do_not_click()
    {
        int clicks = 0;
        GameObject? panel = null;
        UiButton? b = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            panel = UiKit.Group(canvas, "winpanel").GameObject;
            b = UiKit.Button(panel, "next", "NEXT", UiAnchor.Center, Vector2.Zero, () => clicks++);
        });
        var ui = host.Engine.Ui;
        // Measured while the panel is still active; the same point is then tapped with the panel
        // hidden, with the button disabled and with it enabled again, so only the state differs.
        var center = ui.ScreenRectOf(b!.GameObject).Center;
        Assert.NotEmpty(UiFixture.Paint(host.Engine).Ops);

        panel!.SetActive(false);
        Assert.Empty(UiFixture.Paint(host.Engine).Ops);
        Assert.Null(ui.FindButton("next"));
        // No tap is queued for a hidden button, so the pointer tap below is what proves that its
        // place on the screen is dead too.
        Assert.False(ui.TapButton("next"));
        host.Engine.Input.TapPointer(center);
        host.Step(2);
        Assert.Equal(0, clicks);

        panel.SetActive(true);
        b.Interactable = false;
        host.Engine.Input.TapPointer(center);
        host.Step(2);
        Assert.Equal(0, clicks);
        Assert.True(UiFixture.Paint(host.Engine).Ops[0].Color.A < 255); // the faded look

        b.Interactable = true;
        Assert.Same(b, ui.FindButton("next"));
        host.Engine.Input.TapPointer(center);
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_shows_the_pressed_tint_and_shrinks_the_button()
    {
        UiButton? b = null;
        using var host = UiFixture.Scene((e, canvas) =>
            b = UiKit.Button(canvas, "Play", "PLAY", UiAnchor.Center, Vector2.Zero, size: new Vector2(400, 140)));
        // The first operation is the button's background. Comparing it at rest and held makes the
        // test independent of the canvas scale: the width falls to 95 % while the centre stays
        // put.
        var rest = UiFixture.Paint(host.Engine).Ops[0];
        UiFixture.Press(host, host.Engine.Ui.ScreenRectOf(b!.GameObject).Center);
        var held = UiFixture.Paint(host.Engine).Ops[0];
        Assert.Equal(UiKit.Style.Button, rest.Color);
        Assert.True(held.Color.R < rest.Color.R);
        Assert.Equal(rest.Rect.Width * 0.95f, held.Rect.Width, 3);
        Assert.Equal(rest.Rect.Center, held.Rect.Center);
    }

    [Fact]
    public void A_click_handler_that_loads_a_scene_leaves_no_stale_press()
    {
        int loads = 0;
        using var host = TestEngine.Create();
        host.Engine.Scenes.Register(0, "a", e =>
        {
            var c = UiKit.ScreenCanvas(e, "Canvas");
            // The handler reloads the scene that holds the clicked button, while its click is
            // still being handled. The counter lives outside the scene, so it survives the reload.
            UiKit.Button(c.GameObject, "go", "GO", UiAnchor.Center, Vector2.Zero, () => { loads++; e.Scenes.LoadScene(0); });
        });
        host.Engine.LoadSceneNow(0);
        host.Step();
        Assert.True(host.Engine.Ui.TapButton("go"));
        host.Step(2);
        // This tap must reach the rebuilt button; a press left on the old one could swallow it.
        // The single canvas at the end shows that the old scene's canvas is gone from the UI's
        // list.
        Assert.True(host.Engine.Ui.TapButton("go"));
        host.Step(2);
        Assert.Equal(2, loads);
        Assert.Single(host.Engine.Ui.Canvases);
    }
}
