using Platform;
using Platform.UI;

namespace Trelk.Levels.Honeycomb;

/// <summary>Shows how much of the allowed press is used up: gold while safe, red in the last seconds.</summary>
public sealed class PressGauge : Behaviour
{
    public UiImage? fill;

    /// <summary>What shows the gauge; hidden once the tracing is over, while the panel itself stays up.</summary>
    public GameObject? card;
    public Level_5_controller? controller;
    public Color safe = new(255, 200, 61);
    public Color warning = new(230, 57, 70);

    protected override void Update()
    {
        var candy = controller?.control_dalgona_chosen;
        if (fill is null || candy is null || candy.max_time <= 0f) return;
        if (card is not null && card.ActiveSelf != candy.active) card.SetActive(candy.active);
        fill.FillAmount = Math.Clamp(candy.timer / candy.max_time, 0f, 1f);
        fill.Color = candy.timer >= candy.max_time - Level_5_Control_Dalgona.WarningSeconds ? warning : safe;
    }
}
