namespace Platform.Ads;

public enum AdPosition { Top, Bottom, Center, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>A banner's size in window pixels; the smart banner spans the width with a height set by the screen's.</summary>
public readonly record struct AdSize(int Width, int Height, bool Smart = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize SmartBanner = new(0, 0, Smart: true);

    /// <summary>The size on a screen: smart banners are full width, 32, 50 or 90 pixels high by screen height.</summary>
    public (int Width, int Height) On(ScreenInfo screen)
    {
        if (!Smart) return (Math.Min(Width, screen.Width), Math.Min(Height, screen.Height));
        int h = screen.Height <= 400 ? 32 : screen.Height <= 720 ? 50 : 90;
        return (screen.Width, Math.Min(h, screen.Height));
    }
}

/// <summary>
/// A banner strip. Once loaded and shown it is in <see cref="AdNetwork.VisibleBanners"/>: the UI draws
/// its <see cref="Creative"/> in <see cref="Rect"/>. Events are raised on the main thread, as the engine runs what was posted to it.
/// </summary>
public sealed class BannerView
{
    private readonly bool checkUnit;
    private bool wantShown = true;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position, bool checkUnit)
    {
        Network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        this.checkUnit = checkUnit;
    }

    public AdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public AdState State { get; private set; }
    public HouseCreative? Creative { get; private set; }
    public bool IsVisible => Network.visibleBanners.Contains(this);

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    /// <summary>The banner's place on the current screen, in window pixels.</summary>
    public RectF Rect
    {
        get
        {
            var screen = Network.Engine.Screen;
            var (w, h) = Size.On(screen);
            float x = Position switch
            {
                AdPosition.TopLeft or AdPosition.BottomLeft => 0,
                AdPosition.TopRight or AdPosition.BottomRight => screen.Width - w,
                _ => (screen.Width - w) / 2f,
            };
            float y = Position switch
            {
                AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
                AdPosition.Center => (screen.Height - h) / 2f,
                _ => screen.Height - h,
            };
            return new RectF(x, y, w, h);
        }
    }

    /// <summary>Loads a creative; a loaded banner shows itself unless hidden.</summary>
    public void LoadAd(AdRequest request)
    {
        if (State is AdState.Destroyed or AdState.Loading) return;
        State = AdState.Loading;
        string? problem = checkUnit ? AdUnitIds.Check(AdUnitId, AdFormat.Banner) : null;
        problem ??= request.Problem();
        Network.ScheduleLoad(problem, creative =>
        {
            if (State != AdState.Loading) return;
            Creative = creative;
            State = AdState.Loaded;
            UpdateVisible();
            Loaded?.Invoke();
        }, error =>
        {
            if (State != AdState.Loading) return;
            State = AdState.FailedToLoad;
            FailedToLoad?.Invoke(error);
        });
    }

    public void Show()
    {
        wantShown = true;
        UpdateVisible();
    }

    public void Hide()
    {
        wantShown = false;
        UpdateVisible();
    }

    public void SetPosition(AdPosition position) => Position = position;

    public void Destroy()
    {
        State = AdState.Destroyed;
        Loaded = null;
        FailedToLoad = null;
        Network.visibleBanners.Remove(this);
    }

    private void UpdateVisible()
    {
        bool show = wantShown && State == AdState.Loaded;
        bool shown = Network.visibleBanners.Contains(this);
        if (show && !shown) Network.visibleBanners.Add(this);
        else if (!show && shown) Network.visibleBanners.Remove(this);
    }
}
