/*
 * Drives the on-screen stick through a headless host: a scene with one joystick is built, pointer,
 * key or gamepad state goes into the engine's input, and the stick is read after a step. The axis
 * tests compare its deflection with worked numbers. The last test reads the recorded paint
 * operations instead, and relies on their order.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.UI;

namespace Platform.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// A lambda cannot assign an out parameter, so the stick goes through a local, which is set by
    /// the time Scene returns. The caller disposes the host.
    /// </summary>
    private static HeadlessHost WithStick(out Joystick stick)
    {
        Joystick? j = null;
        var host = UiFixture.Scene((e, canvas) => j = UiKit.Joystick(canvas, "joystick"), 1080, 1920);
        stick = j!;
        return host;
    }

    // The lower part of a 1080 x 1920 screen belongs to the stick; radius 130 px at this scale.
    private static readonly Vector2 Start = new(540, 1500);

    [Fact]
    public void At_rest_both_axes_are_exactly_zero()
    {
        using var host = WithStick(out var j);
        host.Step(5);
        Assert.Equal(0f, j.Horizontal);
        Assert.Equal(0f, j.Vertical);
        UiFixture.Press(host, Start); // pressing alone places the base: still zero
        Assert.True(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// Offsets are in pixels with y growing downwards; divided by the radius of 130, (-39, 52)
    /// gives -0.3 and, with y flipped, -0.4. Beyond the radius only the direction counts: (-300,
    /// -400) has length 500 and reads (-0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(65, 0, 0.5f, 0f)]
    [InlineData(0, -65, 0f, 0.5f)]   // up the screen is +Vertical
    [InlineData(-39, 52, -0.3f, -0.4f)]
    [InlineData(1300, 0, 1f, 0f)]     // clamped to the radius
    [InlineData(-300, -400, -0.6f, 0.8f)]
    public void Dragging_moves_the_knob_within_the_radius(float dx, float dy, float h, float v)
    {
        using var host = WithStick(out var j);
        UiFixture.Press(host, Start);
        host.Engine.Input.SetPointer(Start + new Vector2(dx, dy), true);
        host.Step();
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        Assert.True(j.Direction.Length() <= 1.0001f);

        UiFixture.Release(host, Start + new Vector2(dx, dy));
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
    }

    [Fact]
    public void A_press_above_its_area_does_not_move_it()
    {
        using var host = WithStick(out var j);
        UiFixture.Press(host, new Vector2(540, 300));
        // This 160 px drag is longer than the radius, so a press that had wrongly counted would
        // show as full deflection.
        host.Engine.Input.SetPointer(new Vector2(700, 300), true);
        host.Step();
        Assert.False(j.IsDragging);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// W with D gives (1, 1), cut to length 1, hence 0.7071 on each axis. Opposite keys cancel, and
    /// two keys for one direction count once.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.Up, Key.W }, 0f, 1f)]
    public void Keys_deflect_it_and_their_release_brings_it_back(Key[] keys, float h, float v)
    {
        using var host = WithStick(out var j);
        foreach (var k in keys) host.Engine.Input.SetKey(k, true);
        host.Step();
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        foreach (var k in keys) host.Engine.Input.SetKey(k, false);
        host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    /// <summary>
    /// Positive y is up here, unlike pointer offsets. Tiny input drops to zero, yet (0.5, -0.25)
    /// comes through without rescaling.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(0.05f, 0.05f, 0f, 0f)] // a resting pad that drifts a little reads as zero
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    public void The_gamepad_stick_deflects_it(float x, float y, float h, float v)
    {
        using var host = WithStick(out var j);
        host.Engine.Input.SetStick(new Vector2(x, y));
        host.Step();
        Assert.Equal(h, j.Horizontal, 3);
        Assert.Equal(v, j.Vertical, 3);
        host.Engine.Input.SetStick(Vector2.Zero);
        host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void Pointer_and_keys_combine_and_a_hidden_stick_reads_zero()
    {
        using var host = WithStick(out var j);
        UiFixture.Press(host, Start);
        host.Engine.Input.SetPointer(Start + new Vector2(65, 0), true);
        host.Engine.Input.SetKey(Key.W, true);
        host.Step();
        Assert.True(j.Horizontal > 0 && j.Vertical > 0);
        // Half right plus full up would be (0.5, 1), of length 1.118, so the combined deflection
        // has to be limited too.
        Assert.Equal(1f, j.Direction.Length(), 3);

        // The pointer and W are still down, so the zero below comes from hiding the stick and not
        // from a release.
        j.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.False(j.IsDragging);
    }

    [Fact]
    public void It_paints_its_base_under_the_finger_and_the_knob_at_the_deflection()
    {
        using var host = WithStick(out var j);
        var idle = UiFixture.Paint(host.Engine);
        Assert.Equal(4, idle.Ops.Count);
        Assert.All(idle.Ops, op => Assert.Equal(PaintKind.FillEllipse, op.Kind));

        UiFixture.Press(host, Start);
        host.Engine.Input.SetPointer(Start + new Vector2(65, 0), true);
        host.Step();
        var held = UiFixture.Paint(host.Engine);
        // The second ellipse is centred on the base and the fourth on the knob, so a change of
        // paint order breaks these indices.
        Assert.Equal(Start, held.Ops[1].Rect.Center);
        Assert.Equal(Start + new Vector2(65, 0), held.Ops[3].Rect.Center);
    }
}
