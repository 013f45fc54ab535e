/*
 * Mirrors the ad network's state on screen by polling it, with no ad events involved. Of builds
 * both canvases once, hidden, and registers Refresh to run in paused frames as well as from
 * LateUpdate. Refresh compares the network's current ad and banner with the ones last drawn, and
 * touches texts and visibility only on a difference. PlaceBanner then turns the banner's pixel
 * rect into canvas units and lays out the strip. Closing goes the other way: a button calls Close
 * on the network's ad, and the layer hides once a later Refresh finds no ad on screen.
 */
using System.Numerics;
using Platform;
using Platform.Ads;
using Platform.UI;

namespace Trelk.Services;

/// <summary>
/// Draws the ads over the game: the full-screen ad on screen (dim backdrop, a card with the
/// creative, a "Test ad" tag for test ads, a close button) and the bottom banner strip. Its
/// full-screen canvas takes the pointer while the game is paused, and it refreshes in paused
/// frames too, so the close button works while the ad holds the pause. One object, kept across loads.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const int BannerSortOrder = 900;
    /// <summary>
    /// Higher than BannerSortOrder, so that the full-screen ad is drawn over the banner strip.
    /// </summary>
    public const int FullScreenSortOrder = 1100;
    public const string CloseButtonName = "AdCloseButton";
    public const string CallToActionName = "AdCallToAction";

    private static readonly EngineLocal<AdOverlay?> instanceOfEngine = new();

    public static AdOverlay? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    private static readonly Color Backdrop = UiTheme.AdBackdrop;
    private static readonly Color CardColor = UiTheme.AdCard;
    private static readonly Color Hero = UiTheme.Primary;

    /// <summary>
    /// One delegate, made in the constructor, so that OnDestroy removes the very one that Of added
    /// to the paused-frame list.
    /// </summary>
    private readonly Action refresh;
    private Canvas? fullCanvas, bannerCanvas;
    private GameObject? fullScreen, testTag;
    private UiText? kind, headline, body, ctaLabel;
    private UiRect? strip;
    private UiImage? badge;
    private UiText? badgeText, bannerText, bannerCtaLabel;
    private UiRect? bannerCta, bannerTextBox;

    /// <summary>
    /// What the layers were last filled from. Refresh compares against these, so they must change
    /// together with the visible state.
    /// </summary>
    private FullScreenAd? shownAd;
    private BannerView? shownBanner;
    private HouseCreative? bannerCreative;
    /// <summary>
    /// The inputs of the last strip layout, in window pixels; while both are unchanged PlaceBanner
    /// has nothing to do.
    /// </summary>
    private RectF placedBanner, placedCanvas;

    public AdOverlay() => refresh = Refresh;

    /// <summary>The full-screen ad layer (shown while an ad covers the game).</summary>
    public GameObject? FullScreen => fullScreen;

    /// <summary>The banner strip (shown while a banner is visible).</summary>
    public GameObject? Banner => strip?.GameObject;

    public UiText? Headline => headline;
    public UiText? BannerText => bannerText;
    public GameObject? TestTag => testTag;

    /// <summary>The overlay of this engine, built now if there is none.</summary>
    public static AdOverlay Of(Engine engine)
    {
        // A destroyed overlay, or one that belongs to another engine, is not reused; a new one is
        // built and replaces it below.
        if (instance.IsAlive() && instance.Engine == engine) return instance;
        var root = engine.CreateObject("AdOverlay");
        var overlay = root.AddComponent<AdOverlay>();
        // Build comes before the paused-frame registration, because Refresh does nothing until
        // fullScreen exists and afterwards relies on every widget being there.
        overlay.Build(root);
        engine.KeepAcrossLoads(root);
        engine.WhilePaused.Add(overlay.refresh);
        instance = overlay;
        return overlay;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>
    /// The engine's list would otherwise go on holding and calling a destroyed overlay.
    /// </summary>
    protected override void OnDestroy() => Engine.WhilePaused.Remove(refresh);

    private void Build(GameObject root)
    {
        var engine = root.Engine;

        bannerCanvas = engine.CreateObject("AdBannerCanvas", root).AddComponent<Canvas>();
        bannerCanvas.SortOrder = BannerSortOrder;
        var stripImage = UiKit.Rect(bannerCanvas.GameObject, "AdBanner").GameObject.AddComponent<UiImage>();
        stripImage.Color = CardColor;
        stripImage.OutlineColor = UiTheme.AdBannerOutline;
        stripImage.OutlineThickness = 3;
        strip = stripImage.GameObject.GetComponent<UiRect>()!;
        strip.ClipChildren = true;
        badge = UiKit.Image(strip.GameObject, "AdBadge", UiAnchor.Left, Vector2.Zero, new Vector2(60, 40), UiTheme.Accent, ImageShape.Rounded);
        // The badge and the button image are decoration: with raycasts off they do not take the
        // pointer themselves.
        badge.RaycastTarget = false;
        badgeText = UiKit.Label(badge.GameObject, "Text", "Ad", UiAnchor.Center, Vector2.Zero, new Vector2(60, 40), 24, UiTheme.TextDark);
        // Stretched to its parent, so PlaceBanner sizes only the badge and sets the font size; the
        // text box and the button label work the same way.
        badgeText.GetComponent<UiRect>()!.Stretch();
        badgeText.Shadow = false;
        // The line is clipped to its box, so a long creative never runs under the button.
        bannerTextBox = UiKit.Rect(strip.GameObject, "AdBannerTextBox");
        bannerTextBox.ClipChildren = true;
        bannerText = UiKit.Label(bannerTextBox.GameObject, "AdBannerText", "", UiAnchor.Left, Vector2.Zero, new Vector2(100, 40), 30,
            UiTheme.TextDark, TextAnchor.MiddleLeft);
        bannerText.GetComponent<UiRect>()!.Stretch();
        bannerText.Wrap = false;
        bannerText.Shadow = false;
        // One line in a short strip: a long headline shrinks rather than run under the button.
        bannerText.MinFontScale = 0.35f;
        var ctaImage = UiKit.Image(strip.GameObject, "AdBannerCta", UiAnchor.Right, Vector2.Zero, new Vector2(160, 60), UiTheme.Secondary, ImageShape.Rounded);
        ctaImage.RaycastTarget = false;
        bannerCta = ctaImage.GetComponent<UiRect>();
        bannerCtaLabel = UiKit.Label(ctaImage.GameObject, "Text", "", UiAnchor.Center, Vector2.Zero, new Vector2(160, 60), 28);
        bannerCtaLabel.GetComponent<UiRect>()!.Stretch();
        bannerCtaLabel.Shadow = false;
        // Starts hidden, matching shownBanner being null; Refresh shows it when the first banner
        // appears.
        strip.GameObject.SetActive(false);

        fullCanvas = engine.CreateObject("AdScreenCanvas", root).AddComponent<Canvas>();
        fullCanvas.SortOrder = FullScreenSortOrder;
        // An ad can hold the game paused, and without this its buttons would get no input and the
        // player could not leave it.
        fullCanvas.RunsWhilePaused = true;
        var back = UiKit.Panel(fullCanvas.GameObject, "AdFullScreen", Backdrop);
        fullScreen = back.GameObject;

        var card = UiKit.Card(fullScreen, "AdCard", new Vector2(0, 20), new Vector2(920, 1420), CardColor);
        card.OutlineColor = UiTheme.AdCardOutline;
        var c = card.GameObject;

        testTag = UiKit.Image(c, "TestAdTag", UiAnchor.TopLeft, new Vector2(48, -44), new Vector2(220, 72), UiTheme.Accent, ImageShape.Rounded).GameObject;
        testTag.GetComponent<UiImage>()!.CornerRadius = 36;
        var tagText = UiKit.Label(testTag, "Text", "Test ad", UiAnchor.Center, Vector2.Zero, new Vector2(220, 72), UiTheme.SmallSize, UiTheme.TextDark);
        tagText.GetComponent<UiRect>()!.Stretch();
        tagText.Shadow = false;
        kind = UiKit.Label(c, "AdKind", "Advertisement", UiAnchor.TopRight, new Vector2(-48, -44), new Vector2(420, 72),
            UiTheme.SmallSize, UiTheme.AdSmallPrint, TextAnchor.MiddleRight, bold: false);
        kind.Shadow = false;

        var hero = UiKit.Image(c, "AdHero", UiAnchor.Top, new Vector2(0, -150), new Vector2(824, 600), Hero, ImageShape.Rounded);
        hero.CornerRadius = 44;
        hero.GetComponent<UiRect>()!.ClipChildren = true;
        var h = hero.GameObject;
        UiKit.Image(h, "Dot1", UiAnchor.TopLeft, new Vector2(36, -36), new Vector2(200, 200), UiTheme.AdDotGold, ImageShape.Ellipse).RaycastTarget = false;
        UiKit.Image(h, "Dot2", UiAnchor.Right, new Vector2(120, -60), new Vector2(300, 300), UiTheme.AdDotLarge, ImageShape.Ellipse).RaycastTarget = false;
        UiKit.Image(h, "Dot3", UiAnchor.BottomLeft, new Vector2(70, 60), new Vector2(90, 90), UiTheme.AdDotSmall, ImageShape.Ellipse).RaycastTarget = false;
        headline = UiKit.Label(h, "AdHeadline", "", UiAnchor.Center, Vector2.Zero, new Vector2(700, 480), 92);
        headline.LineSpacing = 1.05f;

        var game = UiKit.Label(c, "AdApp", "Trelk", UiAnchor.Top, new Vector2(0, -790), new Vector2(824, 90), UiTheme.CaptionSize, UiTheme.TextDark);
        game.Shadow = false;
        var free = UiKit.Label(c, "AdAppNote", "Free game · 7 levels", UiAnchor.Top, new Vector2(0, -880), new Vector2(824, 60),
            UiTheme.SmallSize, UiTheme.AdSmallPrint, bold: false);
        free.Shadow = false;
        body = UiKit.Label(c, "AdBody", "", UiAnchor.Top, new Vector2(0, -960), new Vector2(780, 200), UiTheme.BodySize, UiTheme.TextDark, bold: false);
        body.Shadow = false;

        // The call to action has the same handler as the close button: pressing it closes the ad
        // and opens nothing.
        var cta = UiKit.Button(c, CallToActionName, "Play", UiAnchor.Bottom, new Vector2(0, 70), CloseAd, UiTheme.WideButtonSize, UiTheme.Success);
        // Takes the button's first child as its label, so this depends on the child order that
        // UiKit.Button creates.
        ctaLabel = cta.GameObject.GetChild(0).GetComponent<UiText>();

        var close = UiKit.Button(fullScreen, CloseButtonName, "\u00D7", UiAnchor.TopRight, new Vector2(-40, -40), CloseAd,
            new Vector2(120, 120), UiTheme.AdCloseButton);
        var closeImage = close.GetComponent<UiImage>()!;
        closeImage.Shape = ImageShape.Ellipse;
        closeImage.OutlineColor = UiTheme.AdCloseOutline;
        closeImage.OutlineThickness = 5;
        close.GameObject.GetChild(0).GetComponent<UiText>()!.FontSize = 64;

        // Both the back action and the initial focus go to the close button, so the ad can be
        // dismissed without a pointer.
        UiKit.FocusScope(fullScreen, back: close, first: close);
        // Hidden to match shownAd being null; otherwise Refresh would see no change and leave an
        // empty card over the game.
        fullScreen.SetActive(false);
    }

    /// <summary>The close button: the ad on screen closes (when the engine next runs what was posted to it).</summary>
    private void CloseAd() => AdNetwork.Of(Engine).OnScreen?.Close();

    /// <summary>Matches the layers to what the ad network shows now; allocates nothing when nothing changed.</summary>
    public void Refresh()
    {
        if (IsDestroyed || fullScreen is null) return;
        var network = AdNetwork.Of(Engine);

        var ad = network.OnScreen;
        // Compared by the ad and not its contents, so the texts are filled once, when an ad
        // appears or directly replaces another.
        if (ad != shownAd)
        {
            shownAd = ad;
            if (ad is not null)
            {
                // An ad without a creative still gets a headline, so the card does not keep the
                // previous ad's texts.
                var creative = ad.Creative ?? new HouseCreative("Trelk", "");
                headline!.Text = creative.Headline;
                body!.Text = creative.Body;
                ctaLabel!.Text = creative.CallToAction;
                kind!.Text = ad.Format == AdFormat.AppOpen ? "Welcome back" : "Advertisement";
                testTag!.SetActive(ad.IsTestAd);
            }
            fullScreen.SetActive(ad is not null);
        }

        var banners = network.VisibleBanners;
        // With several banners visible only the last in the network's list is drawn, as there is a
        // single strip.
        var banner = banners.Count > 0 ? banners[^1] : null;
        // The creative is compared too, since the same banner view may come to carry another one,
        // and the strip's texts must follow it.
        if (banner != shownBanner || banner?.Creative != bannerCreative)
        {
            shownBanner = banner;
            bannerCreative = banner?.Creative;
            if (bannerCreative is { } bc)
            {
                bannerText!.Text = bc.Headline;
                bannerCtaLabel!.Text = bc.CallToAction;
            }
            strip!.GameObject.SetActive(banner is not null);
            // Forgets the last placement, so the call below lays the strip out again even if the
            // new banner has the old one's rect.
            placedBanner = default;
        }
        // Called on every refresh, not only on a change of banner, so that the strip follows a
        // moved banner or a resized window.
        if (banner is not null) PlaceBanner(banner.Rect);
    }

    // The banner's rect is in window pixels; the strip is laid out in the canvas's units.
    private void PlaceBanner(RectF pixels)
    {
        // Without a screen rect for the canvas there is no scale to work with; nothing is
        // remembered, so the next refresh tries again.
        if (!Engine.Ui.TryGetScreenRect(bannerCanvas!.GameObject, out var canvas)) return;
        if (pixels == placedBanner && canvas == placedCanvas) return;
        placedBanner = pixels;
        placedCanvas = canvas;
        // Window pixels per canvas unit. A canvas 540 pixels wide with a reference width of 1080
        // gives 0.5, so a 540 by 50 pixel banner becomes 1080 by 100 units. The Max keeps the
        // divisor from being zero.
        float s = canvas.Width / MathF.Max(1, bannerCanvas.ReferenceSize.X);
        // Written as a negation so that NaN is turned away along with zero and negative scales,
        // before anything is divided by it.
        if (!(s > 0)) return;
        float w = pixels.Width / s, h = pixels.Height / s;
        // The rects measure y downwards while the strip is anchored at the bottom left, so its
        // offset is the gap between the two bottom edges.
        strip!.Place(UiAnchor.BottomLeft, new Vector2((pixels.X - canvas.X) / s, (canvas.Bottom - pixels.Bottom) / s), new Vector2(w, h));

        // All sizes below are fractions of the strip's height, so the layout keeps its proportions
        // at any banner size.
        float pad = h * 0.18f;
        var badgeRect = badge!.GetComponent<UiRect>()!;
        badgeRect.Place(UiAnchor.Left, new Vector2(pad, 0), new Vector2(h * 0.8f, h * 0.5f));
        badge.CornerRadius = h * 0.12f;
        badgeText!.FontSize = h * 0.3f;
        var ctaSize = new Vector2(h * 1.9f, h * 0.58f);
        bannerCta!.Place(UiAnchor.Right, new Vector2(-pad, 0), ctaSize);
        bannerCta.GetComponent<UiImage>()!.CornerRadius = ctaSize.Y / 2;
        bannerCtaLabel!.FontSize = h * 0.28f;
        // The text box gets what the badge and button leave. For a 1080 by 100 strip, pad is 18
        // and the badge 80 wide, so text starts at 116; the button takes 190 and three pads 54,
        // leaving 720. The text ends at 836 and the button begins at 872. A strip too narrow for
        // this gets width 0, not a negative one.
        float textLeft = pad * 2 + h * 0.8f;
        float textWidth = MathF.Max(0, w - textLeft - ctaSize.X - pad * 3);
        bannerTextBox!.Place(UiAnchor.Left, new Vector2(textLeft, 0), new Vector2(textWidth, h * 0.8f));
        bannerText!.FontSize = h * 0.3f;
    }
}
