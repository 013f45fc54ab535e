using System.Globalization;
using Platform.UI;

namespace Trelk.Shell.Kit;

/// <summary>
/// The step of a level's own clock that drops by one every <c>maxTime</c> seconds, and the text
/// its label shows. The behaviours keep their own fields; this is the stepping they share.
/// </summary>
public static class SecondsCountdown
{
    /// <summary>
    /// One frame: a full interval takes one off <paramref name="totalTime"/> and starts the next.
    /// True when the label must show a new value.
    /// </summary>
    private static bool Step(ref float timer, float maxTime, ref float totalTime, float deltaTime)
    {
        if (timer >= maxTime)
        {
            totalTime -= 1f;
            timer = 0f;
            return true;
        }
        timer += deltaTime;
        return false;
    }

    /// <summary>
    /// One frame of a running clock shown on <paramref name="label"/>: true on the frame it is out
    /// of time (clamped to 0 and shown).
    /// </summary>
    public static bool Run(ref float timer, float maxTime, ref float totalTime, float deltaTime, UiText? label)
    {
        if (Step(ref timer, maxTime, ref totalTime, deltaTime))
        {
            Show(label, totalTime);
            // The clock's last seconds tick.
            if (totalTime > 0f && totalTime <= UiManager.LastTickSeconds) SoundManager.instance?.PlayOneShot(Content.GameSounds.Tick);
        }
        if (totalTime > 0f) return false;
        totalTime = 0f;
        Show(label, totalTime);
        return true;
    }

    public static void Show(UiText? label, float seconds)
    {
        if (label is not null) label.Text = Text(seconds);
    }

    /// <summary>The seconds as a label shows them: digits alone for a whole number (cached by the HUD).</summary>
    public static string Text(float seconds) =>
        seconds >= 0f && seconds < UiManager.CachedSecondTexts && seconds == MathF.Floor(seconds)
            ? UiManager.SecondsText((int)seconds)
            : seconds.ToString(CultureInfo.InvariantCulture);
}
