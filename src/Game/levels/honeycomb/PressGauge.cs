using Platform;
using Platform.UI;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// Shows how much of the allowed press is used up: gold while safe; in the last seconds red, with
/// the card blinking and its title telling the player to lift the finger before the candy cracks.
/// </summary>
public sealed class PressGauge : Behaviour
{
    public const string SafeTitle = "CUTTING";
    public const string WarningTitle = "LIFT YOUR FINGER!";
    public const float BlinkPerSecond = 4f;

    public UiImage? fill;

    /// <summary>What shows the gauge; hidden once the tracing is over, while the panel itself stays up.</summary>
    public GameObject? card;
    public UiText? title;
    public Level_5_controller? controller;
    public Color safe = Palette.Honeycomb.PressSafe;
    public Color warning = Palette.Honeycomb.PressWarning;
    public Color cardColor;
    public Color cardWarning = Palette.Honeycomb.PressCardWarning;
    private UiImage? back;

    /// <summary>The press is in its last seconds: the candy cracks if it goes on.</summary>
    public bool Warning { get; private set; }

    protected override void Update()
    {
        var candy = controller?.control_dalgona_chosen;
        if (fill is null || candy is null || candy.max_time <= 0f) return;
        if (card is not null && card.ActiveSelf != candy.active) card.SetActive(candy.active);
        fill.FillAmount = Math.Clamp(candy.timer / candy.max_time, 0f, 1f);
        Warning = candy.timer >= candy.max_time - Level_5_Control_Dalgona.WarningSeconds;
        fill.Color = Warning ? warning : safe;
        if (title is not null)
        {
            title.Text = Warning ? WarningTitle : SafeTitle;
            title.Color = Warning ? safe : UiTheme.Accent;
        }
        back ??= card?.GetComponent<UiImage>();
        if (back is not null)
        {
            bool lit = Warning && (int)(Time.Now * BlinkPerSecond * 2f) % 2 == 0;
            back.Color = lit ? cardWarning : cardColor;
        }
    }
}
