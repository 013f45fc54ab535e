using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.FinalDuel;

/// <summary>
/// Build index 7: a boardwalk over the lagoon with food along it, the finish arch, and the
/// champion waiting on the round stage at its end; the follow camera, the HUD and the fight panel
/// with its kick button.
/// </summary>
public static partial class FinalDuelScene
{
    public const int BuildIndex = 7;

    // Tuned values. The run takes about 11 s at 8 units a second; 22 food items lie along it, and
    // the power bar (which is the fighter's health in the fight) starts at 0.35, so a player who
    // eats 13 of them fights at full strength. The champion comes in at 0.75 and falls to the 9th
    // kick (4.8 s of kicking); its own kicks take 0.0625 on average, about 0.7 over a fight begun
    // a second late. A well-fed fighter who kicks at once wins; a hungry one is at risk; one who
    // never kicks always loses.
    public const float RunSpeed = 8f;
    public const float KeySteerSpeed = 6f;      // units a second with the move keys: across the lane in about 1.3 s
    public const float SteerSpeed = 5f;         // × the 0.02 s step, twice: a drag across the screen moves about 11 units
    public const float CameraSpeed = 5f;
    public const float StartPower = 0.15f;
    public const float ChampionHealth = 1.0f;
    public const int FoodCount = 22;
    public const float FirstFoodZ = 10f;
    public const float FoodSpacing = 3.4f;
    public const float FoodHeight = 0.55f;
    public const float FoodRadius = 0.42f;

    public const float LaneCenterX = (endplayerctr.MinX + endplayerctr.MaxX) / 2f;
    public const float LaneHalfWidth = 4.6f;
    public const float StartZ = 0f;
    public const float FinishZ = 88f;
    public const float ChampionZ = 98f;
    public const float StageRadius = 7f;
    public static readonly Vector3 PlayerStart = new(LaneCenterX, 0f, StartZ);
    public static readonly Vector3 ChampionSpot = new(LaneCenterX, 0f, ChampionZ);

    public static readonly Vector3 CameraOffset = new(0f, 7.5f, -9.5f);
    public const float CameraPitch = 30f;
    public const float CameraFov = 62f;
    public static readonly Vector3 FightCamera = new(LaneCenterX + 7.4f, 3.3f, ChampionZ - 4.4f);
    public static readonly Vector3 FightLook = new(LaneCenterX, 1.9f, ChampionZ - 0.7f);
    public const float OverheadUnitSize = 0.0065f;
    public const float ChampionNameHeight = 3.35f;

    public const float ChampionScale = 1.3f;

    public const string KickButton = "KickButton";

    public const string KnockedOutReason = "The champion emptied your gauge: eat more food to fight longer.";

    private static readonly Color Sky = Palette.FinalDuel.Sky;

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Final Duel");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(48, -40, 0), Palette.FinalDuel.Sunlight, Palette.FinalDuel.Ambient);

        BuildLane(engine, content);
        BuildFood(engine, content);
        var champion = BuildChampion(engine, content);
        var fighter = BuildPlayer(engine, content);
        var player = fighter.GetComponent<endplayerctr>()!;
        player.boss = champion;

        var camera = LevelSceneKit.AddCamera(engine, PlayerStart + CameraOffset, new Vector3(CameraPitch, 0, 0), CameraFov, Sky);
        camera.GameObject.AddComponent<endcamfollow>().speed = CameraSpeed;
        var campos = engine.CreateObject("FightCamera", content);
        campos.Transform.Position = FightCamera;
        var look = engine.CreateObject("FightLook", content);
        look.Transform.Position = FightLook;
        player.campos = campos;
        player.look = look;

        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Final Duel",
            Hint = "Tap to run. Drag sideways to eat the food: it fills your power. Then beat the champion!",
            ShowCountdown = false,
            GameplayVisibleAtStart = true,
            WinEffect = EffectsKit.Confetti(camera),
            Rule = "Your power is your health in the fight: every food you eat makes you last longer.",
            LoseReasons = new[] { KnockedOutReason },
            WinTitle = "CHAMPION!",
        });
        // The run starts with the first touch anywhere: the card says so, above the fighter.
        var card = HudBuilder.StartCard(hud);
        card.AnchoredPosition = new Vector2(0, 260);
        UiKit.Label(card.GameObject, "TapHint", "TAP TO RUN", UiAnchor.Bottom, new Vector2(0, 120), new Vector2(800, 140),
            UiTheme.TitleSize * 0.7f, UiTheme.Accent);
        player.fightpanel = BuildFightPanel(hud.gameplaypanel!, player);
    }

    private static GameObject BuildFightPanel(GameObject gameplay, endplayerctr player)
    {
        var panel = UiKit.Group(gameplay, "FightPanel").GameObject;
        UiKit.Label(panel, "FightTitle", "FIGHT!", UiAnchor.Top, new Vector2(0, -250), new Vector2(800, 160),
            UiTheme.TitleSize, UiTheme.Accent);
        UiKit.Button(panel, KickButton, "KICK", UiAnchor.Bottom, new Vector2(0, 330), player.kicking,
            new Vector2(420, 220), UiTheme.Primary).Shortcut = InputAction.Action;
        panel.AddComponent<ActionKey>().action = player.kicking;
        UiKit.Label(panel, "KickHint", "Tap KICK (or Space) to fight back!", UiAnchor.Top, new Vector2(0, -355), new Vector2(900, 90),
            UiTheme.BodySize, UiTheme.Text, bold: false);
        panel.SetActive(false);
        return panel;
    }
}
