using System.Numerics;
using Platform;
using Trelk.Shell.Autoplay;
using Trelk.Shell.Kit;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// Plays the honeycomb level through the scripted input only: taps a box, presses start, then
/// cuts in presses well short of the limit with short rests between them, and closes the rating
/// prompt after the win. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class HoneycombBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public HoneycombBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public HoneycombBot(BotSkill skill) => this.skill = skill;

    /// <summary>Length of one press, and the rest after it, in seconds of game time.</summary>
    public float HoldSeconds { get; set; } = 2.2f;
    public float RestSeconds { get; set; } = 0.35f;

    /// <summary>Which box to open; by default one chosen from the seed.</summary>
    public int? BoxIndex { get; set; }

    private const int TapCooldownFrames = 12;
    private const float SettleSeconds = 0.6f;

    private Level_5_controller? controller;
    private Level_5_boxControl[]? boxes;
    private int cooldown;
    private bool started;
    private bool holding;
    private double phaseEnds;
    private bool sawWarning;

    // A person's sense of how long to press: a full miss is half the bot's own press.
    private const float HoldMiss = 1.1f;
    private const float MinHold = 0.3f;

    public void Drive(Engine engine)
    {
        if (!controller.IsAlive())
        {
            controller = engine.FindObjectOfType<Level_5_controller>();
            boxes = null;
        }
        if (controller is null) return;
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        double now = engine.Time.GameTimeExact;

        if (controller.ratepop is { ActiveInHierarchy: true })
        {
            Hold(engine, false);
            if (engine.Ui.TapButton(RatingPrompt.CloseButton)) cooldown = TapCooldownFrames;
            return;
        }
        if (controller.active)
        {
            if (phaseEnds == 0) phaseEnds = now + SettleSeconds;
            if (now >= phaseEnds && TapBox(engine)) cooldown = TapCooldownFrames;
            return;
        }
        if (!started)
        {
            if (engine.Ui.TapButton(HoneycombScene.StartButtonName))
            {
                started = true;
                cooldown = TapCooldownFrames;
                phaseEnds = now + SettleSeconds;
            }
            return;
        }
        var candy = controller.control_dalgona_chosen;
        if (candy is null || !candy.active)
        {
            Hold(engine, false);
            return;
        }
        if (holding && !sawWarning && candy.timer >= candy.max_time - Level_5_Control_Dalgona.WarningSeconds)
        {
            // The needle shakes: a person lets go a reaction later, unless the warning slips by.
            sawWarning = true;
            if (!skill.Lapse()) phaseEnds = Math.Min(phaseEnds, now + skill.Reaction());
        }
        if (now >= phaseEnds)
        {
            Hold(engine, !holding);
            sawWarning = false;
            phaseEnds = now + (holding
                ? MathF.Max(MinHold, HoldSeconds + skill.AimError(HoldMiss))
                : RestSeconds + skill.Reaction() + skill.Hesitation());
        }
        else
        {
            Hold(engine, holding);
        }
    }

    private bool TapBox(Engine engine)
    {
        boxes ??= engine.FindObjectsOfType<Level_5_boxControl>().ToArray();
        if (boxes.Length == 0) return false;
        int i = BoxIndex ?? (int)((uint)engine.Random.Seed % (uint)boxes.Length);
        var box = boxes[Math.Clamp(i, 0, boxes.Length - 1)];
        return BotInput.TapObject(engine, (box.box_cover ?? box.Transform).GameObject);
    }

    // The finger goes down in the middle of the table, away from every button.
    private void Hold(Engine engine, bool held)
    {
        holding = held;
        if (held) BotInput.Hold(engine, new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.55f));
        else BotInput.Release(engine);
    }
}
