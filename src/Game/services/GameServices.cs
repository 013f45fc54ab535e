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
    /// Before the first scene: installs the services on the engine. Headless runs
    /// (tests, bots) upload no analytics in the background.
    /// </summary>
    /// <param name="steppedTime">Worker steps keep to the engine's frames (headless, and sessions recorded or replayed); headless by default.</param>
    /// <param name="quickAnswers">Ads answer as quickly as headless frames want; headless by default.</param>
    /// <param name="analyticsOff">The player said no to analytics (--no-analytics): nothing is recorded or sent.</param>
    public static void Install(Engine engine, DeploymentSettings settings, bool headless, bool? steppedTime = null, bool? quickAnswers = null,
        bool analyticsOff = false)
    {
        bool quick = quickAnswers ?? headless;
        DeploymentSettings.Current = settings;
        // Headless runs replay exactly: the services' worker steps keep to the engine's frames.
        if (steppedTime ?? headless) WorkerTasks.Of(engine).UseSteppedTime();
        AdNetwork.Install(engine, new AdNetworkOptions
        {
            FillRate = settings.AdFillRate,
            Seed = engine.Options.Seed,
            Clock = WorkerTasks.Of(engine).Clock,
            Creatives = HouseAds.Creatives,
            // Headless frames run faster than real time: answer loads quickly there.
            MinLatency = TimeSpan.FromMilliseconds(quick ? 5 : 300),
            MaxLatency = TimeSpan.FromMilliseconds(quick ? 20 : 1500),
            InitLatency = TimeSpan.FromMilliseconds(quick ? 5 : 200),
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
