/*
 * Drive is meant to be called repeatedly: while a start button exists it only tries to tap that,
 * and afterwards it taps the win button once PlaySeconds have passed, with nextPress spacing out
 * successful taps.
 */
using Platform;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.Standins;

/// <summary>Plays a placeholder level: starts the clock, waits a moment, then ends it as a win.</summary>
public sealed class PlaceholderBot : ILevelBot
{
    public const float PlaySeconds = 2f;

    /// <summary>
    /// Negative until a start tap succeeds, which blocks the win tap.
    /// </summary>
    private double startedAt = -1;
    private double nextPress;

    public void Drive(Engine engine)
    {
        double now = engine.Time.RealTime;
        if (now < nextPress) return;
        if (engine.Ui.FindButton(HudBuilder.StartButton) is not null)
        {
            if (engine.Ui.TapButton(HudBuilder.StartButton))
            {
                startedAt = now;
                nextPress = now + AutoplayDriver.PressInterval;
            }
            return;
        }
        if (startedAt >= 0 && now - startedAt >= PlaySeconds && engine.Ui.TapButton(PlaceholderLevelScene.WinButton))
            nextPress = now + AutoplayDriver.PressInterval;
    }
}
