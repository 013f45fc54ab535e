using System.Numerics;
using Platform;
using Platform.Physics;
using Trelk.Levels.Marbles;
using Trelk.Shell;

namespace Trelk.Tests.Marbles;

/// <summary>The real game booted into the marble level, with shortcuts to its parts.</summary>
internal static class MarblesFixture
{
    public static GameFixture Open(int seed = 1) => LevelFixture.Open(MarblesScene.BuildIndex, seed).Game;

    public static barpwr Bar(GameFixture game) => game.Engine.FindObjectOfType<barpwr>()!;
    public static lvl5marbleinstant Supply(GameFixture game) => game.Engine.FindObjectOfType<lvl5marbleinstant>()!;
    public static lvl5cammove Cam(GameFixture game) => game.Engine.FindObjectOfType<lvl5cammove>()!;
    public static UiManager Hud => UiManager.instance!;

    /// <summary>The marble waiting on the post, if any.</summary>
    public static GameObject? Waiting(GameFixture game) => game.Engine.FindWithTag(lvl5marblectr.MarbleTag);

    public static List<lvl5marblectr> Marbles(GameFixture game) => game.Engine.FindObjectsOfType<lvl5marblectr>();

    /// <summary>The throw with the marker at x: what the button does when the sweep stands there.</summary>
    public static void ThrowAt(GameFixture game, float x)
    {
        var bar = Bar(game);
        bar.rec!.AnchoredPosition = new Vector2(x, bar.rec.AnchoredPosition.Y);
        bar.multicoins();
    }

    public static void Press(GameFixture game, string button)
    {
        Assert.True(game.Engine.Ui.TapButton(button), $"button {button} is not on screen");
        game.Step(2);
    }
}

internal static class MarblesPlay
{
    public static readonly Vector3 InTheHole = new(MarblesScene.HoleX, -0.3f, MarblesScene.HoleZ);

    /// <summary>Throws the waiting marble with the marker at x and waits until it is out of play.</summary>
    public static lvl5marblectr ThrowAndSettle(GameFixture game, float x)
    {
        var marble = MarblesFixture.Waiting(game)!;
        var ctr = marble.GetComponent<lvl5marblectr>()!;
        MarblesFixture.ThrowAt(game, x);
        Assert.True(game.Host.RunUntil(() => ctr.Retired, 6f), "the marble was never retired");
        game.Step(2);
        return ctr;
    }

    /// <summary>Drops the marble straight into the hole.</summary>
    public static void DropIn(GameFixture game, lvl5marblectr marble)
    {
        marble.Transform.Position = InTheHole;
        game.Step(3);
    }
}
