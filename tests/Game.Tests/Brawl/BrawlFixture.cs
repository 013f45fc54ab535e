using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Navigation;
using Platform.UI;
using Trelk.Levels.Brawl;
using Trelk.Shell;

namespace Trelk.Tests.Brawl;

/// <summary>The real game booted into the brawl, with shortcuts to its fighters.</summary>
internal static class BrawlFixture
{
    public static LevelFixture Open(int seed = 1) => LevelFixture.Open(BrawlScene.BuildIndex, seed);

    /// <summary>Opens the level and starts the fight with the start button.</summary>
    public static LevelFixture Fighting(int seed = 1)
    {
        var game = Open(seed);
        game.Press(HudBuilder.StartButton);
        Assert.True(Player(game).GmRun);
        return game;
    }

    public static lvl2playerctr Player(LevelFixture game) => game.Engine.FindObjectOfType<lvl2playerctr>()!;
    public static List<lvl2playerAi> Rivals(LevelFixture game) => game.Engine.FindObjectsOfType<lvl2playerAi>();
    public static lvl2playerAi Rival(LevelFixture game, string name) => game.Engine.Find(name)!.GetComponent<lvl2playerAi>()!;
    public static UiManager Hud => UiManager.instance!;

    public static void Stick(LevelFixture game, Vector2 axis) => game.Engine.Input.SetStick(axis);

    /// <summary>Removes every rival but the named ones.</summary>
    public static void Only(LevelFixture game, params string[] keep)
    {
        foreach (var r in Rivals(game))
            if (Array.IndexOf(keep, r.Name) < 0) game.Engine.Destroy(r.GameObject);
        game.Step();
    }

    /// <summary>A rival that stands where it is put and does nothing (its behaviour and its agent are off).</summary>
    public static lvl2playerAi Dummy(LevelFixture game, string name, Vector3 position)
    {
        var r = Rival(game, name);
        r.Enabled = false;
        r.GetComponent<NavAgent>()!.Enabled = false;
        r.Transform.Position = position;
        return r;
    }

    public static void Place(GameObject o, Vector3 position)
    {
        if (o.GetComponent<NavAgent>() is { Enabled: true } agent) agent.Warp(position);
        else o.Transform.Position = position;
    }

    /// <summary>The player's fighter touches the rival, which is then put at the given distance along +X.</summary>
    public static void TouchThenStandOff(LevelFixture game, lvl2playerAi rival, float distance)
    {
        var pc = Player(game);
        pc.Transform.Position = Vector3.Zero;
        rival.Transform.Position = new Vector3(0.5f, 0, 0);
        game.Step(3);
        Assert.Same(rival.GameObject, pc.Enemy);
        pc.Transform.Position = Vector3.Zero;
        rival.Transform.Position = new Vector3(distance, 0, 0);
        game.Step(2);
    }

    public static string State(Component c) => c.GetComponent<Animator>()!.CurrentState;

    // A point in the joystick's zone, clear of the kick button.
    public static readonly Vector2 StickPoint = new(150, 700);

    public static void Drag(LevelFixture game, Vector2 offset)
    {
        game.Engine.Input.SetPointer(StickPoint, true);
        game.Step();
        game.Engine.Input.SetPointer(StickPoint + offset, true);
        game.Step();
    }

    public static void Release(LevelFixture game)
    {
        game.Engine.Input.SetPointer(game.Engine.Input.PointerPosition, false);
        game.Step();
    }

    /// <summary>Fill amounts of a gauge, each drop recorded, over some game time.</summary>
    public static List<float> Drops(LevelFixture game, UiImage gauge, float seconds)
    {
        var drops = new List<float>();
        float last = gauge.FillAmount;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            game.Step();
            if (gauge.FillAmount < last - 1e-6f) drops.Add(last - gauge.FillAmount);
            last = gauge.FillAmount;
        }
        return drops;
    }
}
