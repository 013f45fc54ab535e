using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.RedLight;

/// <summary>
/// Build index 1: a long sandy field between painted walls, the start line and the finish, the doll
/// before her sun board at the far end, a crowd of rivals with the player's runner among them, the follow
/// camera, the HUD with the red bar, the joystick and the rating prompt.
/// </summary>
public static partial class RedLightScene
{
    public const int BuildIndex = 1;

    // Tuned values. The runner needs about 14.5 s of green light for the 65 units to the finish: a
    // player who stops at every watch gets there in the fifth or sixth song (about 40-47 s), one who
    // keeps running is caught at the end of the first song (4.7 s, some 21 units out), and the clock
    // leaves over 20 s to spare. The runner is a little quicker than the rivals (3 to 4 units a second).
    public const float MoveSpeed = 225f;      // × the 0.02 s step: 4.5 units a second at full stick
    public const float RunnerDrag = 20f;      // ground friction: a body let go (shot, or at the finish) stops in a few steps
    public const float MaxX = 12.5f;
    public const float MaxZ = 34f;
    public const float Countdown = 70f;
    public const float FirstSong = Content.GameSounds.SongSeconds;
    public const float CameraSpeed = 4f;

    public const float StartLineZ = -30f;
    public const float FinishLineZ = 30.5f;
    public const float DollZ = 43f;
    public const float FieldHalfWidth = 14.5f;
    public static readonly Vector3 RunnerStart = new(0f, 0f, -34.2f);
    // High and far enough back that near the finish the doll's face shows below the HUD's top strip,
    // with the runner where it was on screen (three quarters down).
    public static readonly Vector3 CameraOffset = new(0f, 7f, -12f);
    public const float CameraPitch = 12f;

    public static readonly Vector2 JoystickRest = new(0.8f, 0.34f);

    public const int RivalColumns = 10;
    public const int RivalRows = 5;

    public const float RivalDrag = 8f;

    private static readonly Color Sky = Palette.ClearSky;
    private static readonly Color Sand = Palette.RedLight.Sand;
    private static readonly Color SandDark = Palette.RedLight.SandDark;
    private static readonly Color WallTrim = Palette.Cream;
    private static readonly Color LineWhite = Palette.RedLight.LineWhite;
    private static readonly Color FinishRed = Palette.Coral;

    // The ways to lose, as the lose panel says them.
    public const string CaughtReason = "You moved while the doll was watching.";
    public const string TimeUpReason = "Time ran out before you reached the finish.";

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Red Light");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(52, -35, 0), Palette.RedLight.Sunlight, Palette.RedLight.Ambient);

        BuildField(engine, content);
        BuildDoll(engine, content);
        BuildTree(engine, content);
        BuildGuards(engine, content);

        var player = BuildRunner(engine, content);
        BuildCrowd(engine, content);

        var camera = LevelSceneKit.AddCamera(engine, RunnerStart + CameraOffset, new Vector3(CameraPitch, 0, 0), 60f, Sky);
        camera.GameObject.AddComponent<camfollow>().speed = CameraSpeed;

        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Red Light",
            Hint = "Run to the finish while the doll sings. Freeze the moment she turns!",
            Controls = HudBuilder.DesktopControls,
            LoseReasons = new[] { CaughtReason, TimeUpReason },
            OnStart = h => h.btnstart(),
            Countdown = Countdown,
            RedLight = true,
            // The clock and the red bar are on screen from the start, waiting for the run.
            GameplayVisibleAtStart = true,
            Tutorial = "Hold the joystick to run while the doll sings: that is the green light.\n" +
                       "On a computer, drag with the mouse, or use WASD or the arrow keys, or a gamepad's stick.\n" +
                       "When the red bar is full she turns round. Let go and stand still!\n" +
                       "Anyone who moves while she watches is out.\n" +
                       "Cross the finish line before the clock runs out.",
            OnTutorialOk = h => h.Okay(),
            BloodEffect = EffectsKit.BloodPrefab,
            WinEffect = EffectsKit.Confetti(camera),
        });
        player.joystick = UiKit.Joystick(hud.gameplaypanel!, "Joystick");
        // At rest it waits off to the side, clear of the runner in the middle lane; a press puts it under the finger.
        player.joystick.RestPosition = JoystickRest;
        var prompt = RatingPrompt.Build(engine, player);
        player.ratepop = prompt.Pop;
        player.feedback = prompt.Feedback;
        player.starts = prompt.Stars;
    }
}
