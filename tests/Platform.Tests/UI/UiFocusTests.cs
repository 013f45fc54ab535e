/*
 * Tests keyboard and gamepad focus on panels. Most tests open the same four-button dialog, tap
 * keys or pad buttons through the input layer, step the host and read which button has the focus
 * and which clicks were logged. A probe behaviour in the same scene counts the input that reaches
 * game code, which shows whether an open panel kept it to itself. The remaining tests build their
 * own scenes for stacked panels and for shortcut hints.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The keyboard and gamepad on panels: which panel has the keys, how the focus moves, what presses.</summary>
public class UiFocusTests
{
    /// <summary>
    /// Counts what a behaviour sees in Update: Spaces through the raw key, Kicks through the
    /// action. One tap of Space in play raises both, so both have to stay at 0 while a panel holds
    /// the keys.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public int Spaces, Kicks;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Platform.Key.Space)) Spaces++;
            if (Input.Pressed(InputAction.Action)) Kicks++;
        }
    }

    /// <summary>
    /// Filled in by the scene builder in Open, so the null! fields are usable once Open has
    /// returned.
    /// </summary>
    private sealed class Dialog
    {
        public readonly List<string> Clicks = new();
        public GameObject Panel = null!;
        public UiFocusScope Scope = null!;
        public KeyProbe Probe = null!;
    }

    // Three buttons in a row (West Middle East) and one under the middle (Back), the way back.
    private static (HeadlessHost Host, Dialog D) Open()
    {
        var d = new Dialog();
        var host = UiFixture.Scene((e, canvas) =>
        {
            d.Probe = e.CreateObject("probe").AddComponent<KeyProbe>();
            d.Panel = UiKit.Panel(canvas, "Dialog").GameObject;
            // The name doubles as caption and log entry, so Clicks lists the pressed buttons by
            // name. Offsets from the anchor have y upwards, which puts Back, at -200, below the
            // row.
            UiButton Add(string name, float x, float y) =>
                UiKit.Button(d.Panel, name, name, UiAnchor.Center, new Vector2(x, y), () => d.Clicks.Add(name), new Vector2(200, 120));
            // Creation order is the Tab order that the tests expect, so moving these lines changes
            // their results. The focus starts on Middle because it is passed as first.
            Add("West", -300, 100);
            var b = Add("Middle", 0, 100);
            Add("East", 300, 100);
            var back = Add("Back", 0, -200);
            d.Scope = UiKit.FocusScope(d.Panel, back: back, first: b);
        });
        host.Step();
        return (host, d);
    }

    /// <summary>
    /// This name hides the Key enum in expressions within the class, which is why the tests spell
    /// out Platform.Key.
    /// </summary>
    private static void Key(HeadlessHost host, Platform.Key key)
    {
        host.Engine.Input.TapKey(key);
        host.Step(2); // pressed, then seen up again
    }

    private static void Pad(HeadlessHost host, PadButton button)
    {
        host.Engine.Input.TapPadButton(button);
        host.Step(2);
    }

    /// <summary>
    /// Gives null when no button has the focus, so a failed expectation reports a mismatch and does
    /// not throw.
    /// </summary>
    private static string? Focused(HeadlessHost host) => host.Engine.Ui.Focus.Current?.Name;

    [Fact]
    public void The_panel_opens_on_its_first_button_and_tab_walks_its_buttons_in_order_round_again()
    {
        var (host, _) = Open();
        using (host)
        {
            Assert.Equal("Middle", Focused(host));
            Assert.Equal(new[] { "West", "Middle", "East", "Back" }, host.Engine.Ui.Focus.Buttons.Select(b => b.Name));
            var seen = new List<string?>();
            // Four taps for four buttons: starting from Middle, the walk passes the end of the
            // list at Back, wraps to West and returns to its start.
            for (int i = 0; i < 4; i++)
            {
                Key(host, Platform.Key.Tab);
                seen.Add(Focused(host));
            }
            Assert.Equal(new[] { "East", "Back", "West", "Middle" }, seen);
        }
    }

    /// <summary>
    /// Each case starts on Middle. From West, Back lies 300 right and 300 down, and S still reaches
    /// it, so a target need not be straight below.
    /// </summary>
    [Theory]
    [InlineData(new[] { Platform.Key.Left }, "West")]
    [InlineData(new[] { Platform.Key.Right }, "East")]
    [InlineData(new[] { Platform.Key.Down }, "Back")]
    [InlineData(new[] { Platform.Key.Down, Platform.Key.Up }, "Middle")]
    [InlineData(new[] { Platform.Key.A }, "West")]                     // WASD too
    [InlineData(new[] { Platform.Key.D, Platform.Key.D }, "East")]     // no button further right: it stays
    [InlineData(new[] { Platform.Key.Left, Platform.Key.S }, "Back")]
    public void The_move_keys_take_the_focus_to_the_nearest_button_that_way(Platform.Key[] keys, string expected)
    {
        var (host, _) = Open();
        using (host)
        {
            foreach (var k in keys) Key(host, k);
            Assert.Equal(expected, Focused(host));
        }
    }

    [Theory]
    [InlineData(Platform.Key.Enter)]
    [InlineData(Platform.Key.Space)]
    public void Enter_and_space_press_the_focused_button_and_no_behaviour_sees_the_key(Platform.Key key)
    {
        var (host, d) = Open();
        using (host)
        {
            // Moves off the opening button first, so the click on East proves that the focused
            // button is pressed and not the default one.
            Key(host, Platform.Key.Right);
            Key(host, key);
            Assert.Equal(new[] { "East" }, d.Clicks);
            Assert.Equal(0, d.Probe.Spaces);
            Assert.Equal(0, d.Probe.Kicks);

            // Closed, the panel gives the keys back: in play Space does what it does.
            d.Panel.SetActive(false);
            // The step lets the focus system notice the closed panel before the next key arrives.
            host.Step();
            Key(host, Platform.Key.Space);
            Assert.Equal(1, d.Probe.Spaces);
            Assert.Equal(1, d.Probe.Kicks);
            Assert.Null(host.Engine.Ui.Focus.Current);
        }
    }

    [Fact]
    public void A_pad_moves_with_its_d_pad_and_stick_presses_with_a_and_goes_back_with_b()
    {
        var (host, d) = Open();
        using (host)
        {
            var input = host.Engine.Input;
            Pad(host, PadButton.DPadLeft);
            Assert.Equal("West", Focused(host));
            // One push of the stick moves once, however long it is held.
            input.SetStick(new Vector2(1, 0));
            host.Step(5);
            Assert.Equal("Middle", Focused(host));
            // The stick is centred before the next input, ending the push.
            input.SetStick(Vector2.Zero);
            host.Step();
            Pad(host, PadButton.A);
            Assert.Equal(new[] { "Middle" }, d.Clicks);
            Pad(host, PadButton.B);
            Assert.Equal(new[] { "Middle", "Back" }, d.Clicks);
            Assert.Equal(InputDevice.Gamepad, input.LastDevice);
            // Behaviours saw none of it.
            Assert.Equal(0, d.Probe.Kicks);
        }
    }

    [Fact]
    public void The_pad_reaches_behaviours_through_the_input_layer_when_no_panel_is_open()
    {
        var (host, d) = Open();
        using (host)
        {
            d.Panel.SetActive(false);
            host.Step();
            var input = host.Engine.Input;
            // Sets the button down without releasing it, unlike a tap, so the second step can tell
            // a held button from a new press.
            input.SetPadButton(PadButton.A, true);
            host.Step();
            Assert.True(input.GetPadButton(PadButton.A));
            Assert.Equal(1, d.Probe.Kicks);
            host.Step();
            Assert.Equal(1, d.Probe.Kicks); // held, not pressed again
            input.SetPadButton(PadButton.A, false);
            host.Step();
            input.TapPadButton(PadButton.Start);
            host.Step();
            // A tapped button counts as pressed in the first step after the tap and is up again in
            // the second.
            Assert.True(input.Pressed(InputAction.Pause));
            host.Step();
            Assert.False(input.GetPadButton(PadButton.Start));
        }
    }

    [Fact]
    public void Backspace_presses_the_way_back_and_a_panel_without_one_ignores_it()
    {
        var (host, d) = Open();
        using (host)
        {
            Key(host, Platform.Key.Backspace);
            Assert.Equal(new[] { "Back" }, d.Clicks);
            // The way back is read when the key arrives, so clearing it on an open panel takes
            // effect at once. The log keeps its single entry.
            d.Scope.Back = null;
            Key(host, Platform.Key.Backspace);
            Assert.Equal(new[] { "Back" }, d.Clicks);
        }
    }

    [Fact]
    public void The_topmost_open_panel_has_the_keys_and_a_pointer_press_moves_the_focus()
    {
        var clicks = new List<string>();
        using var host = UiFixture.Scene((e, canvas) =>
        {
            var under = UiKit.Panel(canvas, "Under").GameObject;
            // Neither scope names a first button, so the focus falls on the first one created in
            // the panel that has the keys.
            UiKit.FocusScope(under);
            UiKit.Button(under, "UnderButton", "U", UiAnchor.Center, new Vector2(0, 600), () => clicks.Add("U"));
            var top = UiKit.ScreenCanvas(e, "Top", sortOrder: 5).GameObject;
            var over = UiKit.Group(top, "Over").GameObject;
            UiKit.FocusScope(over);
            UiKit.Button(over, "Over1", "1", UiAnchor.Center, new Vector2(0, -100), () => clicks.Add("1"));
            UiKit.Button(over, "Over2", "2", UiAnchor.Center, new Vector2(0, -400), () => clicks.Add("2"));
        });
        host.Step();
        Assert.Equal("Over1", Focused(host));
        // This is a pointer tap, so it clicks Over2, moves the focus there and makes the pointer
        // the last device used.
        Assert.True(host.Engine.Ui.TapButton("Over2"));
        host.Step(2);
        Assert.Equal(new[] { "2" }, clicks);
        Assert.Equal("Over2", Focused(host));
        Assert.Equal(InputDevice.Pointer, host.Engine.Input.LastDevice);
        host.Engine.Find("Over")!.SetActive(false);
        // With the upper panel closed, the step hands the keys to the one beneath, and Enter then
        // presses its only button.
        host.Step();
        Key(host, Platform.Key.Enter);
        Assert.Equal(new[] { "2", "U" }, clicks);
    }

    [Fact]
    public void The_focused_button_shows_the_key_or_pad_button_of_the_last_input()
    {
        var (host, _) = Open();
        using (host)
        {
            var painted = UiFixture.Paint(host.Engine);
            // Whole texts are compared, so the caption "Back" does not count as the hint "B". No
            // hint shows until a key or pad button has been used.
            Assert.DoesNotContain(painted.Texts, t => t is "Enter" or "A" or "B" or "Bksp");
            Key(host, Platform.Key.Left);
            painted = UiFixture.Paint(host.Engine);
            Assert.Contains("Enter", painted.Texts);
            Assert.Contains("Bksp", painted.Texts);
            // A pad press swaps both hints, on the focused button and on the way back, from key
            // names to pad buttons.
            Pad(host, PadButton.DPadRight);
            painted = UiFixture.Paint(host.Engine);
            Assert.Contains("A", painted.Texts);
            Assert.Contains("B", painted.Texts);
            Assert.DoesNotContain("Enter", painted.Texts);
        }
    }

    [Fact]
    public void A_button_with_a_shortcut_shows_its_key_or_pad_button_in_play()
    {
        using var host = UiFixture.Scene((e, canvas) =>
            UiKit.Button(canvas, "Kick", "KICK", UiAnchor.Center, Vector2.Zero).Shortcut = InputAction.Action);
        Assert.DoesNotContain("Space", UiFixture.Paint(host.Engine).Texts);
        Key(host, Platform.Key.Enter); // no panel: the key only says the keyboard is in use
        Assert.Contains("Space", UiFixture.Paint(host.Engine).Texts);
        // Rebinds the action's first slot to J. No step follows, so the hint has to pick up the
        // new binding in the very next paint.
        Assert.True(host.Engine.Input.Bindings.TryBind(InputAction.Action, 0, Platform.Key.J, out _));
        Assert.Contains("J", UiFixture.Paint(host.Engine).Texts);
        // X is not the shortcut's own button; it only makes the gamepad the last device, and the
        // hint then names A.
        Pad(host, PadButton.X);
        Assert.Contains("A", UiFixture.Paint(host.Engine).Texts);
    }
}
