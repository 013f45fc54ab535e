using System.Numerics;
using Platform;
using Trelk.Levels.RedLight;
using Trelk.Shell;

namespace Trelk.Tests.RedLight;

/// <summary>The real game booted into the red-light level, with shortcuts to its parts.</summary>
internal static class RedLightFixture
{
    public static GameFixture Open(bool tutorialSeen = true) =>
        LevelFixture.Open(RedLightScene.BuildIndex, tutorialSeen: tutorialSeen).Game;

    /// <summary>Opens the level and starts the run with the start button.</summary>
    public static GameFixture Running()
    {
        var game = Open();
        Press(game, HudBuilder.StartButton);
        Assert.True(Runner(game).GmRun);
        return game;
    }

    public static void Press(GameFixture game, string button)
    {
        Assert.True(game.Engine.Ui.TapButton(button), $"button {button} is not on screen");
        game.Step(3);
    }

    public static PlayerController Runner(GameFixture game) => game.Engine.FindObjectOfType<PlayerController>()!;
    public static enemCtr Doll(GameFixture game) => game.Engine.FindObjectOfType<enemCtr>()!;
    public static UiManager Hud => UiManager.instance!;

    public static void Stick(GameFixture game, bool forward) => game.Engine.Input.SetKey(Key.W, forward);

    /// <summary>Steps until the doll starts (or stops) watching.</summary>
    public static void UntilWatch(GameFixture game, bool watching, float maxSeconds = 15f) =>
        Assert.True(game.Host.RunUntil(() => Doll(game).animcor == watching, maxSeconds), "the doll did not turn");

    public static void Teleport(GameObject o, Vector3 position)
    {
        o.Transform.Position = position;
    }
}
