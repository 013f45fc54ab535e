using System.Numerics;
using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.Brawl;

/// <summary>
/// Plays the brawl as a player would, through the scripted input only: starts the fight, runs with
/// the stick away from wherever rivals crowd (and off the walls), and stands to kick a rival that
/// has come alone into reach. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class BrawlBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public BrawlBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public BrawlBot(BotSkill skill) => this.skill = skill;

    /// <summary>Room beyond this distance from every rival counts the same.</summary>
    public float RoomCap { get; set; } = 12f;

    /// <summary>Stands and kicks when a rival is this close and no more than one other rival is near.</summary>
    public float ReachRange { get; set; } = 1.4f;
    public float CrowdRange { get; set; } = 3f;
    public int CrowdLimit { get; set; } = 2;

    /// <summary>Below this health the bot no longer stands to fight.</summary>
    public float StandHealth { get; set; } = 0.4f;
    public float WallMargin { get; set; } = 2.5f;

    /// <summary>Frames to wait after a tap before the next one (a tap takes two frames).</summary>
    public int TapCooldown { get; set; } = 12;

    private lvl2playerctr? player;
    private readonly List<lvl2playerAi> rivals = new(32);
    private int cooldown;

    public void Drive(Engine engine)
    {
        if (!player.IsAlive())
        {
            player = engine.FindObjectOfType<lvl2playerctr>();
            rivals.Clear();
            if (player is not null) rivals.AddRange(engine.FindObjectsOfType<lvl2playerAi>());
        }
        var hud = UiManager.instance;
        if (player is null || !hud.IsAlive())
        {
            engine.Input.SetStick(Vector2.Zero);
            return;
        }
        if (cooldown > 0) cooldown--;

        if (!player.GmRun)
        {
            engine.Input.SetStick(Vector2.Zero);
            if (cooldown == 0 && !player.die && !player.win && hud.startpanel is { ActiveInHierarchy: true }
                && engine.Ui.TapButton(HudBuilder.StartButton))
                cooldown = TapCooldown;
            return;
        }
        if (player.die || player.win)
        {
            engine.Input.SetStick(Vector2.Zero);
            return;
        }
        // A person looks and decides now and then (a reaction apart) and holds the stick as last
        // decided in between; unsure, they stop and stand a moment; the best bot decides every frame.
        double now = engine.Time.GameTimeExact;
        if (!planned)
        {
            planned = true;
            nextPlan = now + skill.Reaction() + skill.Hesitation();
            standing = true;
        }
        if (now < nextPlan)
        {
            engine.Input.SetStick(standing ? Vector2.Zero : stick);
            return;
        }
        float unsure = skill.Hesitation();
        nextPlan = now + skill.Reaction() + unsure;
        if (unsure > 0f || skill.Lapse())
        {
            // Frozen for a moment, or did not see the danger and goes on as before.
            if (unsure > 0f) standing = true;
            engine.Input.SetStick(standing ? Vector2.Zero : stick);
            return;
        }

        var here = new Vector2(player.Transform.Position.X, player.Transform.Position.Z);
        int adjacent = 0, crowd = 0;
        for (int i = 0; i < rivals.Count; i++)
        {
            var r = rivals[i];
            if (!r.IsAlive() || r.die) continue;
            float len = Vector2.Distance(here, Flat(r.Transform.Position));
            if (len < ReachRange) adjacent++;
            if (len < CrowdRange) crowd++;
        }

        // A rival at arm's length with few others about is kicked back (a press during a series
        // changes nothing); in a crowd, or low on health, the bot only runs.
        if (adjacent >= 1 && crowd <= CrowdLimit && player.img is { } hp && hp.FillAmount >= StandHealth)
        {
            standing = true;
            engine.Input.SetStick(Vector2.Zero);
            if (cooldown == 0 && engine.Ui.TapButton(BrawlScene.KickButton)) cooldown = TapCooldown;
            return;
        }
        standing = false;

        // Of a ring of headings, the one that leads to the most room: far from every rival and
        // from the walls, keeping to the last heading unless another is clearly better.
        float best = float.NegativeInfinity;
        var pick = heading;
        for (int k = 0; k < Headings; k++)
        {
            float a = k * MathF.Tau / Headings;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float score = Room(here + dir * LookAhead, player) + Vector2.Dot(dir, heading) * 0.4f;
            if (score > best)
            {
                best = score;
                pick = dir;
            }
        }
        heading = pick;
        // The hand is not exact: the stick goes a little off the chosen heading.
        float off = skill.AimError(AimMiss);
        float c = MathF.Cos(off), sn = MathF.Sin(off);
        stick = new Vector2(heading.X * c - heading.Y * sn, heading.X * sn + heading.Y * c);
        engine.Input.SetStick(stick);
    }

    /// <summary>A full miss of the stick's aim, in radians.</summary>
    private const float AimMiss = 0.8f;
    private bool planned;
    private double nextPlan;
    private bool standing;
    private Vector2 stick = new(0, 1);

    private const int Headings = 16;
    private const float LookAhead = 2.5f;
    private Vector2 heading = new(0, 1);

    // How much room a point has: its distance to the nearest rival, less a penalty near the walls.
    private float Room(Vector2 p, lvl2playerctr pc)
    {
        float nearest = RoomCap;
        for (int i = 0; i < rivals.Count; i++)
        {
            var r = rivals[i];
            if (!r.IsAlive() || r.die) continue;
            nearest = MathF.Min(nearest, Vector2.Distance(p, Flat(r.Transform.Position)));
        }
        float wall = MathF.Min(MathF.Min(pc.maxX - p.X, p.X + pc.maxX), MathF.Min(pc.maxZ - p.Y, p.Y + pc.maxZ));
        return nearest - MathF.Max(0f, WallMargin - wall) * 2f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
