using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>
/// The lose panel's lines, written as it opens: why the player lost, and whether the retry is
/// another chance or (on the last life) a new run from level 1. The reason goes to the log too, as
/// "Lost: " and the same text.
/// </summary>
public sealed class LosePanelText : Behaviour
{
    private UiText? chance;
    private UiText? reason;
    private string[] reasons = Array.Empty<string>();
    private bool logged;

    /// <summary>Every way this level can be lost, as the panel says it (for checks of the layout).</summary>
    public IReadOnlyList<string> Reasons => reasons;

    /// <summary>Why the level was lost; the level's first reason until it says otherwise.</summary>
    public string Reason { get; set; } = "";

    internal void Setup(UiText chanceLine, string[] loseReasons)
    {
        chance = chanceLine;
        reasons = loseReasons;
        Reason = loseReasons.Length > 0 ? loseReasons[0] : "";
        reason = GameObject.GetChild(0).Find(HudBuilder.LoseReasonName)?.GetComponent<UiText>();
    }

    protected override void OnEnable()
    {
        if (reason is not null) reason.Text = Reason;
        if (chance is not null) chance.Text = IsLastLife() ? HudBuilder.LastChance : HudBuilder.ChanceLeft;
        if (logged || Reason.Length == 0) return;
        logged = true;
        Log.Write(LevelEnding.LostPrefix + Reason);
    }

    /// <summary>The retry would be the run's third loss, which sends it back to level 1.</summary>
    public static bool IsLastLife() =>
        gamemanager.instance is { } progress && progress.getlive() + 1 >= UiManager.LivesPerRun;
}
