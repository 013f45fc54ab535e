/*
 * Checks the ad network on a headless engine, from loading an ad to showing and closing it. A load
 * runs on a worker thread, and its outcome waits in the engine's MainThread queue until Drain or a
 * host step delivers it. Tests therefore call WaitForLoads first, pump next and look at events and
 * state last. Show also waits for the pump, so its success or failure is read after a step. Tests
 * about loading drain the queue directly, while those about pausing or the screen step a host
 * built by Scene.
 */
using System.Diagnostics;
using Platform.Ads;

namespace Platform.Tests.Ads;

public class AdNetworkTests
{
    internal const string InterstitialId = "/1234567,7654321/com.example.game.Interstitial";
    internal const string AppOpenId = "/1234567,7654321/com.example.game.AppOpen";
    /// <summary>
    /// The longest a test waits for background work, not a fixed delay: a wait that reaches it
    /// returns false and fails the assertion around it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A clock that stands still until a test changes Now, so hours can pass at once. It replaces
    /// just the UTC time; timers and timestamps of TimeProvider keep their system behaviour.
    /// </summary>
    internal sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2025, 5, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A behaviour of the scene: hears the pause calls an ad makes.</summary>
    private sealed class PauseListener : Behaviour
    {
        /// <summary>
        /// Keeps the calls in order, so a test can tell one pause followed by one resume from
        /// repeated or missing calls.
        /// </summary>
        public readonly List<string> Calls = new();
        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// Short latencies keep the tests quick, but the minimum of 80 ms is long enough for a test to
    /// see the Loading state and to measure the delay. A fill of 1 serves every valid request and 0
    /// serves none.
    /// </summary>
    private static AdNetworkOptions Fast(double fill = 1, TimeProvider? clock = null) => new()
    {
        FillRate = fill,
        MinLatency = TimeSpan.FromMilliseconds(80),
        MaxLatency = TimeSpan.FromMilliseconds(120),
        InitLatency = TimeSpan.FromMilliseconds(10),
        Seed = 7,
        Clock = clock ?? TimeProvider.System,
    };

    /// <summary>
    /// The caller owns the returned host and must dispose of it; the tests do so with a using
    /// declaration right after taking the tuple apart.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost Host, AdNetwork Network, PauseListener Pump) Scene(AdNetworkOptions options)
    {
        // Assigned inside the callback that builds the scene. It must have run by the time the
        // tuple is returned, which is what the null-forgiving mark there relies on.
        PauseListener? listener = null;
        var host = TestEngine.WithScene(e => listener = e.CreateObject("ads").AddComponent<PauseListener>());
        var network = AdNetwork.Install(host.Engine, options);
        return (host, network, listener!);
    }

    /// <summary>
    /// The order is essential: draining before the worker has finished would find nothing queued,
    /// and the ad's events would not have been raised when the test looks at them.
    /// </summary>
    private static void LoadAndDeliver(AdNetwork network, InterstitialAd ad)
    {
        ad.Load(new AdRequest("game"));
        Assert.True(network.WaitForLoads(Wait));
        network.Engine.MainThread.Drain();
    }

    [Fact]
    public void A_load_completes_on_a_worker_after_the_latency_and_is_delivered_only_when_pumped()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        var ad = network.CreateInterstitial(InterstitialId);
        // No managed thread has the id -1, so this value means that the handler has not run yet.
        int loadedOn = -1;
        ad.Loaded += () => loadedOn = Environment.CurrentManagedThreadId;

        var clock = Stopwatch.StartNew();
        ad.Load(new AdRequest("game"));
        Assert.Equal(AdState.Loading, ad.State);
        Assert.True(network.WaitForLoads(Wait));
        // The limit of 75 ms leaves 5 ms of slack under the configured minimum of 80 ms, so a
        // slightly coarse timer does not fail the test.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(75));

        // Done on the worker, but nothing reaches the game before the pump.
        Assert.NotEqual(Environment.CurrentManagedThreadId, network.LastWorkerThreadId);
        // The worker has queued exactly one action, the delivery of this load. Until it runs, the
        // ad does not count as loaded even though the work is done.
        Assert.Equal(1, network.Engine.MainThread.Pending);
        Assert.False(ad.IsLoaded());
        Assert.Equal(-1, loadedOn);

        // Drain returns the number of actions it ran: 1 here, and 0 on the second call below,
        // which shows that the delivery is not repeated.
        Assert.Equal(1, network.Engine.MainThread.Drain());
        Assert.Equal(Environment.CurrentManagedThreadId, loadedOn);
        Assert.True(ad.IsLoaded());
        Assert.NotNull(ad.Creative);
        Assert.Equal(0, network.Engine.MainThread.Drain());
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void The_fill_rate_decides_between_loaded_and_a_no_fill_error(double fill, bool loads)
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast(fill));
        // Five loads on one network show that a rate of 0 or 1 settles each of them, rather than
        // one draw happening to come out right.
        for (int i = 0; i < 5; i++)
        {
            var ad = network.CreateInterstitial(InterstitialId);
            bool loaded = false;
            AdError? error = null;
            ad.Loaded += () => loaded = true;
            ad.FailedToLoad += e => error = e;
            LoadAndDeliver(network, ad);
            Assert.Equal(loads, loaded);
            Assert.Equal(loads, ad.IsLoaded());
            if (loads) Assert.Null(error);
            else
            {
                Assert.Equal(AdErrorCode.NoFill, error!.Code);
                Assert.False(string.IsNullOrWhiteSpace(error.Message));
                Assert.Equal(AdState.FailedToLoad, ad.State);
            }
        }
    }

    /// <summary>
    /// The rows differ from a valid id in one way each: an app open id given to an interstitial,
    /// one number instead of two, a letter inside a number, a name with too few parts, and an empty
    /// id.
    /// </summary>
    [Theory]
    [InlineData(AppOpenId, "AppOpen ad unit id")]
    [InlineData("/1234567/com.example.game.Interstitial", "not an ad unit id")]
    [InlineData("/12a,7/com.example.game.Interstitial", "not an ad unit id")]
    [InlineData("/1,2/game.Interstitial", "not an ad unit id")]
    [InlineData("", "empty")]
    public void A_malformed_ad_unit_id_fails_the_load_as_an_invalid_request(string unitId, string says)
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        // Creating the ad with a bad id does not throw. The mistake comes out through FailedToLoad
        // after the load, and since the fill rate is 1 it cannot be mixed up with a missing fill.
        var ad = network.CreateInterstitial(unitId);
        AdError? error = null;
        ad.FailedToLoad += e => error = e;
        LoadAndDeliver(network, ad);
        Assert.Equal(AdErrorCode.InvalidRequest, error!.Code);
        Assert.Contains(says, error.Message);
    }

    [Fact]
    public void A_bad_keyword_fails_the_load_as_an_invalid_request()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        var ad = network.CreateInterstitial(InterstitialId);
        AdError? error = null;
        ad.FailedToLoad += e => error = e;
        // The unit id is valid and the fill rate is 1, so the line break inside the keyword is the
        // one reason left for the failure.
        ad.Load(new AdRequest("two\nlines"));
        Assert.True(network.WaitForLoads(Wait));
        network.Engine.MainThread.Drain();
        Assert.Equal(AdErrorCode.InvalidRequest, error!.Code);
    }

    [Fact]
    public void A_shown_interstitial_pauses_the_engine_and_its_close_resumes_it()
    {
        var (host, network, pump) = Scene(Fast());
        using var _ = host;
        var ad = network.CreateInterstitial(InterstitialId);
        // The handlers note IsPaused at the moment they run. This fixes the order: the engine is
        // already paused when Opened is raised and already running again when Closed is raised.
        var events = new List<string>();
        ad.Loaded += () => events.Add("loaded");
        ad.Opened += () => events.Add("opened paused=" + host.Engine.IsPaused);
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v => events.Add($"paid {v.CurrencyCode} {v.Value}");
        ad.Closed += () => events.Add("closed paused=" + host.Engine.IsPaused);
        ad.Load(new AdRequest("game"));
        Assert.True(network.WaitForLoads(Wait));
        host.Step();
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.False(host.Engine.IsPaused); // shown at the next pump, as the real networks do
        host.Step();
        Assert.True(host.Engine.IsPaused);
        Assert.Same(ad, network.OnScreen);
        // A single pause call reaches the scene's behaviours; the ten further frames under the ad
        // add none, as the full list after closing shows.
        Assert.Equal(new[] { "pause" }, pump.Calls);

        host.Step(10); // frames go on under the ad; it stays until closed
        Assert.Same(ad, network.OnScreen);

        ad.Close();
        host.Step();
        Assert.False(host.Engine.IsPaused);
        Assert.Null(network.OnScreen);
        Assert.Equal(new[] { "pause", "resume" }, pump.Calls);
        // The impression and the payment follow the opening, and Paid is raised even though the
        // value is 0.
        Assert.Equal(new[] { "loaded", "opened paused=True", "impression", "paid USD 0", "closed paused=False" }, events);

        // Shown once only.
        AdError? error = null;
        ad.FailedToShow += e => error = e;
        // The closed ad is used up: showing it again raises FailedToShow at the next step and
        // leaves the engine running.
        ad.Show();
        host.Step();
        Assert.Equal(AdErrorCode.AdAlreadyUsed, error!.Code);
        Assert.False(host.Engine.IsPaused);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_fails_without_pausing()
    {
        var (host, network, pump) = Scene(Fast(fill: 0));
        using var _ = host;
        var ad = network.CreateInterstitial(InterstitialId);
        AdError? error = null;
        ad.FailedToShow += e => error = e;
        // Load was not called, so the failure comes from the ad's state and not from the fill rate
        // of 0.
        ad.Show();
        host.Step();
        Assert.Equal(AdErrorCode.AdNotReady, error!.Code);
        Assert.False(host.Engine.IsPaused);
        Assert.Empty(pump.Calls);
    }

    [Fact]
    public void An_app_open_ad_expires_after_four_hours()
    {
        var clock = new ManualClock();
        var (host, network, _) = Scene(Fast(clock: clock));
        using var __ = host;
        AppOpenAd? ad = null;
        AdError? loadError = null;
        network.LoadAppOpenAd(AppOpenId, ScreenOrientation.Portrait, new AdRequest(), (a, e) => { ad = a; loadError = e; });
        Assert.True(network.WaitForLoads(Wait));
        host.Step();
        Assert.Null(loadError);
        Assert.NotNull(ad);

        // Moves to 3:59:59 after the load, when the ad can still be shown. One more second makes
        // exactly 4:00:00, which already counts as expired, so the limit itself is outside the
        // allowed time.
        clock.Now += TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1);
        Assert.True(ad!.CanShow);
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(ad.IsExpired);
        Assert.False(ad.CanShow);

        AdError? showError = null;
        bool opened = false;
        ad.FailedToShow += e => showError = e;
        ad.Opened += () => opened = true;
        // Showing an expired ad does not throw; the error arrives at the next step, without Opened
        // and without a pause.
        ad.Show();
        host.Step();
        Assert.Equal(AdErrorCode.AdExpired, showError!.Code);
        Assert.False(opened);
        Assert.False(host.Engine.IsPaused);
    }

    [Fact]
    public void A_failed_app_open_load_reports_the_error_and_no_ad()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast(fill: 0));
        (AppOpenAd? Ad, AdError? Error)? result = null;
        network.LoadAppOpenAd(AppOpenId, ScreenOrientation.Portrait, new AdRequest(), (a, e) => result = (a, e));
        Assert.True(network.WaitForLoads(Wait));
        // Null here means that the callback has not run. That differs from a callback that ran and
        // brought a null ad, which is what the test expects after the drain.
        Assert.Null(result);
        network.Engine.MainThread.Drain();
        Assert.Null(result!.Value.Ad);
        Assert.Equal(AdErrorCode.NoFill, result.Value.Error!.Code);
    }

    [Fact]
    public void Only_one_full_screen_ad_covers_the_game_at_a_time()
    {
        var (host, network, _) = Scene(Fast());
        using var __ = host;
        var first = network.CreateInterstitial(InterstitialId);
        var second = network.CreateInterstitial(InterstitialId);
        first.Load(new AdRequest());
        second.Load(new AdRequest());
        Assert.True(network.WaitForLoads(Wait));
        host.Step();
        AdError? error = null;
        second.FailedToShow += e => error = e;
        // Both calls are made before the same step, so neither ad is on screen yet when
        // second.Show is called. The step handles them in order: the first takes the screen and
        // the second is refused.
        first.Show();
        second.Show();
        host.Step();
        Assert.Same(first, network.OnScreen);
        Assert.Equal(AdErrorCode.AnotherAdShowing, error!.Code);
        Assert.True(second.CanShow); // still usable later
    }

    [Fact]
    public void The_request_configuration_keeps_valid_test_devices_and_logs_the_rest()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        bool ok = network.SetRequestConfiguration(new RequestConfiguration
        {
            TestDeviceIds = new[] { RequestConfiguration.Simulator, "0123456789abcdef0123456789ABCDEF", "not-a-device" },
        });
        // One bad entry makes the result false, yet the configuration is still applied with the
        // valid ids, in their order and with their letter case unchanged.
        Assert.False(ok);
        Assert.Equal(new[] { "SIMULATOR", "0123456789abcdef0123456789ABCDEF" }, network.RequestConfiguration.TestDeviceIds);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("\"not-a-device\"") && l.Contains("left out"));

        var ad = network.CreateInterstitial(InterstitialId);
        LoadAndDeliver(network, ad);
        Assert.True(ad.IsTestAd);
    }

    [Fact]
    public void Initialisation_completes_on_a_worker_and_the_main_thread_executor_runs_at_the_pump()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        int callbackThread = -1, executorThread = -1;
        using var done = new ManualResetEventSlim();
        network.Initialize(status =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            // Queued before done is set, so the action is certain to be waiting when the test
            // drains. With the two calls swapped, the drain could come too early and miss it.
            network.RunOnMainThread(() => executorThread = Environment.CurrentManagedThreadId);
            done.Set();
        });
        Assert.True(done.Wait(Wait));
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        // The executor did not run the action at once on the worker; it waits for the main thread.
        Assert.Equal(-1, executorThread);
        network.Engine.MainThread.Drain();
        Assert.Equal(Environment.CurrentManagedThreadId, executorThread);
        Assert.True(network.IsInitialized);
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more()
    {
        using var host = TestEngine.Create();
        var network = AdNetwork.Install(host.Engine, Fast());
        var ad = network.CreateInterstitial(InterstitialId);
        bool loaded = false;
        ad.Loaded += () => loaded = true;
        ad.Load(new AdRequest());
        // Destroyed while the load is still under way. WaitForLoads must still finish, and the
        // outcome must neither raise Loaded nor change the state from Destroyed.
        ad.Destroy();
        Assert.True(network.WaitForLoads(Wait));
        network.Engine.MainThread.Drain();
        Assert.False(loaded);
        Assert.Equal(AdState.Destroyed, ad.State);
    }

    [Fact]
    public void Mediation_keeps_an_interstitial_ready_and_a_bottom_smart_banner()
    {
        var (host, network, _) = Scene(Fast());
        using var __ = host;
        var mediation = new AdMediation(network);
        Assert.False(mediation.IsInterstitialReady());
        // Starts the first interstitial load by itself: the test makes no load call, yet an ad is
        // ready after the wait and the step.
        mediation.Initialize();
        mediation.ShowBanner(AdPosition.Bottom, AdSize.SmartBanner);
        Assert.True(network.WaitForLoads(Wait));
        host.Step();
        Assert.True(mediation.IsInterstitialReady());

        var banner = Assert.Single(network.VisibleBanners);
        var screen = host.Engine.Screen;
        // The banner spans the full width and its Y is the top edge, so on a screen 960 high it
        // runs from 870 to 960.
        Assert.Equal(new RectF(0, screen.Height - 90, screen.Width, 90), banner.Rect);

        mediation.ShowInterstitial();
        host.Step();
        Assert.True(host.Engine.IsPaused);
        network.OnScreen!.Close();
        host.Step();
        Assert.False(host.Engine.IsPaused);
        Assert.False(mediation.IsInterstitialReady()); // the next one is loading
        // Closing the ad has started the next load without a further call, so waiting and stepping
        // once is enough to have an interstitial ready again.
        Assert.True(network.WaitForLoads(Wait));
        host.Step();
        Assert.True(mediation.IsInterstitialReady());
    }
}
