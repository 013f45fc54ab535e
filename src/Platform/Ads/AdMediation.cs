namespace Platform.Ads;

/// <summary>
/// The mediation component: one banner and one interstitial of its own, served from the house
/// network. It keeps an interstitial loading or loaded once initialised (a failed load is retried
/// after <see cref="RetryDelay"/>, a shown one is replaced when it closes). One per engine: <see cref="Of"/>.
/// </summary>
public sealed class AdMediation
{

    private InterstitialAd? interstitial;
    private BannerView? banner;

    public AdMediation(AdNetwork network) => Network = network;

    /// <summary>The engine's mediation, set up with its network by <see cref="AdNetwork.Install"/>.</summary>
    public static AdMediation Of(Engine engine) => engine.Services.Require<AdMediation>();

    public AdNetwork Network { get; }
    public bool IsInitialized { get; private set; }
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The banner last asked for, or null.</summary>
    public BannerView? Banner => banner;

    /// <summary>Starts the interstitial supply; further calls do nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        LoadInterstitial();
    }

    /// <summary>Shows a banner at the position; a banner of the same size and position is kept as it is.</summary>
    public void ShowBanner(AdPosition position, AdSize size)
    {
        if (banner is not null && banner.State != AdState.FailedToLoad && banner.Size == size && banner.Position == position)
        {
            banner.Show();
            return;
        }
        banner?.Destroy();
        banner = Network.CreateInternalBanner("mediation.banner", size, position);
        banner.LoadAd(new AdRequest());
    }

    public void HideBanner() => banner?.Hide();

    public bool IsInterstitialReady()
    {
        if (interstitial is { State: AdState.Loaded, IsExpired: true }) LoadInterstitial();
        return interstitial is not null && interstitial.IsLoaded();
    }

    /// <summary>Shows the ready interstitial; nothing when none is ready.</summary>
    public void ShowInterstitial()
    {
        if (IsInterstitialReady()) interstitial!.Show();
    }

    private void LoadInterstitial()
    {
        interstitial?.Destroy();
        var ad = Network.CreateInternalInterstitial("mediation.interstitial");
        interstitial = ad;
        ad.FailedToLoad += _ => Network.RunOnMainThreadAfter(RetryDelay, LoadInterstitial);
        ad.Closed += LoadInterstitial;
        ad.FailedToShow += _ => LoadInterstitial();
        ad.Load(new AdRequest());
    }
}
