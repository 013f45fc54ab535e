using Platform;

namespace Trelk.Shell.Kit;

/// <summary>
/// The action keys (Space or Enter unless the player changed them) and the pad's A do what an
/// on-screen button does. It sits on the button (or its panel), so the key works exactly while the
/// button can be pressed.
/// </summary>
public sealed class ActionKey : Behaviour
{
    public Action? action;

    protected override void Update()
    {
        if (action is not null && Input.Pressed(InputAction.Action)) action();
    }
}
