namespace Platform.Ads;

/// <summary>State of the network's initialisation, handed to the initialise callback.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyDictionary<string, bool> adapters) => Adapters = adapters;

    /// <summary>Each ad source and whether it is ready.</summary>
    public IReadOnlyDictionary<string, bool> Adapters { get; }
}

/// <summary>
/// The ad network: house ads (the game promoting itself) served as interstitials, app-open ads and
/// banners. Loads complete on a worker after a short latency; every load result and ad event is
/// posted to the engine's <see cref="Platform.MainThread"/> and delivered on the frame's thread
/// at its point of the frame, paused frames included (an ad's close comes while it keeps the game
/// paused). A full-screen ad pauses the engine while it covers the game
/// (<see cref="Engine.SetPaused"/>) and resumes it when closed. One network per engine:
/// <see cref="Of"/>.
/// </summary>
public sealed class AdNetwork
{
    private readonly Random rng;
    private readonly object gate = new();
    private readonly List<Task> inFlight = new();
    private RequestConfiguration configuration = new();
    private int creativeTurn;
    private int workerThreadId = -1;

    public AdNetwork(Engine engine, AdNetworkOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new AdNetworkOptions();
        if (Options.Problem() is { } problem) throw new ArgumentException("Ad network options: " + problem, nameof(options));
        rng = new Random(Options.Seed ?? engine.Options.Seed);
    }

    /// <summary>Source name under which a full-screen ad holds the engine's pause.</summary>
    public const string PauseSource = "ad";

    /// <summary>The network of the engine, set up by <see cref="Install"/>.</summary>
    public static AdNetwork Of(Engine engine) => engine.Services.Require<AdNetwork>();

    /// <summary>Sets up the engine's network with these options (the host does this before the first scene).</summary>
    public static AdNetwork Install(Engine engine, AdNetworkOptions options)
    {
        var network = new AdNetwork(engine, options);
        engine.Services.Add(network);
        engine.Services.Add(new AdMediation(network));
        return network;
    }

    public Engine Engine { get; }
    public AdNetworkOptions Options { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>Pause the engine while a full-screen ad covers the game (on by default, as on a phone).</summary>
    public bool PauseAppDuringFullScreenAds { get; set; } = true;

    /// <summary>The full-screen ad covering the game now, for the UI to present (close it with <see cref="FullScreenAd.Close"/>).</summary>
    public FullScreenAd? OnScreen { get; internal set; }

    /// <summary>Banners currently shown, for the UI to present.</summary>
    public IReadOnlyList<BannerView> VisibleBanners => visibleBanners;
    internal readonly List<BannerView> visibleBanners = new();

    public RequestConfiguration RequestConfiguration => configuration;

    /// <summary>Managed thread id of the last worker that completed a load (tests).</summary>
    internal int LastWorkerThreadId => Volatile.Read(ref workerThreadId);

    /// <summary>
    /// Applies the request configuration. Entries that are neither "SIMULATOR" nor a device id of
    /// 32 hexadecimal digits are left out with one log line each; false if any was.
    /// </summary>
    public bool SetRequestConfiguration(RequestConfiguration config)
    {
        bool ok = true;
        var ids = new List<string>();
        foreach (var id in config.TestDeviceIds)
        {
            if (RequestConfiguration.CheckTestDeviceId(id) is { } problem)
            {
                Engine.Log.Write("Ad request configuration: " + problem + "; left out");
                ok = false;
            }
            else ids.Add(id);
        }
        configuration = new RequestConfiguration { ChildDirected = config.ChildDirected, TestDeviceIds = ids };
        return ok;
    }

    /// <summary>Starts the network; the callback runs on a worker thread once it is ready.</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        RunAfter(Options.InitLatency, () =>
        {
            var status = new InitializationStatus(new Dictionary<string, bool> { ["house"] = true });
            RunOnMainThread(() => IsInitialized = true);
            onComplete?.Invoke(status);
        });
    }

    /// <summary>Runs the action on the frame's thread at the engine's next drain (<see cref="Platform.MainThread"/>); callable from any thread.</summary>
    public void RunOnMainThread(Action action) => Engine.MainThread.Post(action, HandlerName);

    /// <summary>Runs the action on the frame's thread at the first drain after the delay (real time; the engine's clock in stepped runs).</summary>
    public void RunOnMainThreadAfter(TimeSpan delay, Action action) => RunAfter(delay, () => RunOnMainThread(action));

    private const string HandlerName = "an ad event handler";

    /// <summary>Waits until every load running on a worker has queued its result; false on timeout.</summary>
    public bool WaitForLoads(TimeSpan timeout)
    {
        // Stepped work would wait for its frame: it runs now.
        var workers = WorkerTasks.Of(Engine);
        if (workers.Stepped) workers.RunPending(this);
        Task[] tasks;
        lock (gate)
        {
            inFlight.RemoveAll(static t => t.IsCompleted);
            tasks = inFlight.ToArray();
        }
        return Task.WaitAll(tasks, timeout);
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId, checkUnit: true);

    internal InterstitialAd CreateInternalInterstitial(string placement) => new(this, placement, checkUnit: false);

    /// <summary>Loads an app-open ad; the callback gets the ad or an error on the main thread.</summary>
    public void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> onLoaded)
    {
        var ad = new AppOpenAd(this, adUnitId, orientation);
        ad.BeginLoad(request, checkUnit: true, () => onLoaded(ad, null), e => onLoaded(null, e));
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position, checkUnit: true);

    internal BannerView CreateInternalBanner(string placement, AdSize size, AdPosition position) => new(this, placement, size, position, checkUnit: false);

    internal bool IsTestDevice => configuration.TestDeviceIds.Contains(RequestConfiguration.Simulator);

    /// <summary>Decides a load now (seeded, so replayable) and delivers it after the drawn latency.</summary>
    internal void ScheduleLoad(string? problem, Action<HouseCreative> filled, Action<AdError> failed)
    {
        TimeSpan latency;
        bool fill;
        HouseCreative creative;
        lock (gate)
        {
            double span = (Options.MaxLatency - Options.MinLatency).TotalMilliseconds;
            latency = Options.MinLatency + TimeSpan.FromMilliseconds(span * rng.NextDouble());
            fill = rng.NextDouble() < Options.FillRate;
            creative = NextCreative();
        }
        Action deliver;
        if (problem is not null)
        {
            var error = new AdError(AdErrorCode.InvalidRequest, "Invalid request: " + problem);
            deliver = () => failed(error);
        }
        else if (!fill)
        {
            var error = new AdError(AdErrorCode.NoFill, "No fill: no house ad is available right now");
            deliver = () => failed(error);
        }
        else deliver = () => filled(creative);
        RunAfter(latency, () => RunOnMainThread(deliver));
    }

    private HouseCreative NextCreative()
    {
        var list = Options.Creatives;
        if (list.Count == 0) return new HouseCreative("House ad", "Thanks for playing!");
        return list[creativeTurn++ % list.Count];
    }

    private void RunAfter(TimeSpan delay, Action onWorker)
    {
        var task = WorkerTasks.Of(Engine).Run(delay, () =>
        {
            Volatile.Write(ref workerThreadId, Environment.CurrentManagedThreadId);
            onWorker();
        }, this);
        lock (gate)
        {
            if (inFlight.Count > 32) inFlight.RemoveAll(static t => t.IsCompleted);
            inFlight.Add(task);
        }
    }

    /// <summary>A full-screen ad takes the screen: it holds the engine's pause until it closes.</summary>
    internal bool Cover(FullScreenAd ad)
    {
        OnScreen = ad;
        if (!PauseAppDuringFullScreenAds) return false;
        Engine.SetPaused(true, PauseSource);
        return true;
    }

    internal void Uncover(FullScreenAd ad, bool resume)
    {
        if (OnScreen == ad) OnScreen = null;
        if (resume) Engine.SetPaused(false, PauseSource);
    }
}
