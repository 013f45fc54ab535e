using System.Collections;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Platform.Tweening;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// The player on the glass bridge: deals the panes, shows the route once, turns taps into jumps,
/// offers the rows one by one and then the finish, and runs the win and the fall.
/// </summary>
public sealed class Level_4_Controller : Behaviour
{
    public const int RowCount = 7;
    public const float RouteAllLitSeconds = 1f;
    public const float CameraToPlaySeconds = 1f;
    public const float FinishTurnSeconds = 0.5f;
    public const float FinishCameraMoveSeconds = 0.6f;
    public const float FinishCameraTurnSeconds = 0.5f;
    public const float EndPanelDelay = 4f;
    public static readonly Vector3 FinishFacing = new(0f, -180f, 0f);
    /// <summary>What the player does when time runs out before the first jump: stands and watches the bridge go.</summary>
    public const string TimeOutOnPlatformState = "idle";

    public Level_4_Glass?[] list_glasses = Array.Empty<Level_4_Glass>();
    public int glass_layer;
    public int finish_layer;
    public List<MeshRenderer> list_true_glasses = new();
    public Material[] mats = Array.Empty<Material>();
    public float tm;
    public Camera? cam;
    public int actual_step;
    public bool game_run;
    public bool active_finish;
    public bool show_start;
    public bool start_game;
    public float power_jump;
    public float duration;
    public float fall_power;
    public GameObject? looseobj;
    public Vector3 mypos;
    private Rigidbody? rb;
    public Animator? anim;
    public GameObject? finish_pos;
    public Transform? my_cam;
    public Transform? cam_pos_1;
    public Transform? cam_pos_finish;
    private Sequence? sequence;
    public Ease ease;
    private Level_4_cam? cam_follow;
    public GameObject? Level_4_start_panel;
    public GameObject? win_panel;
    public GameObject? InGame_Panel;
    public GameObject? lose_panel;
    public ParticleBurst? confetti;

    // A jump is in the air: taps wait for its landing.
    private bool jump_in_flight;
    // The player has jumped off the start platform (onto the bridge, or to the finish).
    private bool left_platform;
    // The level has been decided (win, fall or time-out): the first outcome holds.
    private bool play_over;
    private Routine? route_display;

    /// <summary>A jump has started and not landed yet.</summary>
    public bool IsJumping => jump_in_flight;

    /// <summary>Won, fallen or out of time: nothing changes the outcome any more.</summary>
    public bool IsOver => play_over;

    /// <summary>The route display is running (from START until the camera heads for play).</summary>
    public bool IsShowingRoute => route_display is not null;

    protected override void Start()
    {
        cam_follow = FindObjectOfType<Level_4_cam>();
        rb = GameObject.GetComponent<Rigidbody>();
        anim = GameObject.GetComponent<Animator>();
        mypos = Transform.Position;
    }

    protected override void Update()
    {
        // The route shows once the start card is gone, so a player who has read it is watching.
        if (start_game && !show_start)
        {
            show_start = true;
            route_display = StartRoutine(manage_glasses(tm));
        }
        if (!game_run || !start_game || play_over) return;
        if (gamemanager.DeveloperKeys)
        {
            if (Input.GetKeyUp(Key.Z)) on_final();
            if (Input.GetKeyUp(Key.G)) RestartRouteDisplay();
            if (Input.GetKeyUp(Key.K)) get_next_step();
        }
        if (play_over) return;
        // Only a press on the world picks a pane: one on a button or a dialog is the UI's.
        if (Input.WorldPressed) choose_glass();
        // On a keyboard or a pad the left and right moves pick the pane of the row on offer, and up the finish.
        else if (Input.Pressed(InputAction.MoveLeft)) ChooseSide(0);
        else if (Input.Pressed(InputAction.MoveRight)) ChooseSide(1);
        else if (Input.Pressed(InputAction.MoveUp) && finish_pos is { ActiveInHierarchy: true }
                 && finish_pos.GetComponentInChildren<Collider>() is { } finish) JumpToFinish(finish.Transform);
    }

    // ---------------------------------------------------------------- the deal and the route display

    private IEnumerator manage_glasses(float tm)
    {
        actual_step = 0;
        list_true_glasses.Clear();
        int n = list_glasses.Length;
        for (int j = 0; j < n; j += 2)
        {
            var first = list_glasses[j];
            var second = j + 1 < n ? list_glasses[j + 1] : null;
            bool secondHolds = Random.Range(0, 2) == 1 && second is not null;
            if (first is not null) first.type = secondHolds ? glass_type.wrong_glass : glass_type.true_glass;
            if (second is not null) second.type = secondHolds ? glass_type.true_glass : glass_type.wrong_glass;
            if (Renderer(secondHolds ? second : first) is { } lit) list_true_glasses.Add(lit);
        }

        int i = 0;
        while (i < list_true_glasses.Count)
        {
            list_true_glasses[i].Material = mats[2];
            if (i > 0) list_true_glasses[i - 1].Material = mats[0];
            SoundManager.instance?.PlayOneShot(GameSounds.Chime, 1f, ShowChimePitch(i));
            yield return Wait(tm);
            if (i == list_true_glasses.Count - 1) list_true_glasses[i].Material = mats[0];
            i++;
        }
        for (int k = 0; k < list_true_glasses.Count; k++) list_true_glasses[k].Material = mats[2];
        yield return Wait(RouteAllLitSeconds);

        for (int k = 0; k < list_true_glasses.Count; k++) list_true_glasses[k].Material = mats[0];
        route_display = null;
        cam_to_player_pos();
    }

    // The show's chimes climb a pentatonic scale, one step a row.
    private static readonly int[] ShowChimeSteps = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21];

    private static float ShowChimePitch(int row) => MathF.Pow(2f, ShowChimeSteps[row % ShowChimeSteps.Length] / 12f);

    // A second route display replaces the first: the old one, its camera move and the offered row go.
    private void RestartRouteDisplay()
    {
        if (route_display is not null) StopRoutine(route_display);
        sequence?.Kill();
        RestAllPanes();
        route_display = StartRoutine(manage_glasses(tm));
    }

    public void cam_to_player_pos()
    {
        if (my_cam is null || cam_pos_1 is null) return;
        var tweens = Engine.Tweens;
        sequence = tweens.Sequence();
        sequence.Append(tweens.Move(my_cam, cam_pos_1.Position, CameraToPlaySeconds).SetEase(ease))
            .Join(tweens.Rotate(my_cam, cam_pos_1.EulerAngles, CameraToPlaySeconds).SetEase(ease))
            .OnComplete(get_next_step);
    }

    // ---------------------------------------------------------------- rows and taps

    public void get_next_step()
    {
        if (!game_run || play_over) return;
        if (!show_start)
        {
            show_start = true;
            Level_4_start_panel?.SetActive(true);
        }
        if (cam_follow is not null && !cam_follow.is_active) cam_follow.start_follow();
        // The clock runs from the first row on offer: the route display is not part of the crossing.
        if (actual_step == 0 && start_game && FindObjectOfType<Level_4_Timer>() is { } clock) clock.active = true;
        if (actual_step == RowCount)
        {
            active_finish = true;
            finish_pos?.SetActive(true);
            RestAllPanes();
            return;
        }
        anim?.Play("idle_glass");
        RestAllPanes();
        for (int k = 2 * actual_step; k <= 2 * actual_step + 1; k++)
        {
            if (k >= list_glasses.Length || list_glasses[k] is not { } pane) continue;
            if (Renderer(pane) is { } r) r.Material = mats[1];
            pane.is_active = true;
        }
        actual_step++;
    }

    public void choose_glass()
    {
        if (cam is null || jump_in_flight || play_over) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        var physics = Engine.Physics;
        if (physics.Raycast(ray, out var hit, float.PositiveInfinity, glass_layer))
        {
            Choose(hit.GameObject.GetComponent<Level_4_Glass>());
            return;
        }
        if (physics.Raycast(ray, out hit, float.PositiveInfinity, finish_layer)) JumpToFinish(hit.Transform);
    }

    private void Choose(Level_4_Glass? pane)
    {
        if (pane is null || !pane.is_active || jump_in_flight || play_over) return;
        if (pane.type == glass_type.wrong_glass) jumping(pane.JumpPoint, false, pane);
        else jumping(pane.JumpPoint, true, null);
    }

    private void ChooseSide(int side)
    {
        int k = 2 * (actual_step - 1) + side;
        if (actual_step >= 1 && k < list_glasses.Length) Choose(list_glasses[k]);
    }

    // The finish's landing point is the first child of the object that was hit.
    private void JumpToFinish(Transform finish)
    {
        if (finish.ChildCount == 0 || jump_in_flight || play_over) return;
        var landing = finish.GetChild(0).Position;
        finish_pos?.SetActive(false);
        jump_in_flight = true;
        left_platform = true;
        Engine.Tweens.Jump(Transform, landing, power_jump, 1, duration).OnComplete(LandOnFinish);
    }

    public void jumping(Vector3 vec, bool bl, Level_4_Glass? glass_sc)
    {
        anim?.Play("jump");
        jump_in_flight = true;
        left_platform = true;
        Engine.Tweens.Jump(Transform, vec, power_jump, 1, duration).OnComplete(() =>
        {
            jump_in_flight = false;
            if (play_over) return;
            if (bl) SoundManager.instance?.PlayVaried(GameSounds.Step);
            if (bl) get_next_step();
            else on_player_fall(glass_sc);
        });
    }

    private void LandOnFinish()
    {
        jump_in_flight = false;
        SoundManager.instance?.PlayVaried(GameSounds.Step);
        on_final();
    }

    /// <summary>Kept for the scene's event wiring: offers the next row.</summary>
    public void on_success() => get_next_step();

    // ---------------------------------------------------------------- the endings

    public void on_player_fall(Level_4_Glass? glass_sc)
    {
        if (play_over) return;
        play_over = true;
        Log.Write("lose worng");
        LevelEnding.Lose(this, GlassBridgeScene.WrongPaneReason);
        SoundManager.instance?.PlayOneShot(GameSounds.Crack);
        SoundManager.instance?.PlayOneShot(GameSounds.Shatter);
        SoundManager.instance?.PlayVaried(GameSounds.Scream);
        SoundManager.instance?.Outcome(won: false);
        StartRoutine(lose_panel_wait());
        StopCountdown();
        RestAllPanes();
        glass_sc?.Shatter();
        game_run = false;
        anim?.Play("fall");
        Drop();
    }

    private IEnumerator lose_panel_wait()
    {
        SoundManager.instance?.Play("hit2");
        yield return Wait(EndPanelDelay);

        SoundManager.instance?.Play("lose");
        looseobj?.SetActive(true);
        lose_panel?.SetActive(true);
        InGame_Panel?.SetActive(false);
    }

    public void on_final()
    {
        if (play_over) return;
        play_over = true;
        confetti?.Play();
        game_run = false;
        SoundManager.instance?.Outcome(won: true);
        // The follow stops before the finish camera moves, so the two never pull the camera apart.
        cam_follow?.stop_follow();

        anim?.Play("happy");
        var tweens = Engine.Tweens;
        tweens.Rotate(Transform, FinishFacing, FinishTurnSeconds).SetEase(ease);
        if (my_cam is not null && cam_pos_finish is not null)
        {
            sequence = tweens.Sequence();
            sequence.Append(tweens.Move(my_cam, cam_pos_finish.Position, FinishCameraMoveSeconds).SetEase(ease))
                .Append(tweens.Rotate(my_cam, cam_pos_finish.EulerAngles, FinishCameraTurnSeconds).SetEase(ease))
                .OnComplete(break_all_glasses_finish);
        }
        else
        {
            break_all_glasses_finish();
        }
        StartRoutine(win_panel_wait());
    }

    private IEnumerator win_panel_wait()
    {
        Log.Write("wiin");
        StopCountdown();
        if (FindObjectOfType<Level_4_Timer>() is { } clock)
            LevelEnding.Win(this, "Across with " + LevelEnding.SecondsLeft(clock.total_time) + " s to spare.");
        yield return Wait(EndPanelDelay);

        SoundManager.instance?.Play("win");
        win_panel?.SetActive(true);
        InGame_Panel?.SetActive(false);
    }

    public void break_all_glasses_finish()
    {
        foreach (var pane in Engine.FindObjectsOfType<Level_4_Glass>()) pane.Shatter();
        SoundManager.instance?.PlayOneShot(GameSounds.Shatter);
    }

    public void break_all_glasses_and_player_fall_timeOut()
    {
        if (play_over) return;
        // Time is up: play ends here, and the jump in the air (if any) never lands.
        play_over = true;
        LevelEnding.Lose(this, GlassBridgeScene.TimeUpReason);
        Engine.Tweens.Kill(Transform);
        jump_in_flight = false;
        RestAllPanes();
        break_all_glasses_finish();
        SoundManager.instance?.Outcome(won: false);
        // Still on the start platform: the bridge goes, the platform holds the player.
        if (!left_platform)
        {
            anim?.Play(TimeOutOnPlatformState);
            return;
        }
        SoundManager.instance?.PlayVaried(GameSounds.Scream);
        anim?.Play("fall");
        Drop();
    }

    // ---------------------------------------------------------------- helpers

    private void Drop()
    {
        if (rb is null) return;
        rb.IsKinematic = false;
        rb.AddForce(Vector3.UnitY * -fall_power, ForceMode.Impulse);
    }

    private void StopCountdown()
    {
        if (FindObjectOfType<Level_4_Timer>() is { } timer) timer.active = false;
    }

    private void RestAllPanes()
    {
        for (int k = 0; k < list_glasses.Length; k++)
        {
            if (list_glasses[k] is not { } pane) continue;
            if (Renderer(pane) is { } r) r.Material = mats[0];
            pane.is_active = false;
        }
    }

    private static MeshRenderer? Renderer(Level_4_Glass? pane) => pane?.GameObject.GetComponent<MeshRenderer>();
}
