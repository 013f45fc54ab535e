using System.Numerics;
using Platform;
using Trelk.Shell.Autoplay;

namespace Trelk.Levels.Honeycomb;

/// <summary>
/// Plays the honeycomb level through the scripted input only: taps a box, presses start, then
/// cuts in presses well short of the limit with short rests between them, and closes the rating
/// prompt after the win. The autoplay driver presses the end panels' buttons.
/// </summary>
public sealed class HoneycombBot : ILevelBot
{
    /// <summary>Length of one press, and the rest after it, in seconds of game time.</summary>
    public float HoldSeconds { get; set; } = 2.2f;
    public float RestSeconds { get; set; } = 0.35f;

    /// <summary>Which box to open; by default one chosen from the seed.</summary>
    public int? BoxIndex { get; set; }

    private const int TapCooldownFrames = 12;
    private const float SettleSeconds = 0.6f;

    private Level_5_controller? controller;
    private Level_5_boxControl[]? boxes;
    private int cooldown;
    private bool started;
    private bool holding;
    private double phaseEnds;

    public void Drive(Engine engine)
    {
        if (!controller.IsAlive())
        {
            controller = engine.FindObjectOfType<Level_5_controller>();
            boxes = null;
        }
        if (controller is null) return;
        if (cooldown > 0)
        {
            cooldown--;
            return;
        }
        double now = engine.Time.GameTimeExact;

        if (controller.ratepop is { ActiveInHierarchy: true })
        {
            Hold(engine, false);
            if (engine.Ui.TapButton(HoneycombUi.RateCloseButton)) cooldown = TapCooldownFrames;
            return;
        }
        if (controller.active)
        {
            if (phaseEnds == 0) phaseEnds = now + SettleSeconds;
            if (now >= phaseEnds && TapBox(engine)) cooldown = TapCooldownFrames;
            return;
        }
        if (!started)
        {
            if (engine.Ui.TapButton(HoneycombScene.StartButtonName))
            {
                started = true;
                cooldown = TapCooldownFrames;
                phaseEnds = now + SettleSeconds;
            }
            return;
        }
        var candy = controller.control_dalgona_chosen;
        if (candy is null || !candy.active)
        {
            Hold(engine, false);
            return;
        }
        if (now >= phaseEnds)
        {
            Hold(engine, !holding);
            phaseEnds = now + (holding ? HoldSeconds : RestSeconds);
        }
        else
        {
            Hold(engine, holding);
        }
    }

    private bool TapBox(Engine engine)
    {
        boxes ??= engine.FindObjectsOfType<Level_5_boxControl>().ToArray();
        var cam = engine.MainCamera;
        if (boxes.Length == 0 || cam is null) return false;
        int i = BoxIndex ?? (int)((uint)engine.Random.Seed % (uint)boxes.Length);
        var box = boxes[Math.Clamp(i, 0, boxes.Length - 1)];
        var lid = box.box_cover ?? box.Transform;
        var screen = cam.WorldToScreenPoint(lid.Position);
        engine.Input.TapPointer(new Vector2(screen.X, screen.Y));
        return true;
    }

    // The finger goes down in the middle of the table, away from every button.
    private void Hold(Engine engine, bool held)
    {
        holding = held;
        var size = engine.Screen;
        engine.Input.SetPointer(new Vector2(size.Width * 0.5f, size.Height * 0.55f), held);
    }
}
