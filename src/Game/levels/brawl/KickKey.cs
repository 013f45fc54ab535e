using Platform;

namespace Trelk.Levels.Brawl;

/// <summary>The keyboard's kick: Space does what the kick button on screen does, while that button shows.</summary>
public sealed class KickKey : Behaviour
{
    public const Key KickKeyCode = Key.Space;

    public lvl2playerctr? player;

    protected override void Update()
    {
        if (player is not null && Input.GetKeyDown(KickKeyCode)) player.kicking();
    }
}
