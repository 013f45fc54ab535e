using Platform;
using Platform.Animation;
using Platform.Tweening;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// The end-of-level camera: flies to the win or the lose viewpoint, hides the figure that does not
/// react, and when it arrives the other one cheers ("happy") or draws ("pistol").
/// </summary>
public sealed class Level_5_cam : Behaviour
{
    public const float MoveSeconds = 1f;
    public const float TurnSeconds = 0.5f;
    public const string EnemyTag = "enemy";

    public Transform? win_cam_pos;
    public Transform? lose_cam_pos;
    private Sequence? sequence;
    public Ease ease = Ease.InOutSine;
    public Animator? anim_player;
    public Animator? anim_enemy;

    protected override void Start()
    {
        anim_player = Engine.FindWithTag(CharacterKit.PlayerTag)?.GetComponent<Animator>();
        anim_enemy = Engine.FindWithTag(EnemyTag)?.GetComponent<Animator>();
    }

    public void win_move()
    {
        Fly(win_cam_pos, animate_player);
        anim_enemy?.GameObject.SetActive(false);
    }

    public void lose_move()
    {
        Fly(lose_cam_pos, animate_enemy);
        anim_player?.GameObject.SetActive(false);
    }

    public void animate_player() => anim_player?.Play("happy");

    public void animate_enemy() => anim_enemy?.Play("pistol");

    private void Fly(Transform? target, Action arrived)
    {
        // A later ending replaces an earlier one: its flight stops and both figures are back.
        sequence?.Kill();
        anim_player?.GameObject.SetActive(true);
        anim_enemy?.GameObject.SetActive(true);
        if (target is null) return;
        var euler = target.EulerAngles;
        sequence = Engine.Tweens.Sequence()
            .Append(Engine.Tweens.Move(Transform, target.Position, MoveSeconds).SetEase(ease))
            .Join(Engine.Tweens.Rotate(Transform, euler, TurnSeconds).SetEase(ease));
        sequence.OnComplete(arrived);
    }
}
