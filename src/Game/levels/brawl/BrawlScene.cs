using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Brawl;

/// <summary>
/// Build index 2: a walled arena, the player's fighter in a ring of rivals who all fight the
/// fighter nearest to them, every fighter with a gauge over its head; the follow camera; the HUD
/// with the countdown, the joystick and the kick button over it.
/// </summary>
public static class BrawlScene
{
    public const int BuildIndex = 2;

    // Tuned values. The player runs at 4.2 units a second (the stick's velocity, less the body's
    // drag), the rivals at 2.95 to 3.45: a player who keeps moving leaves them behind, and one who
    // kicks back empties a rival's gauge in six kicks. Three rivals come for the player at once, all
    // from ahead, the rest square up in pairs and hunt the player as they thin out. The player
    // starts with a gauge under two thirds full (each kick taken costs about 0.015), so one who
    // freezes or wanders about is caught before the 75 s are up.
    public const float MoveSpeed = 294f;      // × the 0.02 s step ÷ (1 + drag × step): 4.2 units a second
    public const float PlayerDrag = 20f;      // a body let go (fallen, or the winner) stops in a few steps
    public const float Countdown = 75f;
    public const float PlayerHealth = 0.6f;  // the player's gauge at the start
    public const float ArenaHalfWidth = 7f;
    public const float ArenaHalfDepth = 10f;
    public const float WallHeight = 1.1f;
    public const float FighterHalfWidth = 0.3f;
    public const float NavCellSize = 0.5f;
    public const int RivalCount = 12;
    public const float RivalSpeed = 3.2f;
    public const float RivalSpeedSpread = 0.5f;
    public const float RivalStoppingDistance = 0.58f;
    public const int InnerRingCount = 3;
    public const float RingInner = 3.5f;
    public const float InnerArcStep = 1.2f;       // radians between the inner rivals, all ahead of the player
    public const float PairRingX = 5.2f;
    public const float PairRingZ = 7.5f;
    public const float PairGap = 1.6f;
    public const float RivalSpacing = 0.45f;
    public static readonly Vector3 PlayerStart = Vector3.Zero;
    public static readonly Vector3 CameraOffset = new(0f, 16f, -11f);
    public const float CameraPitch = 55f;
    public const float CameraSpeed = 4f;
    public const float GaugeScale = 0.6f;
    public const float RivalGaugeHeight = 2.2f;
    public const float RivalNameHeight = 2.5f;
    public const float PlayerGaugeHeight = 2.75f;   // above the "YOU" label

    public const string KickButton = "KickButton";
    public static readonly Vector2 KickButtonPosition = new(-110, 360);
    public static readonly Vector2 KickButtonSize = new(280, 280);
    public static readonly Vector2 JoystickRest = new(0.3f, 0.28f);

    private static readonly Color Sky = Palette.Brawl.Sky;

    public const string KnockedOutReason = "The rivals' kicks emptied your gauge.";

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Brawl");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(58, -30, 0), Palette.Brawl.Sunlight, Palette.Brawl.Ambient);

        BrawlArena.Build(engine, content);
        var player = BrawlCrowd.BuildPlayer(engine, content);
        BrawlCrowd.BuildRivals(engine, content, RivalCount);
        content.AddComponent<LabelDeclutter>();

        var camera = LevelSceneKit.AddCamera(engine, PlayerStart + CameraOffset, new Vector3(CameraPitch, 0, 0), 60f, Sky);
        camera.GameObject.AddComponent<BrawlCamera>().speed = CameraSpeed;

        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Brawl",
            Hint = "Everyone fights everyone. Keep moving, kick back (Space) and be standing at the end!",
            OnStart = h => h.btnstart2(),
            LoseReasons = new[] { KnockedOutReason },
            WinTitle = "STILL STANDING!",
            Countdown = Countdown,
            GameplayVisibleAtStart = true,
            BloodEffect = EffectsKit.BloodPrefab,
            WinEffect = EffectsKit.Confetti(camera),
        });
        var panel = hud.gameplaypanel!;
        player.joystick = UiKit.Joystick(panel, "Joystick");
        player.joystick.RestPosition = JoystickRest;
        // Over the joystick's zone, so a press on it kicks instead of moving the stick.
        var kick = UiKit.Button(panel, KickButton, "KICK", UiAnchor.BottomRight, KickButtonPosition, player.kicking,
            KickButtonSize, UiTheme.Primary);
        kick.GameObject.GetComponent<UiImage>()!.Shape = ImageShape.Ellipse;
        kick.GameObject.AddComponent<ActionKey>().action = player.kicking;
        kick.Shortcut = InputAction.Action;
        // The clock is the pill alone: the big centre figure belongs to the first level.
        if (hud.txtpr is not null) hud.txtpr.Text = "";
    }
}
