/*
 * Builds a level with nothing to play: a floor, a block, the usual camera, sun and shell, and the
 * HUD. The HUD's start callback and the two test buttons all call one PlaceholderLevel, which
 * switches the HUD's panels. The order matters: that behaviour must exist before the HUD takes its
 * callback, and the HUD before the buttons go into its gameplay panel.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>A bare level for flow tests: the real HUD, with two marked buttons to end it.</summary>
public static class PlaceholderLevelScene
{
    /// <summary>
    /// Object names of the two buttons, kept as constants so that tests can refer to them.
    /// </summary>
    public const string WinButton = "TestWinButton";
    public const string LoseButton = "TestLoseButton";

    /// <summary>
    /// One floor colour for each level, picked by level - 1.
    /// </summary>
    private static readonly Color[] Floors =
    {
        new(214, 190, 150), new(190, 90, 90), new(120, 170, 110), new(110, 150, 200),
        new(230, 170, 80), new(170, 130, 200), new(90, 160, 170),
    };

    /// <summary>
    /// The level counts from 1 to 7; any other number falls outside Floors and throws.
    /// </summary>
    public static void Build(Engine engine, int level)
    {
        LevelSceneKit.AddCamera(engine, new Vector3(0, 6, -10), new Vector3(25, 0, 0));
        LevelSceneKit.AddSun(engine, new Vector3(50, -30, 0), new Color(255, 250, 240), new Color(130, 134, 150));
        var content = engine.CreateObject("Level " + level);
        LevelSceneKit.Block(engine, "Floor", new Vector3(0, -0.1f, 5), new Vector3(20, 0.2f, 30),
            new Material(Floors[level - 1]), content);
        var marker = LevelSceneKit.Block(engine, "Marker", new Vector3(0, 1, 0), new Vector3(2, 2, 2),
            new Material(Palette.Violet), content);
        LevelSceneKit.AddShell(engine, level, content);

        var placeholder = content.AddComponent<PlaceholderLevel>();
        var hud = HudBuilder.Build(engine, new HudOptions
        {
            Title = GameScenes.LevelName(level),
            Hint = "This level is still being built. Start the clock, then end it as a win or a loss.",
            OnStart = _ => placeholder.StartLevel(),
        });
        // The buttons belong to this panel, so they show only while it does: StartLevel turns it
        // on and the end of the level turns it off.
        var panel = hud.gameplaypanel!;
        UiKit.Button(panel, WinButton, "WIN (TEST)", UiAnchor.Bottom, new Vector2(-240, 260),
            new ButtonOptions { OnClick = placeholder.Win, Color = UiTheme.Success });
        UiKit.Button(panel, LoseButton, "LOSE (TEST)", UiAnchor.Bottom, new Vector2(240, 260),
            new ButtonOptions { OnClick = placeholder.Lose, Color = UiTheme.Danger });
    }
}
