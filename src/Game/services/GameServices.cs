using Platform;
using Platform.Ads;
using Platform.Analytics;
using Platform.Push;
using Trelk.Shell;

namespace Trelk.Services;

/// <summary>Sets up the ad network, the analytics client and the push service of an engine with the deployment settings of the run.</summary>
public static class GameServices
{
    /// <summary>
    /// Before the first scene, once the shared instances of a previous run are cleared
    /// (<see cref="RunStatics.ResetAll"/>): installs the services on the engine. Headless runs
    /// (tests, bots) upload no analytics in the background.
    /// </summary>
    public static void Install(Engine engine, DeploymentSettings settings, bool headless, bool analyticsOff = false)
    {
        DeploymentSettings.Current = settings;
        // Headless runs replay exactly: the services' worker steps keep to the engine's frames.
        if (headless) WorkerTasks.Of(engine).UseSteppedTime();
        AdNetwork.Install(engine, new AdNetworkOptions
        {
            FillRate = settings.AdFillRate,
            Seed = engine.Options.Seed,
            Clock = WorkerTasks.Of(engine).Clock,
            Creatives = HouseAds.Creatives,
            // Headless frames run faster than real time: answer loads quickly there.
            MinLatency = TimeSpan.FromMilliseconds(headless ? 5 : 300),
            MaxLatency = TimeSpan.FromMilliseconds(headless ? 20 : 1500),
            InitLatency = TimeSpan.FromMilliseconds(headless ? 5 : 200),
        });
        AnalyticsClient.Install(engine, new AnalyticsOptions
        {
            DataDir = engine.Options.DataDir,
            Log = engine.Log,
            UploadAddress = settings.AnalyticsUploadUrl is { } url ? new Uri(url) : null,
            UploadInBackground = !headless,
            Seed = engine.Options.Seed,
            Workers = WorkerTasks.Of(engine),
            // Headless records are stamped in game time, so a bot's run reads as a player's would.
            Clock = WorkerTasks.Of(engine).Clock,
            AppVersion = AnalyticsIdentity.VersionOf(typeof(GameServices).Assembly),
            PlayerOptedOut = analyticsOff,
        });
        PushService.Install(engine, new PushOptions { DataDir = engine.Options.DataDir, Log = engine.Log });
    }

    /// <summary>The player's analytics choice (the command line's --no-analytics, the options' switch): off records, queues and sends nothing.</summary>
    public static void SetAnalyticsAllowed(Engine engine, bool allowed) => AnalyticsClient.Of(engine).PlayerOptedOut = !allowed;
}
