using System.Globalization;

namespace Trelk.Shell.Kit;

/// <summary>
/// The step of a level's own clock that drops by one every <c>maxTime</c> seconds, and the text
/// its label shows. The behaviours keep their own fields; this is the arithmetic they share.
/// </summary>
public static class SecondsCountdown
{
    /// <summary>
    /// One frame: a full interval takes one off <paramref name="totalTime"/> and starts the next.
    /// True when the label must show a new value.
    /// </summary>
    public static bool Step(ref float timer, float maxTime, ref float totalTime, float deltaTime)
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

    /// <summary>The seconds as a label shows them: digits alone for a whole number (cached by the HUD).</summary>
    public static string Text(float seconds) =>
        seconds >= 0f && seconds < UiManager.CachedSecondTexts && seconds == MathF.Floor(seconds)
            ? UiManager.SecondsText((int)seconds)
            : seconds.ToString(CultureInfo.InvariantCulture);
}
