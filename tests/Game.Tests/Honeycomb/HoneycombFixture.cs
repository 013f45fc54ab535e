using System.Numerics;
using Platform;
using Trelk.Levels.Honeycomb;
using Trelk.Shell.Autoplay;

namespace Trelk.Tests.Honeycomb;

/// <summary>The honeycomb level in the headless host, with shortcuts to its parts and the player's finger.</summary>
internal static class HoneycombFixture
{
    public static LevelFixture Open(int seed = 1) => LevelFixture.Open(HoneycombScene.BuildIndex, seed);

    public static Level_5_controller Controller(LevelFixture l) => l.Find<Level_5_controller>();

    /// <summary>The boxes on the table, in the order they were built (only those still shown).</summary>
    public static Level_5_boxControl[] Boxes(LevelFixture l) => l.Engine.FindObjectsOfType<Level_5_boxControl>().ToArray();

    public static void Tap(LevelFixture l, GameObject target)
    {
        Assert.True(BotInput.TapObject(l.Engine, target), $"{target.Name} is not on screen");
        l.Step(2);
    }

    public static void TapBox(LevelFixture l, Level_5_boxControl box) => Tap(l, box.box_cover!.GameObject);

    /// <summary>A box is open and the start button is up.</summary>
    public static (LevelFixture Level, Level_5_Control_Dalgona Candy) Ready(int box = 0, int seed = 1)
    {
        var l = Open(seed);
        TapBox(l, Boxes(l)[box]);
        Assert.True(l.RunUntil(() => l.CanPress(HoneycombScene.StartButtonName), 3f), "the start button did not come up");
        l.Step();
        return (l, Controller(l).control_dalgona_chosen!);
    }

    /// <summary>The start button is pressed: the clock runs and the candy can be traced.</summary>
    public static (LevelFixture Level, Level_5_Control_Dalgona Candy) Playing(int box = 0, int seed = 1)
    {
        var (l, candy) = Ready(box, seed);
        l.Press(HoneycombScene.StartButtonName);
        Assert.True(candy.active);
        return (l, candy);
    }

    /// <summary>Puts the finger down (or lifts it) in the middle of the screen: the mouse button, or a touch.</summary>
    public static void Finger(LevelFixture l, bool down, bool touch = false)
    {
        var p = new Vector2(l.Engine.Screen.Width / 2f, l.Engine.Screen.Height * 0.55f);
        if (!touch) l.Engine.Input.SetPointer(p, down);
        else if (down) l.Engine.Input.SetTouches(new[] { new Touch(0, p) });
        else l.Engine.Input.SetTouches(ReadOnlySpan<Touch>.Empty);
    }

    /// <summary>Puts the needle tip at a point, as if the path had brought it there.</summary>
    public static void PutTip(Level_5_Control_Dalgona candy, Vector3 world)
    {
        var carrier = candy.dot_path!.Transform;
        carrier.Position += world - candy.needle!.Position;
    }

    public static Level_5_timer Countdown => Level_5_timer.instance!;
}
