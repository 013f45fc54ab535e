using Platform;
using Platform.Tweening;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// One lidded box on the table. It picks its candy before the first frame; when chosen it hides the
/// other boxes, flies the camera over itself and slides its lid away, then shows the countdown panel.
/// </summary>
public sealed class Level_5_boxControl : Behaviour
{
    public const float CameraSeconds = 1f;
    public const float CoverSeconds = 0.6f;

    public Level_5_Control_Dalgona?[] list_control_dalgona = Array.Empty<Level_5_Control_Dalgona?>();
    public Transform? cam_pos;
    public Camera? cam;
    public Transform? box_cover;
    public Transform? cover_pos_to_move;
    public Level_5_Control_Dalgona? control_dalgona_chosen;
    public GameObject?[] other_boxes = Array.Empty<GameObject?>();
    public GameObject? txt_choose_case;
    private Sequence? sequence;
    public Ease ease = Ease.InOutSine;
    public GameObject? panel_timer;

    protected override void Start()
    {
        // The scene builder refuses a box with nothing in it; a box made some other way stays empty.
        if (list_control_dalgona.Length == 0) return;
        control_dalgona_chosen = list_control_dalgona[Random.Range(0, list_control_dalgona.Length)];
    }

    public void show_dagona() => control_dalgona_chosen?.GameObject.SetActive(true);

    public Level_5_Control_Dalgona? get_active_dalgona() => control_dalgona_chosen;

    public void hide_other_boxes()
    {
        foreach (var box in other_boxes) box?.SetActive(false);
    }

    public void hide_msg_choose_box() => txt_choose_case?.SetActive(false);

    public void move_cam_move_cover()
    {
        sequence = Engine.Tweens.Sequence();
        if (cam is not null && cam_pos is not null)
            sequence.Append(Engine.Tweens.Move(cam.Transform, cam_pos.Position, CameraSeconds).SetEase(ease));
        sequence.AppendCallback(static () => Trelk.Shell.SoundManager.instance?.PlayOneShot(Trelk.Content.GameSounds.BoxOpen));
        if (box_cover is not null && cover_pos_to_move is not null)
            sequence.Append(Engine.Tweens.Move(box_cover, cover_pos_to_move.Position, CoverSeconds).SetEase(ease));
        sequence.OnComplete(() => panel_timer?.SetActive(true));
    }
}
