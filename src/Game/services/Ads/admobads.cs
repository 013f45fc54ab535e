using System.Collections;
using System.Globalization;
using Platform;
using Platform.Ads;

namespace Trelk.Services;

/// <summary>
/// Keeps one interstitial of the ad network loading or loaded and shows it on request; falls back
/// to the mediation when it has none. Its object survives scene loads.
/// </summary>
public sealed class admobads : Behaviour
{
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 60f;

    private static readonly EngineLocal<admobads?> instanceOfEngine = new();

    public static admobads? Instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    public InterstitialAd? interstitialAd;

    public SceneEvent OnAdLoadedEvent = new();
    public SceneEvent OnAdFailedToLoadEvent = new();
    public SceneEvent OnAdOpeningEvent = new();
    public SceneEvent OnAdFailedToShowEvent = new();
    public SceneEvent OnUserEarnedRewardEvent = new();
    public SceneEvent OnAdClosedEvent = new();

    // Deployment settings, set by the scene.
    public string interstitialAdUnitId = DeploymentSettings.Defaults.InterstitialAdUnitId;
    public string testDeviceId = DeploymentSettings.Defaults.AdTestDeviceId;
    public string keyword = DeploymentSettings.Defaults.AdKeyword;

    private float retryDelay = FirstRetryDelay;
    private Routine? retry;

    /// <summary>Seconds the next retry after a failed load waits: 1, doubling up to 60, back to 1 after a load.</summary>
    public float RetryDelay => retryDelay;

    private AdNetwork Network => AdNetwork.Of(Engine);

    protected override void Awake() => Engine.KeepAcrossLoads(GameObject);

    protected override void Start()
    {
        Instance = this;
        var network = Network;
        network.PauseAppDuringFullScreenAds = true;
        network.SetRequestConfiguration(new RequestConfiguration
        {
            ChildDirected = ChildDirectedTreatment.Unspecified,
            TestDeviceIds = new[] { RequestConfiguration.Simulator, testDeviceId },
        });
        network.Initialize(_ => network.RunOnMainThread(static () => { }));
        RequestInterstitial();
    }

    /// <summary>Replaces the current interstitial with a new one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        if (retry is not null)
        {
            StopRoutine(retry);
            retry = null;
        }
        interstitialAd?.Destroy();
        var ad = Network.CreateInterstitial(interstitialAdUnitId);
        interstitialAd = ad;
        ad.Loaded += () =>
        {
            retryDelay = FirstRetryDelay;
            OnAdLoadedEvent.Invoke(Engine, "an ad event listener");
        };
        ad.FailedToLoad += error =>
        {
            OnAdFailedToLoadEvent.Invoke(Engine, "an ad event listener");
            (Instance ?? this).RetryLater(error);
        };
        ad.Opened += () => OnAdOpeningEvent.Invoke(Engine, "an ad event listener");
        ad.Closed += () =>
        {
            OnAdClosedEvent.Invoke(Engine, "an ad event listener");
            (Instance ?? this).RequestInterstitial();
        };
        ad.Load(new AdRequest(keyword));
    }

    // A failed load is tried again after a growing pause, not at once: a network without fill
    // would otherwise be asked in a tight loop.
    private void RetryLater(AdError error)
    {
        float wait = retryDelay;
        retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
        Log.Write($"Interstitial failed to load (reason: {error.GetMessage()}); next try in {wait.ToString(CultureInfo.InvariantCulture)} s");
        if (retry is not null) StopRoutine(retry);
        retry = StartRoutine(RetryAfter(wait));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return Wait(seconds);
        retry = null;
        RequestInterstitial();
    }

    /// <summary>Shows an interstitial if one is ready (its own, else the mediation's); otherwise nothing.</summary>
    public void ShowFull()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
            return;
        }
        var mediation = Advertisements.Of(Engine);
        if (mediation.IsInterstitialReady())
        {
            mediation.ShowInterstitial();
            Log.Write("First");
        }
    }
}
