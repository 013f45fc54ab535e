using System.Numerics;
using Platform;
using Trelk.Levels.GlassBridge;
using Trelk.Shell;

namespace Trelk.Tests.GlassBridge;

/// <summary>The real game booted into the glass-bridge level, with shortcuts to its parts.</summary>
internal static class GlassBridgeFixture
{
    public static GameFixture Open(string args = "", int seed = 1)
        => LevelFixture.Open(GlassBridgeScene.BuildIndex, seed, args: args).Game;

    /// <summary>Seconds from START until the first row is offered: the route display and the camera move.</summary>
    public static readonly float RouteSeconds = Level_4_Controller.RowCount * GlassBridgeScene.RouteSecondsPerPane
        + Level_4_Controller.RouteAllLitSeconds + Level_4_Controller.CameraToPlaySeconds;

    /// <summary>Opens the level and presses START on its start card: the route display begins.</summary>
    public static GameFixture Started(string args = "", int seed = 1)
    {
        var game = Open(args, seed);
        PressStart(game);
        return game;
    }

    public static void PressStart(GameFixture game)
    {
        Assert.True(game.Engine.Ui.TapButton(HudBuilder.StartButton), "no START on screen");
        game.Step(2);
        Assert.True(Player(game).start_game);
    }

    /// <summary>Opens the level, presses START and waits out the route display: the first row is on offer and the clock runs.</summary>
    public static GameFixture Playing(string args = "", int seed = 1)
    {
        var game = Started(args, seed);
        Assert.True(game.Host.RunUntil(() => Player(game).actual_step == 1, RouteSeconds + 1f), "no row on offer");
        Assert.True(Timer(game).active);
        return game;
    }

    public static Level_4_Controller Player(GameFixture game) => game.Engine.FindObjectOfType<Level_4_Controller>()!;
    public static Level_4_Timer Timer(GameFixture game) => game.Engine.FindObjectOfType<Level_4_Timer>()!;
    public static UiManager Hud => UiManager.instance!;

    public static Level_4_Glass Pane(GameFixture game, int row, bool holds)
    {
        var panes = Player(game).list_glasses;
        var a = panes[2 * row]!;
        return (a.type == glass_type.true_glass) == holds ? a : panes[2 * row + 1]!;
    }

    public static MeshRenderer Look(Level_4_Glass pane) => pane.GameObject.GetComponent<MeshRenderer>()!;

    public static bool Shattered(Level_4_Glass pane) =>
        !Look(pane).Enabled && pane.break_glass is { ActiveSelf: true } &&
        pane.GameObject.GetComponent<Platform.Physics.Collider>() is { Enabled: false };

    /// <summary>A quick tap on the screen where a world point shows.</summary>
    public static void TapWorld(GameFixture game, Vector3 world)
    {
        var p = Player(game).cam!.WorldToScreenPoint(world);
        Assert.True(p.Z > 0f, "the point is behind the camera");
        game.Engine.Input.TapPointer(new Vector2(p.X, p.Y));
        game.Step();
    }

    public static void Tap(GameFixture game, Level_4_Glass pane) => TapWorld(game, pane.Transform.Position);

    /// <summary>Taps the pane and waits for the jump to land.</summary>
    public static void JumpOnto(GameFixture game, Level_4_Glass pane)
    {
        Tap(game, pane);
        Assert.True(Player(game).IsJumping, $"no jump onto {pane.Name}");
        Assert.True(game.Host.RunUntil(() => !Player(game).IsJumping, 2f));
    }

    /// <summary>Crosses every row on its true pane; the finish is then on offer.</summary>
    public static void CrossBridge(GameFixture game)
    {
        for (int row = 0; row < Level_4_Controller.RowCount; row++) JumpOnto(game, Pane(game, row, holds: true));
    }

    public static Vector3 FinishPoint(GameFixture game) => Player(game).finish_pos!.Transform.Position + new Vector3(0, 0.3f, 0);

    public static int Played(GameFixture game, string clip) => game.Engine.Audio.Plays.Count(p => p.ClipName == clip);
}
