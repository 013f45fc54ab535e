using System.Numerics;
using Platform;
using Trelk.Levels.Brawl;
using Trelk.Shell;

namespace Trelk.Tests.Brawl;

/// <summary>The real game booted into the brawl, with shortcuts to its fighters.</summary>
internal static class BrawlFixture
{
    public static GameFixture Open(int seed = 1)
    {
        var game = new GameFixture("--level 2", seed).Boot();
        game.Step(3);
        Assert.Equal(BrawlScene.BuildIndex, game.Engine.Scenes.ActiveSceneIndex);
        return game;
    }

    /// <summary>Opens the level and starts the fight with the start button.</summary>
    public static GameFixture Fighting(int seed = 1)
    {
        var game = Open(seed);
        Press(game, HudBuilder.StartButton);
        Assert.True(Player(game).GmRun);
        return game;
    }

    public static void Press(GameFixture game, string button)
    {
        Assert.True(game.Engine.Ui.TapButton(button), $"button {button} is not on screen");
        game.Step(3);
    }

    public static lvl2playerctr Player(GameFixture game) => game.Engine.FindObjectOfType<lvl2playerctr>()!;
    public static List<lvl2playerAi> Rivals(GameFixture game) => game.Engine.FindObjectsOfType<lvl2playerAi>();
    public static lvl2playerAi Rival(GameFixture game, string name) => game.Engine.Find(name)!.GetComponent<lvl2playerAi>()!;
    public static UiManager Hud => UiManager.instance!;

    public static void Stick(GameFixture game, Vector2 axis) => game.Engine.Input.SetStick(axis);

    /// <summary>Puts every rival but the named ones out of play, far off in a corner, frozen.</summary>
    public static void Only(GameFixture game, params string[] keep)
    {
        foreach (var r in Rivals(game))
            if (Array.IndexOf(keep, r.Name) < 0) game.Engine.Destroy(r.GameObject);
        game.Step();
    }

    public static void Place(GameObject o, Vector3 position)
    {
        if (o.GetComponent<Platform.Navigation.NavAgent>() is { } agent) agent.Warp(position);
        else o.Transform.Position = position;
    }
}
