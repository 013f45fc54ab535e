using Platform;

namespace Trelk.Levels.Marbles;

/// <summary>Space or Enter presses THROW, for players at a keyboard.</summary>
public sealed class ThrowKey : Behaviour
{
    public barpwr? bar;

    protected override void Update()
    {
        if (bar is not null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) bar.multicoins();
    }
}
