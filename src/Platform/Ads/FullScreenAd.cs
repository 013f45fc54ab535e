namespace Platform.Ads;

public enum AdState { New, Loading, Loaded, FailedToLoad, Showing, Closed, Destroyed }

/// <summary>
/// A full-screen house ad. Every event is raised on the main thread, posted to the engine's <see cref="Platform.MainThread"/>.
/// While it is <see cref="AdState.Showing"/> it is the network's <see cref="AdNetwork.OnScreen"/>:
/// the UI draws its <see cref="Creative"/> with a close button that calls <see cref="Close"/>.
/// An ad is shown at most once.
/// </summary>
public abstract class FullScreenAd
{
    private bool pausedEngine;
    private bool closeRequested;

    private protected FullScreenAd(AdNetwork network, string adUnitId, AdFormat format)
    {
        Network = network;
        AdUnitId = adUnitId;
        Format = format;
    }

    public AdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public AdState State { get; private protected set; }

    /// <summary>What the ad shows, once loaded.</summary>
    public HouseCreative? Creative { get; private set; }

    /// <summary>Served to a test device ("SIMULATOR" is in the request configuration): the UI labels it "Test ad".</summary>
    public bool IsTestAd { get; private set; }

    public DateTimeOffset? LoadedAt { get; private set; }

    public TimeSpan Validity => Format == AdFormat.AppOpen ? Network.Options.AppOpenValidity : Network.Options.InterstitialValidity;

    /// <summary>Loaded longer ago than its validity; showing it fails with <see cref="AdErrorCode.AdExpired"/>.</summary>
    public bool IsExpired => LoadedAt is { } at && Network.Options.Clock.GetUtcNow() - at >= Validity;

    /// <summary>Loaded, not yet shown and not expired.</summary>
    public bool CanShow => State == AdState.Loaded && !IsExpired;

    /// <summary>The ad covers the game (the engine has been paused).</summary>
    public event Action? Opened;

    /// <summary>Show was called but the ad could not be shown.</summary>
    public event Action<AdError>? FailedToShow;

    /// <summary>The player closed the ad (the engine has been resumed).</summary>
    public event Action? Closed;

    public event Action? ImpressionRecorded;

    public event Action<AdValue>? Paid;

    /// <summary>Shows the ad when the engine next runs what was posted to its <see cref="Platform.MainThread"/>, or raises <see cref="FailedToShow"/> then.</summary>
    public void Show()
    {
        Network.RunOnMainThread(Open);
    }

    /// <summary>The player's close button; the ad closes when the engine next runs what was posted to it.</summary>
    public void Close()
    {
        if (State != AdState.Showing || closeRequested) return;
        closeRequested = true;
        Network.RunOnMainThread(Finish);
    }

    /// <summary>Frees the ad: nothing more is raised for it; a showing ad leaves the screen at once.</summary>
    public void Destroy()
    {
        if (State == AdState.Destroyed) return;
        if (State == AdState.Showing) Network.Uncover(this, pausedEngine);
        State = AdState.Destroyed;
        Opened = null;
        FailedToShow = null;
        Closed = null;
        ImpressionRecorded = null;
        Paid = null;
        ClearLoadEvents();
    }

    private protected virtual void ClearLoadEvents() { }

    internal void BeginLoad(AdRequest request, bool checkUnit, Action onLoaded, Action<AdError> onFailed)
    {
        State = AdState.Loading;
        string? problem = checkUnit ? AdUnitIds.Check(AdUnitId, Format) : null;
        problem ??= request.Problem();
        Network.ScheduleLoad(problem, creative =>
        {
            if (State != AdState.Loading) return;
            Creative = creative;
            IsTestAd = Network.IsTestDevice;
            LoadedAt = Network.Options.Clock.GetUtcNow();
            State = AdState.Loaded;
            onLoaded();
        }, error =>
        {
            if (State != AdState.Loading) return;
            State = AdState.FailedToLoad;
            onFailed(error);
        });
    }

    private void Open()
    {
        if (State == AdState.Destroyed) return;
        AdError? error = State switch
        {
            AdState.Loaded when IsExpired => new AdError(AdErrorCode.AdExpired, "The ad has expired; load a new one"),
            AdState.Loaded when Network.OnScreen is not null => new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is already showing"),
            AdState.Loaded => null,
            AdState.Showing or AdState.Closed => new AdError(AdErrorCode.AdAlreadyUsed, "The ad has already been shown"),
            _ => new AdError(AdErrorCode.AdNotReady, "The ad is not loaded yet"),
        };
        if (error is not null)
        {
            FailedToShow?.Invoke(error);
            return;
        }
        State = AdState.Showing;
        pausedEngine = Network.Cover(this);
        Opened?.Invoke();
        if (State != AdState.Showing) return;
        ImpressionRecorded?.Invoke();
        if (State != AdState.Showing) return;
        Paid?.Invoke(new AdValue("USD", 0, AdValuePrecision.Precise));
    }

    private void Finish()
    {
        if (State != AdState.Showing) return;
        State = AdState.Closed;
        Network.Uncover(this, pausedEngine);
        Closed?.Invoke();
    }
}

/// <summary>
/// A full-screen ad shown at a natural break. Create it with <see cref="AdNetwork.CreateInterstitial"/>,
/// attach the handlers, then <see cref="Load"/>.
/// </summary>
public sealed class InterstitialAd : FullScreenAd
{
    private readonly bool checkUnit;

    internal InterstitialAd(AdNetwork network, string adUnitId, bool checkUnit) : base(network, adUnitId, AdFormat.Interstitial)
        => this.checkUnit = checkUnit;

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    /// <summary>Starts loading; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows on the main thread after the latency.</summary>
    public void Load(AdRequest request)
    {
        if (State is not (AdState.New or AdState.FailedToLoad)) return;
        BeginLoad(request, checkUnit, () => Loaded?.Invoke(), e => FailedToLoad?.Invoke(e));
    }

    /// <summary>Finished loading and still showable.</summary>
    public bool IsLoaded() => CanShow;

    private protected override void ClearLoadEvents()
    {
        Loaded = null;
        FailedToLoad = null;
    }
}

/// <summary>An ad shown when the application comes back to the foreground; loaded through <see cref="AdNetwork.LoadAppOpenAd"/>.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetwork network, string adUnitId, ScreenOrientation orientation) : base(network, adUnitId, AdFormat.AppOpen)
        => Orientation = orientation;

    public ScreenOrientation Orientation { get; }
}
