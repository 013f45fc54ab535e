/*
 * Checks that handling input and painting a typical game screen allocates no managed memory once
 * warmed up. The scene mixes labels, bars, a button, a joystick and a world canvas; a local
 * function then runs one frame's input and paint directly, and the thread's allocation counter is
 * compared before and after many such frames.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiAllocationTests
{
    [Fact]
    public void Input_and_paint_allocate_nothing_in_steady_state()
    {
        UiImage? bar = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            e.CreateObject("cam").AddComponent<Camera>();
            var hud = UiKit.Group(canvas, "gameplaypanel").GameObject;
            UiKit.Label(hud, "caption", "Level 3", UiAnchor.Top, new Vector2(0, -120), new Vector2(900, 120));
            UiKit.RichLabel(hud, "timer", "<color=yellow>42</color> <b>s</b>", UiAnchor.TopRight, new Vector2(-40, -40), new Vector2(300, 100));
            bar = UiKit.Bar(hud, "red", UiAnchor.Top, new Vector2(0, -260), new Vector2(700, 50), Color.Red);
            UiKit.Button(hud, "kick", "KICK", UiAnchor.BottomRight, new Vector2(-60, 60));
            UiKit.Joystick(hud, "joystick");
            var fighter = e.CreateObject("fighter");
            fighter.Transform.Position = new Vector3(0, 0, 8);
            var wc = UiKit.WorldCanvas(fighter, "gauge", new Vector3(0, 2, 0), new Vector2(200, 40));
            var hp = UiKit.Bar(wc.GameObject, "hp", UiAnchor.Center, Vector2.Zero, new Vector2(200, 40), Color.White);
            hp.FillAmount = 0.7f;
        });
        var engine = host.Engine;
        var painter = new RecordingUiPainter();
        // Hold the joystick and drag it about, so the pointer path runs every frame.
        engine.Input.SetPointer(new Vector2(270, 800), true);
        host.Step();

        // Calls the input and paint stages itself instead of stepping the host, so nothing else is
        // measured. The one painter is cleared and reused, and the pointer and bar change to keep
        // the work real.
        void Frame(int i)
        {
            engine.Input.SetPointer(new Vector2(270 + i % 40, 800 - i % 25), true);
            engine.Input.BeginFrame();
            engine.Ui.ProcessInput();
            bar!.FillAmount = (i % 100) / 100f;
            painter.Clear();
            engine.Ui.Paint(painter);
        }

        // Warm-up frames let one-time allocations, such as growing lists, happen before the
        // counter is read.
        for (int i = 0; i < 10; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty pass: the drag must have lasted through the measured frames.
        Assert.True(engine.FindObjectOfType<Joystick>()!.IsDragging);
    }
}
