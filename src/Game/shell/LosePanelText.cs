using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>
/// The lose panel's lines, written as it opens: why the player lost, and whether the retry is
/// another chance or (on the last life) a new run from level 1.
/// </summary>
public sealed class LosePanelText : Behaviour
{
    private UiText? chance;
    private UiText? reason;
    private string ownReason = "";
    private string timeUpReason = "";

    /// <summary>Set by the level: the clock ran out (rather than the level's own way of losing).</summary>
    public bool TimeUp { get; set; }

    internal void Setup(UiText chanceLine, string timeUp)
    {
        chance = chanceLine;
        reason = GameObject.GetChild(0).Find(HudBuilder.LoseReasonName)?.GetComponent<UiText>();
        ownReason = reason?.Text ?? "";
        timeUpReason = timeUp;
    }

    protected override void OnEnable()
    {
        if (reason is not null) reason.Text = TimeUp ? timeUpReason : ownReason;
        if (chance is not null) chance.Text = IsLastLife() ? HudBuilder.LastChance : HudBuilder.ChanceLeft;
    }

    /// <summary>The retry would be the run's third loss, which sends it back to level 1.</summary>
    public static bool IsLastLife() =>
        gamemanager.instance is { } progress && progress.getlive() + 1 >= UiManager.LivesPerRun;
}
