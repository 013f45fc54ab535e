using Platform;

namespace Trelk.Shell.Kit;

/// <summary>
/// Space or Enter does what an on-screen button does, for players at a keyboard. It sits on the
/// button (or its panel), so the key works exactly while the button can be pressed.
/// </summary>
public sealed class ActionKey : Behaviour
{
    public Action? action;

    protected override void Update()
    {
        if (action is not null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) action();
    }
}
