using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Effects;
using Platform.Physics;
using Platform.Tweening;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.GlassBridge;

/// <summary>
/// Build index 4: seven rows of two glass panes strung between a start and a finish platform high
/// above a deep hall, the player on the start platform, the camera that shows the route and then
/// follows, and the HUD with the countdown.
/// </summary>
public static partial class GlassBridgeScene
{
    public const int BuildIndex = 4;

    // Tuned values. The route shows for 7 × 0.7 + 1 = 5.9 s; a player who remembers it needs about
    // 1 s a row (a look, a tap, a 0.55 s jump), some 9 s for the bridge and the finish, so the 30 s
    // clock leaves well over half to spare while a player who hesitates at every row still gets across.
    public const float RouteSecondsPerPane = 0.7f;
    public const float TotalTime = 30f;
    public const float CountStep = 1f;
    public const float JumpHeight = 1.1f;
    public const float JumpSeconds = 0.55f;
    public const float FallPower = 4f;
    public const float FollowSeconds = 0.8f;
    public const float ShardSpeed = 1.2f;
    public const float PlayerDrag = 0.2f;
    public const float YouLabelUnit = 0.0065f;
    public const Ease CameraEase = Ease.InOutSine;
    public const Ease FollowEase = Ease.OutQuad;

    public const int GlassLayer = 8;
    public const int FinishLayer = 9;

    // The bridge: rows along +Z, the two panes of a row either side of the centre line.
    public const int Rows = Level_4_Controller.RowCount;
    public const float PaneWidth = 1.5f;
    public const float PaneDepth = 1.5f;
    public const float PaneThickness = 0.1f;
    public const float PaneX = 1.0f;
    public const float FirstRowZ = 2.6f;
    public const float RowSpacing = 2.4f;
    public const float DeckY = 0f;                 // pane centres
    public const float PlatformTop = PaneThickness / 2f;
    public const float StartPlatformFront = 1.0f;  // z of the start platform's edge towards the bridge
    public const float PitFloorY = -24f;

    public static float RowZ(int row) => FirstRowZ + row * RowSpacing;
    public static float LastRowZ => RowZ(Rows - 1);
    public static float FinishPlatformBack => LastRowZ + PaneDepth / 2f + 0.9f;
    public static float FinishPadZ => FinishPlatformBack + 2.1f;

    public static readonly Vector3 PlayerStart = new(0f, PlatformTop, -0.8f);

    // Camera poses: the route overview, play (behind the player) and the finish view.
    public static readonly Vector3 OverviewPosition = new(0f, 17.5f, -6.2f);
    public static readonly Vector3 OverviewEuler = new(49f, 0f, 0f);
    public static readonly Vector3 PlayPosition = new(0f, 4.4f, -6.6f);
    public static readonly Vector3 PlayEuler = new(27f, 0f, 0f);
    public static Vector3 FinishCameraPosition => new(3.4f, 6.6f, FinishPadZ - 9f);
    public static readonly Vector3 FinishCameraEuler = new(32f, -20f, 0f);

    public const string RouteHintName = "RouteHint";

    // The ways to lose, as the lose panel says them.
    public const string WrongPaneReason = "You stepped on a weak pane.";
    public const string TimeUpReason = "Time ran out before you crossed.";

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Glass Bridge");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(48, -28, 0), Palette.WarmSun, Palette.GlassBridge.Ambient);

        var looks = PaneLooks();
        var panes = BuildBridge(engine, content, looks[0]);
        BuildPlatforms(engine, content);
        BuildHall(engine, content);
        var finish = BuildFinish(engine, content);
        BuildCrowd(engine, content);

        var camera = LevelSceneKit.AddCamera(engine, OverviewPosition, OverviewEuler, 60f, Sky);
        var poses = engine.CreateObject("CameraPoses", content);
        var playPose = Pose(engine, poses, "PlayPose", PlayPosition, PlayEuler);
        var finishPose = Pose(engine, poses, "FinishPose", FinishCameraPosition, FinishCameraEuler);

        var player = BuildPlayer(engine, content);
        var follow = camera.GameObject.AddComponent<Level_4_cam>();
        follow.target = player.Transform;
        follow.speed_cam = FollowSeconds;
        follow.ease = FollowEase;

        // The house confetti over the finish pad, played by the controller on the win.
        var burst = EffectsKit.ConfettiToPlay(content, new Vector3(0f, 0.3f, FinishPadZ + 1.2f));
        burst.FloorHeight = PlatformTop;

        var ctl = player.AddComponent<Level_4_Controller>();
        var hud = BuildHud(engine, ctl, out var timer, out var loseFlash);

        ctl.list_glasses = panes;
        ctl.glass_layer = LayerMask.Of(GlassLayer);
        ctl.finish_layer = LayerMask.Of(FinishLayer);
        ctl.mats = looks;
        ctl.tm = RouteSecondsPerPane;
        ctl.cam = camera;
        ctl.game_run = true;
        ctl.power_jump = JumpHeight;
        ctl.duration = JumpSeconds;
        ctl.fall_power = FallPower;
        ctl.looseobj = loseFlash;
        ctl.finish_pos = finish;
        ctl.my_cam = camera.Transform;
        ctl.cam_pos_1 = playPose;
        ctl.cam_pos_finish = finishPose;
        ctl.ease = CameraEase;
        ctl.Level_4_start_panel = hud.startpanel;
        var (win, lose) = HudBuilder.EndPanels(hud);
        ctl.win_panel = win;
        ctl.InGame_Panel = hud.gameplaypanel;
        ctl.lose_panel = lose;
        ctl.confetti = burst;

        timer.lose_panel = lose;
        timer.InGame_panel = hud.gameplaypanel;

        CheckBridge(engine, ctl);
    }

    /// <summary>
    /// The bridge's scene data must hold together: every collider on a pane layer is a pane, every
    /// finish has its landing point, and the three pane looks are there. One clear error otherwise.
    /// </summary>
    public static void CheckBridge(Engine engine, Level_4_Controller ctl)
    {
        if (ctl.mats.Length < 3)
            throw new InvalidOperationException($"Glass bridge: the controller needs three pane looks (rest, offered, lit), it has {ctl.mats.Length}");
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.GetComponent<Collider>() is null) continue;
            if (LayerMask.Contains(ctl.glass_layer, o.Layer) && o.GetComponent<Level_4_Glass>() is null)
                throw new InvalidOperationException($"Glass bridge: '{o.Name}' has a collider on a pane layer but no Level_4_Glass");
            if (LayerMask.Contains(ctl.finish_layer, o.Layer) && o.Transform.ChildCount == 0)
                throw new InvalidOperationException($"Glass bridge: the finish '{o.Name}' has no landing point (its first child)");
        }
        for (int k = 0; k < ctl.list_glasses.Length; k++)
            if (ctl.list_glasses[k] is null)
                throw new InvalidOperationException($"Glass bridge: pane {k} of the bridge is missing");
    }

    // ---------------------------------------------------------------- the player and the HUD

    private static GameObject BuildPlayer(Engine engine, GameObject content)
    {
        var o = CharacterKit.Player(engine, content, PlayerStart, PlayerDrag);
        // Carried by its jumps until it falls: then gravity takes it.
        var rb = o.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rb.UseGravity = true;
        // The camera is close on the bridge: a smaller label than over a crowd.
        if (o.Find(CharacterKit.YouLabelName)?.GetComponent<Canvas>() is { } label) label.WorldUnitSize = YouLabelUnit;
        o.GetComponent<Animator>()!.Play("idle_glass");
        return o;
    }

    private static UiManager BuildHud(Engine engine, Level_4_Controller ctl, out Level_4_Timer timer, out GameObject loseFlash)
    {
        // Below the HUD: a red wash behind the lose panel when the player falls.
        var flashCanvas = UiKit.ScreenCanvas(engine, "FallCanvas", sortOrder: 5).GameObject;
        var flash = UiKit.Panel(flashCanvas, "LoseFlash", Palette.GlassBridge.LoseFlash);
        flash.RaycastTarget = false;
        loseFlash = flash.GameObject;
        loseFlash.SetActive(false);

        var ui = engine.CreateObject("Level4Ui").AddComponent<Level_4_Ui>();
        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Glass Bridge",
            Hint = "One pane of every pair breaks. Tap the glowing pane you saw lit (or use the arrow keys) to jump, row by row.",
            OnStart = _ => ui.btn_start(),
            // The start card comes first: the route shows once it is gone. The clock is the level's own.
            Rule = "Watch first: the safe panes light up once, then you cross.",
            Countdown = TotalTime,
            LoseReasons = new[] { WrongPaneReason, TimeUpReason },
            WinTitle = "ACROSS!",
        });
        HudBuilder.ShowTimer(hud, TotalTime);

        var hint = UiKit.Card(hud.GameObject, RouteHintName, new Vector2(0, 690), new Vector2(860, 130), Palette.GlassBridge.RouteHintCard);
        hint.RaycastTarget = false;
        UiKit.Label(hint.GameObject, "Text", "REMEMBER THE SAFE PANES", UiAnchor.Center, Vector2.Zero, new Vector2(820, 120), 56,
            UiTheme.Accent);
        var watcher = hud.GameObject.AddComponent<RouteHint>();
        watcher.controller = ctl;
        watcher.banner = hint.GameObject;
        hint.GameObject.SetActive(false);

        timer = engine.CreateObject("Level4Timer").AddComponent<Level_4_Timer>();
        timer.text_timer = hud.timershow;
        timer.total_time = TotalTime;
        timer.max_time = CountStep;

        ui.panel_InGame = hud.gameplaypanel;
        ui.panel_start = hud.startpanel;
        ui.timer_script = timer;
        return hud;
    }

    private static Transform Pose(Engine engine, GameObject parent, string name, Vector3 position, Vector3 euler)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.Transform;
    }
}
