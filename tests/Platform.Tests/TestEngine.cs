using Platform.Hosting;

namespace Platform.Tests;

/// <summary>An engine in memory with a headless host, errors thrown rather than logged.</summary>
internal static class TestEngine
{
    public static HeadlessHost Create(int seed = 1, string? dataDir = null) =>
        new(new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, LogToConsole = false, RethrowErrors = true }));

    /// <summary>Registers one scene built by the action and loads it.</summary>
    public static HeadlessHost WithScene(Action<Engine> build, int seed = 1)
    {
        var host = Create(seed);
        host.Engine.Scenes.Register(0, "fixture", build);
        host.Engine.LoadSceneNow(0);
        return host;
    }
}
