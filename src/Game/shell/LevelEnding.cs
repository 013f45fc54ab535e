using Platform;

namespace Trelk.Shell;

/// <summary>
/// How a level tells the player the way it ended: the reason for a loss (on the lose panel and in
/// the log as "Lost: " and the reason, once the panel opens) and the win moment (the banner over the
/// celebration, and what was achieved on the win panel).
/// </summary>
public static class LevelEnding
{
    public const string LostPrefix = "Lost: ";

    /// <summary>
    /// The level is lost for this reason (one of the reasons its HUD was built with). A later call
    /// replaces an earlier one: a level whose ending can be overtaken (the candy cracking during the
    /// time-out's pause) reports the ending the player sees.
    /// </summary>
    public static void Lose(Behaviour level, string reason)
    {
        if (Hud(level)?.losepanel?.GetComponent<LosePanelText>() is { } text) text.Reason = reason;
    }

    /// <summary>
    /// The level is won: its win effect (if it has one and has not shown it) plays, and the banner
    /// shows over the celebration until the win panel, which says what was achieved.
    /// </summary>
    public static void Win(Behaviour level, string achieved)
    {
        var hud = Hud(level);
        if (hud?.wineffet is { ActiveSelf: false } effect) effect.SetActive(true);
        if (hud?.GetComponent<WinBanner>() is { } banner) banner.Celebrate(achieved);
    }

    /// <summary>Whole seconds left on a clock as its label shows them, for an achievement line ("12 s to spare").</summary>
    public static string SecondsLeft(float seconds) => UiManager.SecondsText(seconds > 0f ? (int)seconds : 0);

    /// <summary>A gauge's fill as a whole percentage (never 0 for one that is not empty).</summary>
    public static string Percent(float fill) =>
        UiManager.SecondsText(Math.Clamp(fill > 0f ? (int)MathF.Max(1f, MathF.Round(fill * 100f)) : 0, 0, 100)) + " %";

    private static UiManager? Hud(Behaviour level) => level.FindObjectOfType<UiManager>();
}
