using System.Numerics;
using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.FinalDuel;

/// <summary>
/// Plays the final duel as a player would, through the scripted pointer only: touches the screen
/// to start, drags sideways towards the next food item ahead, lets go at the finish, and taps KICK
/// once the fight panel shows. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class FinalDuelBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public FinalDuelBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public FinalDuelBot(BotSkill skill) => this.skill = skill;

    /// <summary>How far ahead (units) the bot looks for food.</summary>
    public float LookAhead { get; set; } = 14f;

    /// <summary>Pointer pixels moved per frame for each unit the fighter is off its target, and the most per frame.</summary>
    public float Gain { get; set; } = 30f;
    public float MaxDragPerFrame { get; set; } = 24f;

    /// <summary>Frames between two taps on the kick button.</summary>
    public int KickCooldown { get; set; } = 40;

    private endplayerctr? fighter;
    private GameObject[]? foods;
    private Vector2 pointer;
    private bool holding;
    private int cooldown;
    private int startDelay = 20;
    private float wanted = float.NaN, aimX = FinalDuelScene.LaneCenterX, offset;
    private double switchAt;

    /// <summary>A full miss of the steering, in lane units.</summary>
    private const float AimMiss = 0.9f;

    public void Drive(Engine engine)
    {
        if (!fighter.IsAlive()) fighter = engine.FindObjectOfType<endplayerctr>();
        if (fighter is null || !UiManager.instance.IsAlive())
        {
            Release(engine);
            return;
        }
        if (startDelay > 0)
        {
            startDelay--;
            return;
        }

        if (fighter.winlevel)
        {
            Release(engine);
            if (cooldown > 0) { cooldown--; return; }
            if (fighter.fightpanel is { ActiveInHierarchy: true } && engine.Ui.TapButton(FinalDuelScene.KickButton))
                cooldown = KickCooldown + (int)((skill.Reaction() + skill.Hesitation()) / engine.Time.DeltaTime);
            return;
        }

        var screen = new Vector2(engine.Screen.Width, engine.Screen.Height);
        if (!holding)
        {
            // Put a finger down in the lower middle of the screen: the first touch starts the run.
            pointer = new Vector2(screen.X * 0.5f, screen.Y * 0.75f);
            holding = true;
            BotInput.Hold(engine, pointer);
            return;
        }

        float x = fighter.Transform.Position.X;
        // A new food item ahead is seen a reaction late, and aimed at with a hand's error.
        double now = engine.Time.GameTimeExact;
        float target = TargetX(engine, fighter);
        if (target != wanted)
        {
            wanted = target;
            switchAt = now + skill.Reaction() + skill.Hesitation();
            offset = skill.Lapse() ? skill.AimError(AimMiss * 3f) : skill.AimError(AimMiss);
        }
        if (now >= switchAt) aimX = wanted + offset;
        float error = aimX - x;
        float move = Math.Clamp(error * Gain, -MaxDragPerFrame, MaxDragPerFrame);
        if (MathF.Abs(error) < 0.15f) move = 0f;
        pointer.X += move;
        if (pointer.X < screen.X * 0.1f || pointer.X > screen.X * 0.9f)
        {
            // The finger reached the edge: lift it and put it down in the middle again.
            Release(engine);
            return;
        }
        BotInput.Hold(engine, pointer);
    }

    // The x of the nearest food ahead, else the middle of the lane.
    private float TargetX(Engine engine, endplayerctr f)
    {
        var p = f.Transform.Position;
        float best = float.MaxValue, x = FinalDuelScene.LaneCenterX;
        // The food on the lane, seen once; eaten items drop out as they go.
        foods ??= engine.FindGameObjectsWithTag(endplayerctr.FoodTag);
        foreach (var food in foods)
        {
            if (!food.IsAlive()) continue;
            var q = food.Transform.Position;
            float ahead = q.Z - p.Z;
            if (ahead < 0.3f || ahead > LookAhead || ahead >= best) continue;
            best = ahead;
            x = q.X;
        }
        return x;
    }

    private void Release(Engine engine)
    {
        if (!holding) return;
        holding = false;
        BotInput.Release(engine);
    }
}
