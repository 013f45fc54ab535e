using Platform;
using Platform.Hosting;
using Platform.Push;
using Trelk.Services;

namespace Trelk.Tests;

/// <summary>The real game in the headless host, on a fresh data folder of its own.</summary>
public sealed class GameFixture : IDisposable
{
    /// <param name="fillRate">Share of ad loads that succeed: 0 keeps interstitials out of flow tests.</param>
    /// <param name="soundDevice">A sound device for the game to open (unless muted); without one a headless game is silent.</param>
    public GameFixture(string args = "", int seed = 1, string? dataDir = null, double fillRate = 0, bool answerPush = true,
        Func<Platform.Audio.IAudioOutput?>? soundDevice = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "trelk-test-" + Guid.NewGuid().ToString("N"));
        var argv = (args + " --headless --seed " + seed + " --data-dir " + DataDir)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!CommandLine.TryParse(argv, out var options, out string error)) throw new ArgumentException(error);
        Options = options;
        Engine = GameApp.CreateEngine(options, DataDir, DeploymentSettings.Defaults with { AdFillRate = fillRate },
            rethrowErrors: true, logToConsole: false, soundDevice: soundDevice);
        Host = new HeadlessHost(Engine);
        if (answerPush)
        {
            // The player says yes to notifications the first time they are asked.
            Engine.BeforeFrame += e =>
            {
                var push = PushService.Of(e);
                if (push.PendingPrompt is not null) push.AnswerPrompt(true);
            };
        }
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
