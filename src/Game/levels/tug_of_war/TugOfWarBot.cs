using System.Numerics;
using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// Plays the tug of war as a player would, through the scripted input only: presses START, then
/// watches the gauge and taps the play area whenever the arrow sinks towards the bottom of the
/// window. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class TugOfWarBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public TugOfWarBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public TugOfWarBot(BotSkill skill) => this.skill = skill;

    /// <summary>Taps once the arrow is this far below the middle of the window (a tap lifts it 90 units at 60 fps).</summary>
    public float TapBelow { get; set; } = 30f;

    /// <summary>Frames to wait after a tap before the next one (a tap takes two frames).</summary>
    public int TapCooldown { get; set; } = 2;

    /// <summary>Where the bot taps: up in the play area, clear of the gauge and the banner (fractions of the screen).</summary>
    public static readonly Vector2 TapPoint = new(0.5f, 0.4f);

    /// <summary>A player's eye is not exact: each tap comes up to this many units early or late.</summary>
    public float Jitter { get; set; } = 20f;

    private Level_3_Arrow? arrow;
    private int cooldown;
    private GameRandom? aim;
    private float threshold;

    public void Drive(Engine engine)
    {
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        var hud = UiManager.instance;
        if (hud.IsAlive() && hud.startpanel is { ActiveInHierarchy: true })
        {
            if (engine.Ui.TapButton(HudBuilder.StartButton)) cooldown = 12;
            return;
        }
        // Found once, hidden or not: after the match its panel is hidden and the bot only waits.
        if (!arrow.IsAlive()) arrow = engine.FindObjectOfType<Level_3_Arrow>(includeInactive: true);
        if (arrow is null || arrow.target is null || !arrow.GameObject.ActiveInHierarchy) return;
        // Its own draws, seeded by the run's seed, so the game's random stream stays the game's.
        if (aim is null)
        {
            aim = new GameRandom(engine.Random.Seed);
            lag = skill.MeanReaction;
            sinkSpeed = arrow.arrow_back_speed;
            threshold = NextThreshold();
        }
        double now = engine.Time.GameTimeExact;
        float ax = arrow.Transform.LocalPosition.X;
        // The eye follows the window a reaction behind when it hops (see BotSkill).
        float tx = SeenTarget(now, arrow.target!.LocalPosition.X);
        if (tapAt > 0)
        {
            // A tap decided on lands a timing error later.
            if (now < tapAt) return;
            tapAt = 0;
            Tap(engine);
            return;
        }
        if (ax >= tx - threshold) return;
        // Early or late taps are in the threshold; a hesitation or a lapse holds the tap back.
        float late = skill.Hesitation() * LapseHold;
        if (skill.Lapse()) late += skill.Reaction();
        if (late > 0f) tapAt = now + late;
        else Tap(engine);
    }

    private void Tap(Engine engine)
    {
        var screen = engine.Screen;
        BotInput.TapScreen(engine, new Vector2(screen.Width * TapPoint.X, screen.Height * TapPoint.Y));
        cooldown = TapCooldown;
        threshold = NextThreshold();
    }

    // Where the next tap goes: the bot's own jitter, its judgement of "low enough" and its timing
    // (a tap early or late by t lands where the sinking arrow is t sooner or later).
    private float NextThreshold() =>
        TapBelow + aim!.Range(-Jitter, Jitter) + skill.AimError(AimMiss) - skill.TimingError() * sinkSpeed;

    // Where the bot believes the window is: where it was a reaction ago.
    private float SeenTarget(double now, float x)
    {
        seen[seenHead] = (now, x);
        seenHead = (seenHead + 1) % seen.Length;
        if (lag <= 0f) return x;
        float best = x;
        double bestTime = double.NegativeInfinity;
        for (int k = 0; k < seen.Length; k++)
        {
            var (t, sx) = seen[k];
            if (t > 0 && t <= now - lag && t > bestTime) (bestTime, best) = (t, sx);
        }
        return best;
    }

    /// <summary>A full miss of the bot's judgement of "low enough", in gauge units (the window's half-width).</summary>
    private const float AimMiss = TugOfWarScene.WindowHalfWidth;
    // Of a hesitation, the share that holds a tap back (a rhythm is hard to break for long).
    private const float LapseHold = 0.3f;
    private readonly (double Time, float X)[] seen = new (double, float)[90];
    private int seenHead;
    private double tapAt;
    private float lag = -1f;
    private float sinkSpeed;
}
