/*
 * Follows pointer, key and touch input from the device to what game code reads, both per frame and
 * per physics step. A probe behaviour counts the presses and releases that fixed steps see at
 * several frame rates, and a small scene with a button in front of two colliders separates presses
 * on the UI from presses on the world. The last tests feed clicks, keys and touches that begin and
 * end between two frames. In each, input is set first and the host is stepped after, since a step
 * is what turns the reported state into pressed, held or released.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Hosting.Desktop;
using Platform.Physics;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Core;

public class WorldInputTests
{
    /// <summary>Counts what FixedUpdate sees of the pointer, step by step.</summary>
    private sealed class StepProbe : Behaviour
    {
        /// <summary>
        /// Totals over the whole run, counted per step: a press shown to two steps of one frame
        /// would count twice, and one lost in a frame without a step would be missing.
        /// </summary>
        public int Steps, StepsThisFrame, Presses, Releases, WorldPresses;
        public bool SawPressAndReleaseInOneStep;
        public Vector2 LastStepPosition;

        protected internal override void FixedUpdate()
        {
            Steps++;
            StepsThisFrame++;
            var input = Engine.Input;
            if (input.StepPointerPressed) Presses++;
            if (input.StepPointerReleased) Releases++;
            if (input.StepWorldPressed) WorldPresses++;
            // Possible only when the step interval is long enough for a press frame and the
            // release frame after it to pass without a step between them.
            if (input.StepPointerPressed && input.StepPointerReleased) SawPressAndReleaseInOneStep = true;
            LastStepPosition = input.PointerPosition;
        }

        protected internal override void LateUpdate() => StepsThisFrame = 0;
    }

    /// <summary>
    /// Taps forty times, one frame down and one frame up, at frame times shorter and longer than
    /// the physics step. The totals seen by the steps must equal the taps, which fails both when a
    /// press is dropped and when it is repeated.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]   // one frame in six runs no step
    [InlineData(1f / 144f)]  // most frames run none
    [InlineData(1f / 30f)]   // frames run two steps
    public void Every_press_and_release_reaches_exactly_one_physics_step(float frameTime)
    {
        StepProbe? probe = null;
        var engine = new Engine(new EngineOptions { Seed = 1, LogToConsole = false, RethrowErrors = true });
        // The probe is created by the scene's own setup, so the variable stays null until the
        // scene has been loaded.
        engine.Scenes.Register(0, "probe", e => probe = e.CreateObject("probe").AddComponent<StepProbe>());
        using var host = new HeadlessHost(engine, frameTime);
        engine.LoadSceneNow(0);
        host.Step();

        int taps = 0, steplessPressFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector2(10 + i, 20);
            engine.Input.SetPointer(at, true);
            host.Step();
            Assert.True(engine.Input.PointerPressed);
            if (probe!.StepsThisFrame == 0 && engine.Time.FrameCount > 0) steplessPressFrames++;
            engine.Input.SetPointer(at, false);
            host.Step();
            taps++;
            // Waits until the step count moves, so that two taps never fall into one step, where
            // they would be seen as a single press.
            int steps = probe.Steps;
            while (probe.Steps == steps) host.Step(); // a step comes before the next tap
            if (i % 3 == 0) host.Step();               // and the next tap starts on another phase
        }
        // Extra frames let the last tap reach a step before the totals are compared.
        host.Step(10);
        Assert.True(steplessPressFrames > 0 || frameTime > GameTime.PhysicsStep);
        Assert.Equal(taps, probe!.Presses);
        Assert.Equal(taps, probe.Releases);
        Assert.Equal(taps, probe.WorldPresses);
        // With two frames shorter than one step, some tap has both its edges between two steps,
        // and the next step must then report both. At 1/144 s two frames take about 13.9 ms.
        if (frameTime < GameTime.PhysicsStep / 2) Assert.True(probe.SawPressAndReleaseInOneStep);

        // A held pointer's position is the frame's own in each step.
        engine.Input.SetPointer(new Vector2(300, 400), true);
        host.Step(3);
        // At 1/30 s a frame runs two steps, and they must read the position set for the frame, not
        // one left from the last tap.
        Assert.Equal(new Vector2(300, 400), probe.LastStepPosition);
    }

    /// <summary>
    /// Presses the same screen point twice, first with the button over it and then with the button
    /// hidden, so that only the UI decides whether the world gets the press.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_is_not_a_world_press_and_one_on_the_world_picks_its_object()
    {
        GameObject? box = null, far = null;
        UiButton? button = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            var cam = e.CreateObject("cam");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            box = e.CreateObject("box");
            box.Transform.Position = new Vector3(0, 0, 10);
            box.AddComponent<BoxCollider>();
            far = e.CreateObject("far");
            far.Layer = 3;
            far.Transform.Position = new Vector3(0, 0, 20);
            // The far box is stretched to 40 by 40 so that it shows behind the near box and also
            // near the corner of the screen. Its own layer lets a mask pick it through the near
            // one.
            far.Transform.LocalScale = new Vector3(40, 40, 1);
            far.AddComponent<BoxCollider>();
            button = UiKit.Button(canvas, "Play", "PLAY", UiAnchor.Center, Vector2.Zero, () => { });
        });
        var engine = host.Engine;
        // Half of 540 by 960, where both the centred button and the box straight ahead of the
        // camera lie.
        var centre = new Vector2(270, 480);

        UiFixture.Press(host, centre);                  // the button covers the middle of the screen
        Assert.True(engine.Input.PointerPressed);
        Assert.True(engine.Input.PressedOnUi);
        Assert.False(engine.Input.WorldPressed);
        Assert.False(engine.PickWorldPress(out _));
        host.Step();
        // A press that began on the UI stays the UI's until it ends: neither the hold nor the
        // release after it counts for the world.
        Assert.False(engine.Input.WorldHeld);
        UiFixture.Release(host, centre);
        Assert.False(engine.Input.WorldReleased);

        button!.GameObject.SetActive(false);
        UiFixture.Press(host, centre);
        Assert.True(engine.Input.WorldPressed);
        Assert.True(engine.PickWorldPress(out var hit));
        // Both boxes lie under the point; the one at depth 10 wins over the one at 20. With a mask
        // of layer 3 the near one is passed over.
        Assert.Same(box, hit.GameObject);
        Assert.True(engine.PickWorldPress(out hit, LayerMask.Of(3)));
        Assert.Same(far, hit.GameObject);
        host.Step();
        Assert.False(engine.PickWorldPress(out _));      // a press is picked in its own frame only
        Assert.True(engine.Input.WorldHeld);
        UiFixture.Release(host, centre);
        Assert.True(engine.Input.WorldReleased);

        // PickAt needs no press, only a point. This one is near the corner, past the edge of the
        // small box, so the wide one behind is hit.
        Assert.True(engine.PickAt(new Vector2(20, 20), out hit));
        Assert.Same(far, hit.GameObject);
    }

    /// <summary>
    /// The device reports three flags a frame. A click shorter than a frame ends with the button
    /// up, so it has to be spread over two frames: pressed in the first, released in the next.
    /// </summary>
    [Fact]
    public void A_click_whose_press_and_release_both_fall_between_frames_is_a_press_then_a_release()
    {
        using var host = TestEngine.WithScene(_ => { });
        var input = host.Engine.Input;
        var mapper = new DeviceInputMapper();
        var at = new Vector2(100, 200);

        // What raylib reports after `xdotool click 1`: up now, released, never pressed.
        mapper.Pointer(input, at, down: false, pressed: false, released: true);
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.Equal(at, input.PointerPosition);
        mapper.Pointer(input, at, down: false, pressed: false, released: false);
        host.Step();
        Assert.True(input.PointerReleased);

        // The same pair when the press is reported instead.
        mapper.Pointer(input, at, down: false, pressed: true, released: true);
        host.Step();
        Assert.True(input.PointerPressed);
        mapper.Pointer(input, at, down: false, pressed: false, released: false);
        host.Step();
        Assert.True(input.PointerReleased);

        // A slow click: the release after a held frame is only a release.
        mapper.Pointer(input, at, down: true, pressed: true, released: false);
        host.Step();
        Assert.True(input.PointerPressed);
        // The flags are the same as in the first click, yet the result differs: after a held frame
        // a lone release ends that hold, and without one it stands for a whole click.
        mapper.Pointer(input, at, down: false, pressed: false, released: true);
        host.Step();
        Assert.True(input.PointerReleased);
        // One more quiet frame shows that the slow click left no second press behind.
        mapper.Pointer(input, at, down: false, pressed: false, released: false);
        host.Step();
        Assert.False(input.PointerPressed || input.PointerHeld);

        // Keys follow the same rule: a release never preceded by a hold gives a key down, then a
        // key up a frame later.
        mapper.Key(input, Key.Space, down: false, pressed: false, released: true);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space));
        mapper.Key(input, Key.Space, down: false, pressed: false, released: false);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_frames_is_a_press_then_a_release()
    {
        using var host = TestEngine.WithScene(_ => { });
        var input = host.Engine.Input;
        // One call stands for the whole tap. The first step shows the touch and moves the pointer
        // to it; the second has no touch left and reports the release.
        input.TapTouch(new Touch(7, new Vector2(50, 60)));
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Vector2(50, 60), input.PointerPosition);
        host.Step();
        Assert.True(input.PointerReleased);
        Assert.Equal(0, input.TouchCount);
    }
}
