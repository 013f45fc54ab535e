using Platform;
using Trelk.Shell;
using Trelk.Levels;

namespace Trelk;

/// <summary>The scene list: build index 0 boots, 1 to 7 are the levels in playing order.</summary>
public static class GameScenes
{
    public const int Boot = 0;
    public const int LevelCount = 7;

    public static readonly string[] LevelNames =
    {
        "Red Light", "Brawl", "Tug of War", "Glass Bridge", "Honeycomb", "Marbles", "Final Duel",
    };

    /// <summary>The autoplay bot, with the bots of the levels that have one.</summary>
    public static Shell.Autoplay.AutoplayDriver CreateAutoplay()
    {
        var driver = new Shell.Autoplay.AutoplayDriver();
        driver.Register(Levels.RedLight.RedLightScene.BuildIndex, () => new Levels.RedLight.RedLightBot());
        driver.Register(Levels.Brawl.BrawlScene.BuildIndex, () => new Levels.Brawl.BrawlBot());
        return driver;
    }

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Boot, "Boot", BootScene.Build);
        engine.Scenes.Register(Levels.RedLight.RedLightScene.BuildIndex, LevelNames[0], Levels.RedLight.RedLightScene.Build);
        // The levels still being built: the real HUD with buttons that end them.
        for (int level = 2; level <= LevelCount; level++)
        {
            int index = level;
            engine.Scenes.Register(index, LevelNames[index - 1], e => PlaceholderLevelScene.Build(e, index));
        }
        engine.Scenes.Register(Levels.Brawl.BrawlScene.BuildIndex, LevelNames[1], Levels.Brawl.BrawlScene.Build);
    }
}
