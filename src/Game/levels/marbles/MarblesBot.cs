using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.Marbles;

/// <summary>
/// Plays the marble level as a player would, through the scripted input only: starts the clock,
/// watches the marker and taps THROW when it is about to cross the middle of the green, while a
/// marble waits on the post. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class MarblesBot : ILevelBot
{
    private readonly BotSkill skill;

    /// <summary>A bot at its best.</summary>
    public MarblesBot() : this(BotSkill.Best) { }

    /// <summary>A bot that plays as well as <paramref name="skill"/> says (see <see cref="BotSkill"/>).</summary>
    public MarblesBot(BotSkill skill) => this.skill = skill;

    /// <summary>Frames between the tap and the click (the press, then the release).</summary>
    public const int TapLatency = 2;

    /// <summary>How far from the middle of the green the marker may be when the throw lands.</summary>
    public float Tolerance { get; set; } = 24f;

    /// <summary>Frames to wait after a tap before the next one.</summary>
    public int TapCooldown { get; set; } = 20;

    private barpwr? bar;
    private float lastX = float.NaN;
    private int cooldown;

    public void Drive(Engine engine)
    {
        if (!bar.IsAlive()) bar = engine.FindObjectOfType<barpwr>();
        var hud = UiManager.instance;
        if (bar?.rec is not { } marker || !hud.IsAlive()) return;

        float x = marker.AnchoredPosition.X;
        float step = float.IsNaN(lastX) ? 0f : x - lastX;
        lastX = x;
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        if (hud.startpanel is { ActiveInHierarchy: true } && engine.Ui.TapButton(HudBuilder.StartButton))
        {
            cooldown = TapCooldown;
            return;
        }

        // A marble on the post and the marker sweeping: throw as it reaches the middle.
        if (step == 0f || engine.FindWithTag(lvl5marblectr.MarbleTag) is null)
        {
            throwAt = -1;
            return;
        }
        float centre = (barpwr.CentreLeft + barpwr.CentreRight) / 2f;
        float atClick = x + step * TapLatency;
        if (skill.IsBest)
        {
            if (MathF.Abs(atClick - centre) > Tolerance) return;
            Throw(engine);
            return;
        }

        // A person either times the press ahead, watching the marker come (off by a timing error),
        // or presses on seeing it in the green, a reaction late; now and then they let a pass go by.
        double now = engine.Time.GameTimeExact;
        if (throwAt < 0)
        {
            float toCentre = (centre - atClick) / step; // frames
            if (toCentre <= 0f || toCentre * engine.Time.DeltaTime > PlanAhead) return;
            skipping = skill.Hesitation() > 0f;
            if (skipping)
            {
                throwAt = now + PlanAhead * 2;
                return;
            }
            if (skill.Anticipates())
            {
                throwAt = now + toCentre * engine.Time.DeltaTime + skill.TimingError();
            }
            else
            {
                // Seen in the green when it crosses the near edge of the band.
                float edge = step > 0 ? barpwr.CentreLeft : barpwr.CentreRight;
                float toEdge = MathF.Max(0f, (edge - atClick) / step);
                throwAt = now + toEdge * engine.Time.DeltaTime + skill.Reaction();
            }
        }
        if (now < throwAt) return;
        throwAt = -1;
        if (!skipping) Throw(engine);
    }

    private void Throw(Engine engine)
    {
        if (engine.Ui.TapButton(MarblesScene.ThrowButton)) cooldown = TapCooldown;
    }

    /// <summary>Seconds ahead a person judges the marker's arrival from.</summary>
    private const float PlanAhead = 0.5f;
    private double throwAt = -1;
    private bool skipping;
}
