using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;
using Trelk.Shell.Kit;

namespace Trelk.Levels.RedLight;

/// <summary>
/// Plays the red-light level as a player would, through the scripted input only: starts the run
/// (through the tutorial the first time), holds the stick forward while the doll sings, lets go just
/// before the red bar fills, waits out the watch, and at the end closes the rating prompt. The
/// autoplay driver presses the end panels' buttons. Call <see cref="Drive"/> once per frame, before the engine frame.
/// </summary>
public sealed class RedLightBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public RedLightBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public RedLightBot(BotSkill skill) => this.skill = skill;

    /// <summary>Lets go of the stick this many seconds before the song ends.</summary>
    public float ReleaseMargin { get; set; } = 0.2f;

    /// <summary>Frames to wait after a tap before the next one (a tap takes two frames).</summary>
    public int TapCooldown { get; set; } = 12;

    private PlayerController? runner;
    private enemCtr? doll;
    private int cooldown;
    private bool wasSinging;
    private double goAt;
    private float margin;
    private bool lapse;
    private double lateUntil;
    private const float LateRelease = 0.1f;

    public bool Holding { get; private set; }

    public void Drive(Engine engine)
    {
        if (!runner.IsAlive()) runner = engine.FindObjectOfType<PlayerController>();
        if (!doll.IsAlive()) doll = engine.FindObjectOfType<enemCtr>();
        var hud = UiManager.instance;
        if (runner is null || doll is null || !hud.IsAlive())
        {
            Hold(engine, false);
            return;
        }

        // Each song is a cue: the bot sets off a reaction (and maybe a hesitation) after it begins,
        // and lets go at a margin of its own, wider the less sure its timing (see BotSkill).
        bool singing = runner.GmRun && !doll.animcor && !doll.endcount;
        double now = engine.Time.GameTimeExact;
        if (singing && !wasSinging)
        {
            goAt = now + skill.Reaction() + skill.Hesitation();
            lapse = skill.Lapse();
            margin = ReleaseMargin + skill.TimingDeviation + skill.TimingError();
        }
        // A lapse: the bot runs on through the end of the song and lets go only on seeing the doll turn.
        if (!singing && wasSinging && lapse && Holding) lateUntil = now + LateRelease + skill.Reaction();
        wasSinging = singing;
        bool play = runner.GmRun && !runner.die && !runner.win;
        bool run = play && (singing && now >= goAt && (lapse || doll.mytimer > margin) || now < lateUntil);
        Hold(engine, run);

        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        if (Tap(engine, hud.tutorial, HudBuilder.TutorialButton)) return;
        if (Tap(engine, runner.ratepop, RatingPrompt.CloseButton)) return;
        if (!runner.GmRun && !runner.die && !runner.win) Tap(engine, hud.startpanel, HudBuilder.StartButton);
    }

    private bool Tap(Engine engine, GameObject? panel, string button)
    {
        if (panel is null || !panel.ActiveInHierarchy || !engine.Ui.TapButton(button)) return false;
        cooldown = TapCooldown;
        return true;
    }

    // Forward while running, keeping to the lane down the middle of the field where the crowd leaves room.
    private void Hold(Engine engine, bool held)
    {
        Holding = held;
        float x = runner.IsAlive() ? runner.Transform.Position.X : 0f;
        engine.Input.SetKey(Key.W, held);
        engine.Input.SetKey(Key.A, held && x > 0.5f);
        engine.Input.SetKey(Key.D, held && x < -0.5f);
    }
}
