using System.Numerics;
using Platform;
using Platform.Effects;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// Build index 3: two teams on two platforms hold one rope over a chasm with a glowing dead zone;
/// the player's team stands nearer the camera. A tap-timed gauge at the bottom of the screen
/// decides who pulls; a knife hangs over the gap to cut the rope at the end.
/// </summary>
public static class TugOfWarScene
{
    public const int BuildIndex = 3;

    // The match. Each team's front member stands FrontGap from its edge of the gap, the rest behind
    // at Spacing. The rope moves about a unit a second either way, so a fall (which shifts each
    // speed by a quarter) tips the balance without settling it: a team that keeps pulling better
    // comes back. In the window 85 % of the time the player wins in some 6 s; half the time, the
    // match sways until the clock; never tapping loses in about 4 s.
    public const int TeamSize = 9;
    public const float GapHalfWidth = 2.5f;
    public const float FrontGap = 1.8f;
    public const float Spacing = 1f;
    public const float RopeHeight = 1.08f;
    public const float PullSpeed = 1f;       // rope_back_speed: towards the player's side while in the window
    public const float SlipSpeed = 0.92f;    // rope_forward_speed: towards the enemy's side otherwise
    public const float TravelLimit = 5f;     // past the third fall on either side
    public const float MatchSeconds = 90f;   // then the side the rope leans to wins
    public const float TeamStrengthSpread = 0.35f;  // the enemy pull of a match: SlipSpeed give or take this share
    public const float MemberMass = 6f;      // the end's fling of (0, 27..45, ±27) throws a loser 4 to 7 units, up to 3 high

    // The dead zone starts this far inside each edge, so a member it catches has left the platform.
    public const float DeadZoneInset = 0.7f;

    // The gauge, in UI units of its bar: a tap moves the arrow 90 units (at any frame rate), it
    // slides back 150 units a second, so about a tap and a half a second holds it in a window 100
    // units wide, which hops every 1.6 s.
    public const float ArrowBackSpeed = 150f;
    public const float ArrowForwardSpeed = 5400f;
    public const float BarHalfLength = Level_3_Arrow.FullBarUnits / 2f;
    public const float WindowHalfWidth = 50f;
    public const float TargetPeriod = 1.6f;
    public const float TargetSpeed = 320f;
    // The target rests on the first stop, then visits 1, 2, 0, 1, 2 ...; the last stop is never a destination.
    public static readonly float[] TargetStops = { -40f, 150f, 30f, -40f };

    // The ways to lose, as the lose panel says them.
    public const string DraggedReason = "The other team dragged the rope all the way to their side.";
    public const string FellReason = "Your team was pulled into the gap.";
    public const string TimeUpReason = "Time ran out with the rope on their side.";

    public static readonly Vector3 CameraPosition = new(4f, 22f, -30f);
    public static readonly Vector3 CameraLookAt = new(0.3f, -1f, -2.6f);
    public const float CameraFov = 34f;

    public static void Build(Engine engine)
    {
        var content = engine.CreateObject("Tug of War");
        LevelSceneKit.AddShell(engine, BuildIndex, content);
        LevelSceneKit.AddSun(engine, new Vector3(48, -38, 0), Palette.WarmSun, Palette.TugOfWar.Ambient);

        TugOfWarField.Build(engine, content, out var knife, out var looseobj);
        var ctr = TugOfWarTeams.Build(engine, content);
        ctr.rope_back_speed = PullSpeed;
        // Every enemy team is a little stronger or weaker than the last.
        ctr.rope_forward_speed = SlipSpeed * engine.Random.Range(1f - TeamStrengthSpread, 1f + TeamStrengthSpread);
        ctr.max_dist_rope_player = -TravelLimit;
        ctr.max_dist_rope_enemy = TravelLimit;
        ctr.knife = knife;
        ctr.looseobj = looseobj;

        var camera = LevelSceneKit.AddCamera(engine, CameraPosition, Vector3.Zero, CameraFov, TugOfWarField.Sky);
        camera.Transform.LookAt(CameraLookAt);
        ctr.confetti = new[]
        {
            Confetti(content, new Vector3(-2.2f, 3.5f, -7f), 11),
            Confetti(content, new Vector3(2.2f, 3.5f, -10f), 23),
        };

        Level_3_Start start = null!;
        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = "Tug of War",
            Hint = "Tap (or press Space) to keep the arrow inside the moving window: your team pulls only while it is there.",
            OnStart = _ => start.btn_start(),
            Countdown = MatchSeconds,
            Rule = "Outside the window your team slips towards the gap: keep tapping.",
            LoseReasons = new[] { FellReason, DraggedReason, TimeUpReason },
            WinTitle = "ROPE WON!",
        });
        // The gauge is the level's gameplay panel: shown at the start, hidden at the end.
        var panel = hud.gameplaypanel!;
        var arrow = TugOfWarGauge.Build(panel);
        CheckGauge(arrow);
        ctr.panel_arrow = panel;
        (ctr.panel_win, ctr.panel_lose) = HudBuilder.EndPanels(hud);

        start = hud.startpanel!.AddComponent<Level_3_Start>();
        start.panel_arrow = panel;
        start.panel_start = hud.startpanel;
    }

    /// <summary>Refuses a gauge that could not run: it needs a stop to head for and both of its colours.</summary>
    public static void CheckGauge(Level_3_Arrow arrow)
    {
        if (arrow.list_target_positions is not { Length: > 0 } stops || Array.IndexOf(stops, null) >= 0)
            throw new InvalidOperationException("Tug of war gauge: the target needs at least one stop, and every stop must be set.");
        if (arrow.clrs is not { Length: >= 2 })
            throw new InvalidOperationException("Tug of war gauge: the bar needs two colours, out of the window and in it.");
    }

    // Confetti over the player's team, waiting for the controller to play it.
    private static ParticleBurst Confetti(GameObject parent, Vector3 position, int seed)
    {
        var burst = EffectsKit.ConfettiToPlay(parent, position);
        burst.Count = 120;
        burst.Seed = seed;
        return burst;
    }
}
