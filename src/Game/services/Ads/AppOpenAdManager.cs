using Platform;
using Platform.Ads;

namespace Trelk.Services;

/// <summary>
/// Keeps one app-open ad loaded and shows it when the application comes back to the foreground,
/// except on the return from the game's own full-screen ad or outside page (the ad flag).
/// </summary>
public sealed class AppOpenAdManager : Behaviour
{
    private static readonly EngineLocal<AppOpenAdManager?> sharedOfEngine = new();
    private static AppOpenAdManager? shared { get => sharedOfEngine.Value; set => sharedOfEngine.Value = value; }

    /// <summary>A manager of no scene object, made at first use; the scenes' managers never register here.</summary>
    public static AppOpenAdManager Instance => shared ??= new AppOpenAdManager();

    /// <summary>The app-open ad unit id (a deployment setting, set by the scene).</summary>
    public string AD_UNIT_ID = DeploymentSettings.Defaults.AppOpenAdUnitId;

    public AppOpenAd? ad;
    public bool isShowingAd;

    private AppOpenAd? handled;

    protected override void Start()
    {
        LoadAd();
        isShowingAd = false;
    }

    public void LoadAd()
    {
        // A manager that went with its scene loads nothing more.
        if (IsDestroyed) return;
        AdNetwork.Of(Engine).LoadAppOpenAd(AD_UNIT_ID, ScreenOrientation.Portrait, new AdRequest(), (loaded, error) =>
        {
            if (error is not null)
            {
                Log.Write($"Failed to load the ad. (reason: {error.GetMessage()})");
                return;
            }
            ad = loaded;
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (!Advertisements.interstitialad) ShowAdIfAvailable();
        else Advertisements.interstitialad = false;
    }

    public void ShowAdIfAvailable()
    {
        if (ad is null || isShowingAd) return;
        var shown = ad;
        // Handlers go on once per ad, however often it is asked to show before it opens.
        if (handled != shown)
        {
            handled = shown;
            shown.Closed += () =>
            {
                Log.Write("Closed app open ad");
                ad = null;
                isShowingAd = false;
                LoadAd();
            };
            shown.FailedToShow += error =>
            {
                Log.Write($"Failed to present the ad (reason: {error.GetMessage()})");
                ad = null;
                LoadAd();
            };
            shown.Opened += () =>
            {
                Log.Write("Displayed app open ad");
                isShowingAd = true;
            };
            shown.ImpressionRecorded += () => Log.Write("Recorded ad impression");
            shown.Paid += value => Log.Write($"Received paid event. (currency: {value.CurrencyCode}, value: {value.Value}");
        }
        shown.Show();
    }
}
