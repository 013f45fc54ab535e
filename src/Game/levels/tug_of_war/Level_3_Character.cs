using Platform;
using Platform.Animation;

namespace Trelk.Levels.TugOfWar;

/// <summary>A member of either team: standing on the rope until it falls into the gap.</summary>
public sealed class Level_3_Character : Behaviour
{
    public bool active;
    public Animator? anim;

    protected override void Start()
    {
        active = true;
        anim = GameObject.GetComponent<Animator>();
    }
}
