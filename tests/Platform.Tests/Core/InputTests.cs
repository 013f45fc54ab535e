/*
 * Checks how raw pointer, key and touch input becomes per-frame state. Each test queues input on
 * the engine and then steps the host, because the pressed, held and released flags are read as
 * they stand after a frame. A second step with no new input shows which flags clear themselves.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public class InputTests
{
    [Fact]
    public void Presses_and_releases_last_one_frame_and_a_quick_tap_is_not_lost()
    {
        using var host = TestEngine.WithScene(_ => { });
        var input = host.Engine.Input;
        input.SetPointer(new Vector2(10, 20), true);
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        // Nothing new is sent here: the press flag ends with its frame, while the held state lasts
        // until a release is sent.
        host.Step();
        Assert.False(input.PointerPressed);
        Assert.True(input.PointerHeld);
        input.SetPointer(new Vector2(10, 20), false);
        host.Step();
        Assert.True(input.PointerReleased);
        host.Step();
        Assert.False(input.PointerReleased);

        // A tap queues press and release together; the release is held back one frame so that game
        // code sees both.
        input.TapPointer(new Vector2(5, 5));
        host.Step();
        Assert.True(input.PointerPressed);
        host.Step();
        Assert.True(input.PointerReleased);

        input.TapKey(Key.Escape);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
    }

    [Fact]
    public void The_first_touch_is_the_primary_pointer()
    {
        using var host = TestEngine.WithScene(_ => { });
        var input = host.Engine.Input;
        input.SetTouches(new[] { new Touch(1, new Vector2(100, 200)), new Touch(2, new Vector2(5, 5)) });
        host.Step();
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(100, 200), input.PointerPosition);
        Assert.Equal(2, input.TouchCount);
        // An empty span means no finger is down, which releases the primary pointer.
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
        host.Step();
        Assert.True(input.PointerReleased);
    }
}
