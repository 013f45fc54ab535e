using System.Numerics;
using Platform;
using Platform.Physics;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Shell.Kit.CharacterKit;

namespace Trelk.Levels.Marbles;

/// <summary>
/// Build index 6: a sandy yard with a hole in it, the throwing spot with the five marbles, the
/// camera that rides behind each throw, and the HUD with the aiming bar, the throw button, the
/// row of marbles left and the countdown.
/// </summary>
public static partial class MarblesScene
{
    public const int BuildIndex = 6;

    // Tuned values. A centre throw (10, 100, 1000) gives the marble 10 units a second forward and 1
    // up: it lands some 4 units out and rolls on, slowing, over the hole at HoleZ. A throw from
    // either end veers 1 to 1.5 units a second sideways and passes well wide of it.
    public const float Countdown = 30f;
    // The marker crosses the bar in about a second, so the green shows for a fifth of a second: a
    // player who times the press as it comes hits it, one who waits to see it there is late.
    public const float SweepTime = 0.36f;        // powertime: a pass takes 0.36 / 0.35 s
    public const float MarbleRadius = 0.15f;
    public const float MarbleMass = 2f;
    public const float MarbleDrag = 0.6f;
    public const float MarbleAngularDrag = 1.5f;
    public static readonly Vector3 SpawnPoint = new(0f, 0.55f, 0f);
    public const float HoleZ = 9f;
    public const float HoleX = 0.2f;
    public const float HoleGap = 0.5f;           // the opening in the ground, square
    public const float HoleRadius = 0.36f;       // the dark rim drawn over it
    public const float HoleDepth = 0.6f;
    public const float TriggerTop = -0.04f;      // a marble dropping this far below the surface is in

    public const float YardHalfWidth = 6f;
    public const float BoardFloorMargin = 0.5f;  // a marble this far below the hole's floor has fallen off the board
    public const float YardNear = -6f;
    public const float YardFar = 22f;

    public static readonly Vector3 CameraOffset = new(0f, 1.9f, -3.6f);
    public const float CameraPitch = 16f;
    public const float CameraFov = 58f;

    public const string ThrowButton = "ThrowButton";
    private static readonly Color ShadowColor = Palette.Marbles.Shadow;

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Marbles");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(48, -28, 0), Palette.Marbles.Sunlight, Palette.Marbles.Ambient);

        BuildYard(engine, content);
        BuildHole(engine, content);
        BuildThrowingSpot(engine, content);
        BuildPeople(engine, content);

        var supplyObject = engine.CreateObject("MarbleSupply", content);
        supplyObject.Transform.Position = SpawnPoint;
        var supply = supplyObject.AddComponent<lvl5marbleinstant>();
        supply.mrbl = MarblePrefab;

        var camera = LevelSceneKit.AddCamera(engine, SpawnPoint + CameraOffset, new Vector3(CameraPitch, 0, 0), CameraFov, Sky);
        camera.GameObject.AddComponent<lvl5cammove>();
        var confetti = EffectsKit.Confetti(camera);

        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Marbles",
            Hint = "Stop the sweeping marker between the white marks and throw: land a marble in the hole before the clock runs out.",
            OnStart = h => h.btnstartlvl5(),
            Countdown = Countdown,
            GameplayVisibleAtStart = true,
            WinEffect = confetti,
            LoseReasons = new[] { NoMarbleReason, TimeUpReason },
            WinTitle = "IN THE HOLE!",
        });
        BuildAimingHud(engine, hud, supply);
    }

    // The ways to lose, as the lose panel says them.
    public const string NoMarbleReason = "No marble reached the hole.";
    public const string TimeUpReason = "Time ran out before a marble went in.";

    /// <summary>One marble: a glass ball resting at the spawn point until it is thrown.</summary>
    public static readonly Prefab MarblePrefab = new("Marble", e =>
    {
        var o = e.CreateObject("Marble");
        o.Tag = lvl5marblectr.MarbleTag;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = MarbleMass;
        rb.Drag = MarbleDrag;
        rb.AngularDrag = MarbleAngularDrag;
        rb.IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = MarbleRadius;
        float d = MarbleRadius * 2f;
        Primitives.Create(e, "Glass", o.Transform, PrimitiveShape.Sphere, Mat(e, MarbleGlass), Vector3.Zero, new Vector3(d, d, d));
        // A coloured band round the glass shows the marble rolling.
        Primitives.Create(e, "Band", o.Transform, PrimitiveShape.Sphere, Mat(e, MarbleBand), Vector3.Zero,
            new Vector3(d * 1.04f, d * 0.34f, d * 1.04f));
        var shadow = Primitives.Create(e, "Shadow", o.Transform, PrimitiveShape.Cylinder,
            new Material(ShadowColor) { Unlit = true, Name = "marble shadow" }, Vector3.Zero,
            new Vector3(d, 0.008f, d));
        var follow = shadow.GameObject.AddComponent<MarbleShadow>();
        follow.marble = o.Transform;
        follow.size = d;
        var ctr = o.AddComponent<lvl5marblectr>();
        ctr.board_half_width = YardHalfWidth;
        ctr.board_near = YardNear;
        ctr.board_far = YardFar;
        ctr.board_floor = -HoleDepth - BoardFloorMargin;
        return o;
    });
}
