using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Levels.FinalDuel;
using Trelk.Shell;

namespace Trelk.Tests.FinalDuel;

/// <summary>The real game booted into the final duel, with shortcuts to its parts.</summary>
internal static class DuelFixture
{
    public static LevelFixture Open(int seed = 1, string args = "") => LevelFixture.Open(FinalDuelScene.BuildIndex, seed, args: args);

    public static endplayerctr Fighter(LevelFixture game) => game.Engine.FindObjectOfType<endplayerctr>()!;
    public static enemfight Champion(LevelFixture game) => game.Engine.FindObjectOfType<enemfight>()!;
    public static UiManager Hud => UiManager.instance!;

    public static UiImage PlayerGauge(LevelFixture game) => Gauge(Fighter(game).GameObject, 2);
    public static UiImage ChampionGauge(LevelFixture game) => Gauge(Champion(game).GameObject, 1);

    // The gauge is the image on child 0 of child 0 of child N of the fighter.
    private static UiImage Gauge(GameObject owner, int child) =>
        owner.Transform.GetChild(child).GetChild(0).GetChild(0).GameObject.GetComponent<UiImage>()!;

    public static void Tap(LevelFixture game, string button)
    {
        Assert.True(game.Engine.Ui.TapButton(button), $"button {button} is not on screen");
        game.Step(2); // a tap clicks on its release, the frame after the press
    }

    public static Vector2 ScreenMiddle(LevelFixture game) => new(game.Engine.Screen.Width / 2f, game.Engine.Screen.Height * 0.7f);

    /// <summary>Touches the screen (and keeps the finger down) to start the run.</summary>
    public static LevelFixture Running(int seed = 1)
    {
        var game = Open(seed);
        game.Engine.Input.SetPointer(ScreenMiddle(game), true);
        game.Step(2);
        Assert.True(Fighter(game).gamerun);
        return game;
    }

    /// <summary>Puts the fighter just before the finish and lets it run into the fight.</summary>
    public static LevelFixture Fighting(int seed = 1, float power = 1f, float x = FinalDuelScene.LaneCenterX)
    {
        var game = Running(seed);
        game.Engine.Input.SetPointer(ScreenMiddle(game), false);
        var f = Fighter(game);
        f.powerbar!.FillAmount = power;
        f.Transform.Position = new Vector3(x, 0f, FinalDuelScene.FinishZ - 1f);
        Assert.True(game.RunUntil(() => f.stopfolow, 10f), "the fighter never reached the champion");
        return game;
    }
}
