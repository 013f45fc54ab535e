using System.Numerics;
using System.Text.Json;
using Platform;
using Platform.Ads;
using Platform.Hosting;
using Platform.Push;
using Platform.UI;
using Trelk.Services;

namespace Game.Tests.Services;

/// <summary>
/// A fixture scene with the service objects, a stand-in HUD that runs the HUD-start hook, and two
/// stand-in end-of-level buttons that run the button hooks with a given stored level.
/// </summary>
public sealed class ServiceScene : IDisposable
{
    public const string NextButton = "StandInNext";
    public const string RetryButton = "StandInRetry";
    private static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(5);

    private sealed class StandInHud : Behaviour
    {
        protected override void Start() => ServiceHooks.AtHudStart(Engine);
    }

    private readonly bool ownsData;

    /// <param name="answerPush">Answers the push permission dialog of the first frame, which covers the scene.</param>
    public ServiceScene(DeploymentSettings? settings = null, bool hud = true, string? dataDir = null, bool answerPush = true)
    {
        ownsData = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "trelk-svc-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { DataDir = DataDir, Seed = 3, LogToConsole = false, RethrowErrors = true });
        Trelk.Content.UiTheme.Install(Engine);
        GameServices.Install(Engine, settings ?? DeploymentSettings.Defaults, headless: true);
        Host = new HeadlessHost(Engine);
        Engine.Scenes.Register(0, "services fixture", e =>
        {
            ServiceObjects.AddTo(e);
            if (hud) e.CreateObject("HUD").AddComponent<StandInHud>();
            var canvas = UiKit.ScreenCanvas(e, "Canvas");
            UiKit.Button(canvas.GameObject, NextButton, "Next", UiAnchor.Center, new Vector2(0, 200), () => EndLevel(retry: false));
            UiKit.Button(canvas.GameObject, RetryButton, "Retry", UiAnchor.Center, new Vector2(0, -200), () => EndLevel(retry: true));
        });
        Engine.LoadSceneNow(0);
        if (answerPush)
        {
            Step();
            PushService.Of(Engine).AnswerPrompt(true);
        }
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public AdNetwork Network => AdNetwork.Of(Engine);
    public AdOverlay Overlay => AdOverlay.instance!;
    public AppOpenAdManager AppOpen => Engine.FindObjectOfType<AppOpenAdManager>()!;

    /// <summary>The stored level the stand-in buttons report, as the real buttons leave it.</summary>
    public int StoredLevel { get; set; }

    private void EndLevel(bool retry)
    {
        ServiceHooks.BeforeEndOfLevelButton();
        // (the level flow's own steps and its scene request stand here)
        ServiceHooks.AfterEndOfLevelButton(retry, StoredLevel);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Frames until every load in flight has been delivered and handled.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(Network.WaitForLoads(LoadWait));
            Step();
        }
    }

    /// <summary>Taps the named button through scripted input: pressed in one frame, clicked in the next.</summary>
    public void Tap(string button)
    {
        Assert.True(Engine.Ui.TapButton(button), button + " is not on screen");
        Step(2);
    }

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    /// <summary>Frames, a few milliseconds of real time apart, until the condition holds (work that completes on a worker).</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
            Step();
        }
        return true;
    }

    public List<JsonElement> AnalyticsLines()
    {
        string path = Path.Combine(DataDir, "analytics", "events.jsonl");
        var list = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
