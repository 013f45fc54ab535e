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
    public static void Install(Engine engine, DeploymentSettings settings, bool headless)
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
        });
        PushService.Install(engine, new PushOptions { DataDir = engine.Options.DataDir, Log = engine.Log });
    }
}
