using Platform;
using Platform.Hosting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Trelk.Tests;

/// <summary>The real game in the headless host, on a fresh data folder of its own.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(string args = "", int seed = 1, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "trelk-test-" + Guid.NewGuid().ToString("N"));
        var argv = (args + " --headless --seed " + seed + " --data-dir " + DataDir)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!CommandLine.TryParse(argv, out var options, out string error)) throw new ArgumentException(error);
        Options = options;
        Engine = GameApp.CreateEngine(options, DataDir, rethrowErrors: true, logToConsole: false);
        Host = new HeadlessHost(Engine);
    }

    public string DataDir { get; }
    public CommandLine Options { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public KeyValueStore Store => Engine.Store;

    public GameFixture Boot()
    {
        GameApp.Boot(Engine, Options);
        return this;
    }

    public void RunSeconds(float s) => Host.RunSeconds(s);
    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
