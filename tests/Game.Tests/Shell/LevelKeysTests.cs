/*
 * Drives the honeycomb and final duel levels with key presses alone and checks the state their
 * controllers reach. TapKey stands for a short press, while SetKey holds a key until it is set to
 * false, so each held key has to be released by the test.
 */
using Platform;
using Trelk.Levels.FinalDuel;
using Trelk.Levels.Honeycomb;
using Trelk.Tests.Honeycomb;

namespace Trelk.Tests.Shell;

/// <summary>The two levels played with the pointer alone before can be played from the keyboard too.</summary>
public class LevelKeysTests
{
    /// <summary>
    /// Goes through the level's keyboard path in order: pick a box, open it, start from the card,
    /// then press the needle.
    /// </summary>
    [Fact]
    public void The_honeycomb_box_is_picked_with_the_arrows_and_opened_with_enter_and_space_holds_the_needle()
    {
        using var level = HoneycombFixture.Open();
        var boxes = HoneycombFixture.Boxes(level);
        var keys = level.Find<BoxKeyChoice>();
        // Four boxes in two rows: the first key lights the first, then the keys go round the square.
        level.TapKey(Platform.Key.Right);
        Assert.Equal(0, keys.Picked);
        var seen = new List<int> { keys.Picked };
        foreach (var k in new[] { Platform.Key.Right, Platform.Key.Down, Platform.Key.Left, Platform.Key.Up })
        {
            level.TapKey(k);
            seen.Add(keys.Picked);
        }
        // Five picks are recorded: the first four must be different boxes and the fifth the first
        // again, which closes the square.
        Assert.Equal(4, seen.Take(4).Distinct().Count());
        Assert.Equal(seen[0], seen[4]);
        // Moves off the first box, so that Enter has to open the picked one and not simply box 0.
        level.TapKey(Platform.Key.Right);
        var chosen = boxes[keys.Picked];
        level.TapKey(Platform.Key.Enter);
        var controller = HoneycombFixture.Controller(level);
        Assert.False(controller.active);
        Assert.Same(chosen.control_dalgona_chosen, controller.control_dalgona_chosen);
        // The card with START comes up some time after the box is opened, so Enter must wait for
        // it.
        Assert.True(level.RunUntil(() => level.CanPress(HoneycombScene.StartButtonName), 3f));
        level.Step();
        level.TapKey(Platform.Key.Enter); // START, on its card
        var candy = controller.control_dalgona_chosen!;
        Assert.True(candy.active);
        var press = Level_5_timer.instance!.animpanel!;
        level.Engine.Input.SetKey(Platform.Key.Space, true);
        level.Step(3);
        // The press panel shows only while Space is held, which makes it the visible sign of the
        // needle being down.
        Assert.True(press.ActiveInHierarchy);
        level.Engine.Input.SetKey(Platform.Key.Space, false);
        level.Step(2);
        Assert.False(press.ActiveInHierarchy);
    }

    [Fact]
    public void The_duel_run_starts_with_space_and_the_move_keys_steer_it()
    {
        using var level = LevelFixture.Open(FinalDuelScene.BuildIndex);
        var player = level.Find<endplayerctr>();
        Assert.False(player.gamerun);
        level.TapKey(Platform.Key.Space);
        Assert.True(player.gamerun);
        float x = player.Transform.Position.X;
        level.Engine.Input.SetKey(Platform.Key.A, true);
        level.RunSeconds(0.5f);
        level.Engine.Input.SetKey(Platform.Key.A, false);
        // Half a second of A must move the player more than one unit to the left, yet not past the
        // track's limit.
        Assert.True(player.Transform.Position.X < x - 1f, $"x went from {x} to {player.Transform.Position.X}");
        Assert.True(player.Transform.Position.X >= endplayerctr.MinX);
    }
}
