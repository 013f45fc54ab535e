using Platform;
using Trelk.Shell;
using Platform.Hosting;

namespace Trelk;

/// <summary>Sets up the engine for the game and runs it in a window or headless.</summary>
public static class GameApp
{
    public static int Run(CommandLine options)
    {
        string dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"trelk: the data folder {dataDir} cannot be created: {e.Message}");
            return Program.ExitBadOption;
        }

        using var engine = CreateEngine(options, dataDir);
        if (options.Headless)
        {
            using var host = new HeadlessHost(engine);
            Boot(engine, options);
            host.Run(options.Seconds);
            return 0;
        }
        Console.Error.WriteLine("trelk: the window host is not built yet; run with --headless");
        return Program.ExitNoDisplay;
    }

    /// <summary>The engine with the game's scenes registered and the start level stored.</summary>
    public static Engine CreateEngine(CommandLine options, string? dataDir, bool rethrowErrors = false, bool logToConsole = true)
    {
        var engine = new Engine(new EngineOptions
        {
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            RethrowErrors = rethrowErrors,
            LogToConsole = logToConsole,
        });
        gamemanager.DeveloperKeys = options.Dev;
        GameScenes.Register(engine);
        return engine;
    }

    /// <summary>Builds the boot scene; a start level from the command line is stored before it runs.</summary>
    public static void Boot(Engine engine, CommandLine options)
    {
        engine.LoadSceneNow(GameScenes.Boot);
        // After the store's first-run values (written as the boot scene is built), before the boot step.
        if (options.Level is { } level) engine.Store.SetInt(ProgressKeys.Level, level - 1);
    }
}
