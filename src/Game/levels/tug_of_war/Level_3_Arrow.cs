using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// The pull gauge: each tap pushes the arrow along the bar, which slides back on its own; the
/// target hops from stop to stop. While the arrow sits within <see cref="dist_between_arrows"/> of
/// the target the bar shows its in-window look and the player's team may pull.
/// </summary>
public sealed class Level_3_Arrow : Behaviour
{
    /// <summary>Fill amount is the arrow's distance from the bar's start over this many UI units.</summary>
    public const float FullBarUnits = 500f;

    /// <summary>
    /// A tap pushes the arrow by what <see cref="arrow_forward_speed"/> gives over one frame of this
    /// length, whatever the frame rate: the same taps pull the same at 30, 60 or 144 frames a second.
    /// </summary>
    public const float TapFrameSeconds = 1f / 60f;

    /// <summary>A travelling target closer than this to its stop snaps onto it.</summary>
    public const float SnapDistance = 0.02f;

    public float arrow_back_speed;
    public float arrow_forward_speed;
    public float max_dist_arrow;
    public float min_dist_arrow;
    public float dist_between_arrows;
    public Transform? pos_min_arrow;
    public UiImage? filled_bg;
    public Transform? target;
    public Color[] clrs = null!;
    public Transform[] list_target_positions = null!;
    public UiImage? red_bg;
    public UiImage? white_bg;
    public int actual_pos;
    public float timer;
    public float max_time;
    public float speed_target;
    public bool can_move;
    private Level_3_Conroller? control_script;

    protected override void Start() => control_script = FindObjectOfType<Level_3_Conroller>();

    protected override void Update()
    {
        bool tap = TapBegan();
        if (tap) MoveArrow(arrow_forward_speed * TapFrameSeconds);
        else decrease_on_x_arrow();
        filled_bar();
        check_between_arrows();
        if (tap && control_script is { game_run: true } c)
            SoundManager.instance?.PlayVaried(c.can_pull ? GameSounds.Pull : GameSounds.Miss);
        change_target_position();
    }

    // Only a press that begins on the world counts: one on a button, the banner or a dialog does not.
    // The action key (Space) or the pad's A does the same.
    private bool TapBegan() =>
        Input.WorldPressed || Input.Pressed(InputAction.Action);

    public void decrease_on_x_arrow() => MoveArrow(-arrow_back_speed * Time.DeltaTime);

    private void MoveArrow(float dx)
    {
        var p = Transform.LocalPosition;
        float x = Math.Clamp(p.X + dx, min_dist_arrow, max_dist_arrow);
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void filled_bar()
    {
        if (filled_bg is null || pos_min_arrow is null) return;
        filled_bg.FillAmount = Vector2.Distance(Flat(pos_min_arrow.LocalPosition), Flat(Transform.LocalPosition)) / FullBarUnits;
    }

    public void check_between_arrows()
    {
        if (target is null) return;
        float tx = target.LocalPosition.X;
        float ax = Transform.LocalPosition.X;
        bool inside = tx - dist_between_arrows <= ax && ax <= tx + dist_between_arrows;
        red_bg?.GameObject.SetActive(!inside);
        white_bg?.GameObject.SetActive(inside);
        if (filled_bg is not null) filled_bg.Color = clrs[inside ? 1 : 0];
        if (control_script is not null) control_script.can_pull = inside;
    }

    public void change_target_position()
    {
        if (target is null) return;
        var d = Flat(list_target_positions[actual_pos].LocalPosition);
        var c = Flat(target.LocalPosition);
        if (timer >= max_time)
        {
            can_move = true;
            actual_pos++;
            timer = 0f;
            // Back to the first stop on reaching the last index: the last stop is never a destination.
            if (actual_pos >= list_target_positions.Length - 1) actual_pos = 0;
            return;
        }
        timer += Time.DeltaTime;
        if (!can_move) return;
        float dist = Vector2.Distance(c, d);
        if (dist <= SnapDistance)
        {
            can_move = false;
            target.LocalPosition = new Vector3(d.X, d.Y, 0f);
        }
        else
        {
            var n = Motion.MoveTowards(c, d, speed_target * Time.DeltaTime);
            target.LocalPosition = new Vector3(n.X, n.Y, 0f);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
