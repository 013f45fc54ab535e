using Platform;
using Platform.Physics;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// The trigger volume in the gap: a team member carried into it falls, which weakens its team's
/// pull and strengthens the other's, and may end the match.
/// </summary>
public sealed class Level_3_DeadZone : Behaviour
{
    public const string PlayerTag = "lvl3_pl";
    public const string EnemyTag = "lvl3_enm";
    public const float DestroyDelay = 4f;

    private Level_3_Conroller? control_script;

    protected override void Start() => control_script = FindObjectOfType<Level_3_Conroller>();

    protected override void OnTriggerEnter(Collision other)
    {
        var ctr = control_script;
        if (ctr is null || !ctr.game_run) return;
        var member = other.GameObject;
        bool player = member.Tag == PlayerTag;
        if (!player && member.Tag != EnemyTag) return;
        // Anything else that carries a team's tag (a prop, a stray collider) is not a member.
        if (member.GetComponent<Level_3_Character>() is not { active: true } character) return;

        character.active = false;
        character.anim?.Play("fall");
        SoundManager.instance?.PlayVaried(GameSounds.Scream, 1f, 0.15f);
        (player ? ctr.players : ctr.enemies).Remove(member);
        // Off the rope: it drops where it is instead of sliding on with the assembly.
        member.Transform.SetParent(null, worldPositionStays: true);
        if (member.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        float shift = player ? -Level_3_Conroller.SpeedShiftPerFall : Level_3_Conroller.SpeedShiftPerFall;
        ctr.rope_back_speed += shift;
        ctr.rope_forward_speed -= shift;
        Engine.Destroy(member, DestroyDelay);
        if (player) ctr.check_lose();
        else ctr.check_win();
    }
}
