using Platform;

namespace Trelk.Levels.Brawl;

/// <summary>On the fight panel: Space or Enter does what the kick button does, for players at a keyboard.</summary>
public sealed class KickKey : Behaviour
{
    public lvl2playerctr? player;

    protected override void Update()
    {
        if (player is not null && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))) player.kicking();
    }
}
