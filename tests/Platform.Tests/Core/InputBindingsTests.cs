/*
 * Checks the table that ties keys to actions, first on a bare InputBindings and then through a
 * headless engine. The first test walks one table through refusals, a freed key, a moved key and a
 * reset, so each assertion depends on the calls before it. The second feeds raw key states to the
 * engine's input and steps a frame before reading an action.
 */
namespace Platform.Tests.Core;

public class InputBindingsTests
{
    [Fact]
    public void A_key_serves_one_action_and_the_keys_the_engine_keeps_serve_none()
    {
        var keys = new InputBindings();
        Assert.False(keys.TryBind(InputAction.Pause, 0, Key.Space, out string why));
        Assert.Equal("Space is already used for Action", why);
        Assert.False(keys.TryBind(InputAction.Action, 0, Key.Escape, out why));
        Assert.Equal("Escape quits the game", why);
        Assert.False(keys.TryBind(InputAction.Action, 1, Key.Tab, out _));
        Assert.Equal(Key.P, keys.Get(InputAction.Pause, 0)); // a refusal changes nothing

        Assert.True(keys.TryBind(InputAction.Pause, 0, Key.K, out _));
        Assert.True(keys.TryBind(InputAction.FullScreen, 1, Key.P, out _)); // P is free again
        Assert.Equal(InputAction.FullScreen, keys.ActionOf(Key.P));
        // The same key in an action's other slot moves.
        Assert.True(keys.TryBind(InputAction.Action, 1, Key.Space, out _));
        Assert.Equal(Key.None, keys.Get(InputAction.Action, 0));
        Assert.Equal(Key.Space, keys.Get(InputAction.Action, 1));
        // Space has just pushed Enter out of slot 1, so finding Enter there again shows that Reset
        // restores the defaults.
        keys.Reset();
        Assert.Equal(Key.Enter, keys.Get(InputAction.Action, 1));
    }

    [Fact]
    public void Rebound_keys_move_the_joystick_and_the_old_ones_no_longer_do()
    {
        using var host = TestEngine.Create();
        var input = host.Engine.Input;
        Assert.True(input.Bindings.TryBind(InputAction.MoveUp, 0, Key.I, out _));
        input.SetKey(Key.I, true);
        host.Step();
        Assert.True(input.Held(InputAction.MoveUp));
        input.SetKey(Key.I, false);
        input.SetKey(Key.W, true);
        host.Step();
        Assert.False(input.Held(InputAction.MoveUp));
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }
}
