using Platform;

namespace Trelk.Levels.FinalDuel;

/// <summary>On the fight panel: Space or Enter does what the kick button does, for players at a keyboard.</summary>
public sealed class KickKey : Behaviour
{
    public endplayerctr? fighter;

    protected override void Update()
    {
        if (fighter is not null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) fighter.kicking();
    }
}
