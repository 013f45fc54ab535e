using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Tweening;
using Platform.UI;
using Trelk.Content;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// Build index 5: a table of four lidded boxes, each holding a honeycomb candy drawn from its own
/// list; the player chooses a box, starts the clock and cuts the shape out with the needle. The
/// contestant stands by the table, the guard waits at the back.
/// </summary>
public static class HoneycombScene
{
    public const int BuildIndex = 5;

    // Tuned values. The needle needs 12 s of holding to go round; a press may last 2 s, and the
    // needle shakes for the last 1.5 of them, so a player lifts the finger soon after each shake
    // begins: one who does it at once finishes in about 20 s of the 22 on the clock, one who misses
    // a shake cracks the candy, and one who dawdles between presses runs out of time.
    public const float PathSeconds = 12f;
    public const float PressSeconds = 2f;
    public const float SuccessPulseSeconds = 0.5f;
    public const float FailurePulseSeconds = 0.15f;
    public const float Countdown = 22f;
    public const float CountdownStep = 1f;

    public const int BoxLayer = 8;
    public const float TableTop = 1.0f;
    public const float TableHalfSize = 3.2f;
    public const float BoxSize = 2.3f;
    public const float BoxSpacing = 2.6f;
    public const float BoxWallHeight = 0.24f;
    public const float LidRestHeight = 0.1f;
    public const float FigureScale = 1.3f;
    public const Ease BoxEase = Ease.InOutSine;
    public const Ease EndEase = Ease.InOutSine;

    public const float CameraPitch = 58f;
    public const float OverviewDistance = 10.5f;
    public const float BoxViewDistance = 4.2f;
    public static readonly Vector3 ViewForward = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(CameraPitch, 0, 0)));

    public static readonly Vector3 PlayerSpot = new(-4.2f, 0, 0.6f);
    public static readonly Vector3 GuardSpot = new(3.4f, 0, 5.2f);

    public const string ChooseMessage = "ChooseMessage";
    public const string GuideName = "Guide";
    public const string StartButtonName = "HoneycombStartButton";
    public const string PressPanelName = "PressPanel";
    public const string CrackedName = "CrackedBanner";

    // The ways to lose, as the lose panel says them.
    public const string CrackedReason = "You held the needle down too long and the candy cracked.";
    public const string TimeUpReason = "Time ran out before the shape was cut out.";

    private static readonly Color Sky = Palette.Honeycomb.Sky;
    private static readonly CandyShapes.Shape[][] BoxLists =
    {
        new[] { CandyShapes.Shape.Heart, CandyShapes.Shape.Fish, CandyShapes.Shape.Leaf },
        new[] { CandyShapes.Shape.Fish, CandyShapes.Shape.Crescent, CandyShapes.Shape.Heart },
        new[] { CandyShapes.Shape.Crescent, CandyShapes.Shape.Leaf, CandyShapes.Shape.Fish },
        new[] { CandyShapes.Shape.Leaf, CandyShapes.Shape.Heart, CandyShapes.Shape.Crescent },
    };

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Honeycomb");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(58, -30, 0), Palette.Honeycomb.Sunlight, Palette.Honeycomb.Ambient);

        HoneycombRoom.Build(engine, content);
        var tableCentre = new Vector3(0, TableTop, 0.2f);
        var camera = LevelSceneKit.AddCamera(engine, tableCentre - ViewForward * OverviewDistance, new Vector3(CameraPitch, 0, 0), 60f, Sky);

        var boxes = new Level_5_boxControl[BoxLists.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            var at = new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * BoxSpacing, TableTop, (i < 2 ? 0.5f : -0.5f) * BoxSpacing + 0.2f);
            boxes[i] = HoneycombRoom.BuildBox(engine, content.Transform, i, at, BoxLists[i]);
            CheckBox(boxes[i]);
        }

        HoneycombRoom.BuildFigure(engine, content, "Player", CharacterKit.PlayerTag, Palette.PlayerLook, PlayerSpot, 90f);
        var guard = HoneycombRoom.BuildFigure(engine, content, "Guard", Level_5_cam.EnemyTag, new CharacterLook
        {
            Shirt = Palette.Honeycomb.GuardShirt, Trousers = Palette.Honeycomb.GuardTrousers, Shoes = Palette.Honeycomb.GuardShoes,
            Skin = Palette.Skins[2], Hair = Palette.Hairs[2], Badge = Palette.Honeycomb.GuardBand,
        }, GuardSpot, 215f);
        DressGuard(engine, guard.GameObject);

        var cam = camera.GameObject.AddComponent<Level_5_cam>();
        float chest = 1.1f * FigureScale;
        cam.win_cam_pos = HoneycombRoom.Viewpoint(engine, content.Transform, "WinView",
            // Back far enough that the whole cheering figure shows below the win banner.
            PlayerSpot + new Vector3(4.6f, 2.3f, -2.6f), PlayerSpot + new Vector3(0, chest + 0.35f, 0));
        cam.lose_cam_pos = HoneycombRoom.Viewpoint(engine, content.Transform, "LoseView",
            GuardSpot + new Vector3(-1.8f, 2.4f, -3.4f), GuardSpot + new Vector3(0, chest, 0));
        cam.ease = EndEase;

        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Honeycomb",
            Hint = "Choose a box, then cut the shape out of its candy.",
            StartPanel = StartPanelMode.None,
            Countdown = Countdown,
            LoseReasons = new[] { CrackedReason, TimeUpReason },
            WinTitle = "CUT OUT!",
            WinEffect = EffectsKit.Confetti(camera),
        });
        HudBuilder.ShowTimer(hud, Countdown);

        var controller = content.AddComponent<Level_5_controller>();
        controller.cam = camera;
        controller.box_layer = LayerMask.Of(BoxLayer);
        (controller.win_panel, controller.lose_panel) = HudBuilder.EndPanels(hud);
        var prompt = RatingPrompt.Build(engine, controller);
        controller.ratepop = prompt.Pop;
        controller.feedback = prompt.Feedback;
        controller.starts = prompt.Stars;

        var ui = HoneycombUi.Build(engine, hud, controller);
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            box.cam = camera;
            box.txt_choose_case = ui.ChooseMessage;
            box.panel_timer = hud.gameplaypanel;
            var others = new GameObject?[boxes.Length - 1];
            for (int j = 0, k = 0; j < boxes.Length; j++)
                if (j != i) others[k++] = boxes[j].GameObject;
            box.other_boxes = others;
            box.GameObject.AddComponent<Platform.Effects.Outline>().Color = UiTheme.Accent;
        }
        var keys = content.AddComponent<BoxKeyChoice>();
        keys.controller = controller;
        keys.boxes = boxes;
    }

    /// <summary>Refuses a box the level could not play: no candy, or a candy whose parts do not match up.</summary>
    public static void CheckBox(Level_5_boxControl box)
    {
        if (box.list_control_dalgona.Length == 0)
            throw new InvalidOperationException($"Honeycomb box '{box.Name}' has no candy to hold.");
        foreach (var candy in box.list_control_dalgona)
        {
            if (candy is null) throw new InvalidOperationException($"Honeycomb box '{box.Name}' has an empty candy entry.");
            int n = candy.list_dalgona_part_pos.Length;
            if (n == 0 || candy.dalgona_parts.Length != n || candy.dalgona_break_parts.Length != n)
                throw new InvalidOperationException(
                    $"Honeycomb candy '{candy.Name}' needs as many segments and broken segments as checkpoints (at least one).");
        }
    }

    private static void DressGuard(Engine engine, GameObject guard)
    {
        var rig = guard.GetComponent<CharacterRig>()!;
        var black = CharacterKit.Mat(engine, Palette.Honeycomb.GuardBlack);
        var band = CharacterKit.Mat(engine, Palette.Honeycomb.GuardBand);
        var head = rig.GetBone(Bone.Head);
        CharacterKit.Part(engine, "Cap", head, PrimitiveShape.Cylinder, black, new(0, 0.32f, -0.01f), new(0.29f, 0.1f, 0.3f));
        CharacterKit.Part(engine, "Peak", head, PrimitiveShape.Cube, black, new(0, 0.285f, 0.15f), new(0.26f, 0.025f, 0.14f));
        CharacterKit.Part(engine, "Band", head, PrimitiveShape.Cylinder, band, new(0, 0.29f, -0.01f), new(0.295f, 0.035f, 0.305f));
        var hand = rig.GetBone(Bone.LowerArmR);
        CharacterKit.Part(engine, "Pistol", hand, PrimitiveShape.Cube, black, new(0, -0.3f, 0.1f), new(0.07f, 0.12f, 0.3f));
    }
}
