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
public sealed record LevelEntry(int BuildIndex, string Name, Action<Engine> Build, Func<BotSkill, ILevelBot> Bot);

/// <summary>The scene list: build index 0 boots, 1 to 7 are the levels in playing order.</summary>
public static class GameScenes
{
    public const int Boot = 0;
    public const int LevelCount = 7;

    /// <summary>The levels in playing order; each with its scene builder and its autoplay bot.</summary>
    public static readonly LevelEntry[] Levels =
    {
        new(RedLightScene.BuildIndex, "Red Light", RedLightScene.Build, skill => new RedLightBot(skill)),
        new(BrawlScene.BuildIndex, "Brawl", BrawlScene.Build, skill => new BrawlBot(skill)),
        new(TugOfWarScene.BuildIndex, "Tug of War", TugOfWarScene.Build, skill => new TugOfWarBot(skill)),
        new(GlassBridgeScene.BuildIndex, "Glass Bridge", GlassBridgeScene.Build, skill => new GlassBridgeBot(skill)),
        new(HoneycombScene.BuildIndex, "Honeycomb", HoneycombScene.Build, skill => new HoneycombBot(skill)),
        new(MarblesScene.BuildIndex, "Marbles", MarblesScene.Build, skill => new MarblesBot(skill)),
        new(FinalDuelScene.BuildIndex, "Final Duel", FinalDuelScene.Build, skill => new FinalDuelBot(skill)),
    };

    /// <summary>The level at a build index (1 to <see cref="LevelCount"/>).</summary>
    public static LevelEntry Level(int buildIndex) =>
        buildIndex >= 1 && buildIndex <= Levels.Length && Levels[buildIndex - 1].BuildIndex == buildIndex
            ? Levels[buildIndex - 1]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"levels are 1 to {LevelCount}");

    public static string LevelName(int buildIndex) => Level(buildIndex).Name;

    /// <summary>The autoplay bot, with every level's bot.</summary>
    public static AutoplayDriver CreateAutoplay(float skill = 1f)
    {
        var driver = new AutoplayDriver { Skill = skill };
        foreach (var level in Levels) driver.Register(level.BuildIndex, level.Bot);
        return driver;
    }

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Boot, "Boot", BootScene.Build);
        foreach (var level in Levels) engine.Scenes.Register(level.BuildIndex, level.Name, level.Build);
    }
}
