using Platform;
using Trelk.Levels.Brawl;
using Trelk.Levels.FinalDuel;
using Trelk.Levels.GlassBridge;
using Trelk.Levels.Honeycomb;
using Trelk.Levels.Marbles;
using Trelk.Levels.RedLight;
using Trelk.Levels.TugOfWar;
using Trelk.Shell;
using Trelk.Shell.Autoplay;

namespace Trelk;

/// <summary>One level of the scene list: its build index, name, scene builder and autoplay bot.</summary>
public sealed record LevelEntry(int BuildIndex, string Name, Action<Engine> Build, Func<ILevelBot> Bot);

/// <summary>The scene list: build index 0 boots, 1 to 7 are the levels in playing order.</summary>
public static class GameScenes
{
    public const int Boot = 0;
    public const int LevelCount = 7;

    /// <summary>The levels in playing order; each with its scene builder and its autoplay bot.</summary>
    public static readonly LevelEntry[] Levels =
    {
        new(RedLightScene.BuildIndex, "Red Light", RedLightScene.Build, () => new RedLightBot()),
        new(BrawlScene.BuildIndex, "Brawl", BrawlScene.Build, () => new BrawlBot()),
        new(TugOfWarScene.BuildIndex, "Tug of War", TugOfWarScene.Build, () => new TugOfWarBot()),
        new(GlassBridgeScene.BuildIndex, "Glass Bridge", GlassBridgeScene.Build, () => new GlassBridgeBot()),
        new(HoneycombScene.BuildIndex, "Honeycomb", HoneycombScene.Build, () => new HoneycombBot()),
        new(MarblesScene.BuildIndex, "Marbles", MarblesScene.Build, () => new MarblesBot()),
        new(FinalDuelScene.BuildIndex, "Final Duel", FinalDuelScene.Build, () => new FinalDuelBot()),
    };

    /// <summary>The level at a build index (1 to <see cref="LevelCount"/>).</summary>
    public static LevelEntry Level(int buildIndex) =>
        buildIndex >= 1 && buildIndex <= Levels.Length && Levels[buildIndex - 1].BuildIndex == buildIndex
            ? Levels[buildIndex - 1]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"levels are 1 to {LevelCount}");

    public static string LevelName(int buildIndex) => Level(buildIndex).Name;

    /// <summary>The autoplay bot, with every level's bot.</summary>
    public static AutoplayDriver CreateAutoplay()
    {
        var driver = new AutoplayDriver();
        foreach (var level in Levels) driver.Register(level.BuildIndex, level.Bot);
        return driver;
    }

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Boot, "Boot", BootScene.Build);
        foreach (var level in Levels) engine.Scenes.Register(level.BuildIndex, level.Name, level.Build);
    }
}
