using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>How the HUD's start panel (title, hint, START) begins.</summary>
public enum StartPanelMode
{
    /// <summary>On screen when the level opens.</summary>
    Visible,

    /// <summary>Built but hidden: the level shows <c>hud.startpanel</c> when it is ready (after a choice, an intro).</summary>
    Hidden,

    /// <summary>No start panel at all (<c>hud.startpanel</c> is null): the level starts another way.</summary>
    None,
}

/// <summary>What a level asks of its HUD.</summary>
public sealed class HudOptions
{
    /// <summary>The level's name on the start card.</summary>
    public string Title { get; init; } = "";

    /// <summary>One line telling the player what to do.</summary>
    public string Hint { get; init; } = "";

    /// <summary>How to steer on this machine, under the hint on the start card (null for none; see <see cref="HudBuilder.DesktopControls"/>).</summary>
    public string? Controls { get; init; }

    /// <summary>Bound to the start button, given the scene's HUD; null for levels that start another way.</summary>
    public Action<UiManager>? OnStart { get; init; }

    public StartPanelMode StartPanel { get; init; } = StartPanelMode.Visible;

    /// <summary>Seconds of the HUD countdown (<c>hud.t</c>), which runs while <c>hud.startcount</c> is set.</summary>
    public float Countdown { get; init; } = UiManager.DefaultCountdown;
    public bool ShowLives { get; init; } = true;

    /// <summary>
    /// The timer pill (<c>hud.timershow</c>) and the big first-level timer (<c>hud.txtpr</c>). A level
    /// with its own clock leaves <c>startcount</c> off and writes the pill with <see cref="HudBuilder.ShowTimer"/>.
    /// </summary>
    public bool ShowCountdown { get; init; } = true;

    /// <summary>The gameplay panel (clock, bars, the level's controls) shows from the start, the clock reading the full countdown.</summary>
    public bool GameplayVisibleAtStart { get; init; }

    /// <summary>The red-light bar and green light of the doll's level.</summary>
    public bool RedLight { get; init; }

    /// <summary>Text of the first-time tutorial card; null for no tutorial.</summary>
    public string? Tutorial { get; init; }

    /// <summary>Bound to the tutorial's button.</summary>
    public Action<UiManager>? OnTutorialOk { get; init; }

    /// <summary>
    /// Every way the level can be lost, as one short line each: the level names the one that
    /// happened with <see cref="LevelEnding.Lose"/> (the first stands until it does).
    /// </summary>
    public string[] LoseReasons { get; init; } = { "You were eliminated." };

    /// <summary>A rule the player could not guess, said on the start card in one line (null for none).</summary>
    public string? Rule { get; init; }

    /// <summary>The win moment's banner over the celebration.</summary>
    public string WinTitle { get; init; } = "FINISHED!";

    public Prefab? BloodEffect { get; init; }
    public GameObject? WinEffect { get; init; }
}

/// <summary>The HUD every level scene builds the same way, in the house look.</summary>
public static class HudBuilder
{
    public const string StartButton = "StartButton";
    public const string StartCardName = "StartCard";
    public const string NextButton = "NextButton";
    public const string RetryButton = "RetryButton";
    public const string TutorialButton = "TutorialOkButton";
    public const string LoseReasonName = "Reason";
    public const string LoseChanceName = "Chance";
    public const string WinLineName = "Line";
    public const string RuleName = "Rule";
    public const string AchievedName = "Achieved";
    public const string WinBannerName = "WinBanner";

    /// <summary>How the player steers, on every desktop: for the start card and the tutorials.</summary>
    public const string DesktopControls = "Drag with the mouse, or use WASD or the arrow keys, or a gamepad's stick.";

    /// <summary>The lose panel's second line: another try, or (on the last life) back to level 1.</summary>
    public const string ChanceLeft = "You still have a chance: try again.";
    public const string LastChance = "That was your last life: the run starts again at level 1.";

    private static readonly Color Gold = UiTheme.Accent;
    private static readonly LabelOptions Big = new() { FontSize = 64 };

    public static UiManager Build(Engine engine, HudOptions options)
    {
        var canvas = UiKit.ScreenCanvas(engine, "HUD", sortOrder: 10).GameObject;
        var hud = canvas.AddComponent<UiManager>();
        hud.t = options.Countdown;
        hud.bloodeefect = options.BloodEffect;
        hud.wineffet = options.WinEffect;

        // Top strip: the caption always shows; the lives sit at the left.
        hud.LevelText = UiKit.Label(canvas, "LevelText", "Level", UiAnchor.Top, new Vector2(0, -110), new Vector2(700, 110),
            new LabelOptions());
        if (options.ShowLives) BuildLives(canvas);

        hud.gameplaypanel = BuildGameplay(canvas, hud, options);
        if (options.StartPanel != StartPanelMode.None)
        {
            hud.startpanel = BuildStart(canvas, hud, options);
            hud.startpanel.SetActive(options.StartPanel == StartPanelMode.Visible);
        }
        hud.winpanel = BuildEnd(canvas, "WinPanel", "LEVEL COMPLETE", "You made it through.", UiTheme.Success, NextButton,
            "NEXT LEVEL", hud.nextlvl, WinLineName);
        hud.losepanel = BuildEnd(canvas, "LosePanel", "ELIMINATED", options.LoseReasons.FirstOrDefault() ?? "", UiTheme.Danger,
            RetryButton, "RETRY", hud.btn_retry, LoseReasonName);
        var chance = UiKit.Label(hud.losepanel.GetChild(0), LoseChanceName, ChanceLeft, UiAnchor.Top, new Vector2(0, -380),
            new Vector2(760, 130), LabelOptions.Body with { Color = UiTheme.Text });
        hud.losepanel.AddComponent<LosePanelText>().Setup(chance, options.LoseReasons);
        BuildWinBanner(canvas, hud, options.WinTitle);
        if (options.Tutorial is not null) hud.tutorial = BuildTutorial(canvas, hud, options);
        if (options.GameplayVisibleAtStart)
        {
            hud.gameplaypanel.SetActive(true);
            ShowTimer(hud, options.Countdown);
            if (hud.txtpr is not null) hud.txtpr.Text = hud.timershow?.Text ?? "";
        }
        return hud;
    }

    /// <summary>Writes whole seconds (rounded down, never below 0) on the HUD's timer pill; a level's own clock uses it.</summary>
    public static void ShowTimer(UiManager hud, float seconds)
    {
        if (hud.timershow is null) return;
        hud.timershow.Text = UiManager.SecondsText(seconds > 0 ? (int)seconds : 0);
    }

    /// <summary>
    /// The HUD's win and lose panels, for level controllers that keep their own references: they
    /// must show these (not copies), which the autoplay driver and the tests look for.
    /// </summary>
    public static (GameObject Win, GameObject Lose) EndPanels(UiManager hud) =>
        (hud.winpanel ?? throw new InvalidOperationException("the HUD has no win panel"),
         hud.losepanel ?? throw new InvalidOperationException("the HUD has no lose panel"));

    private static void BuildLives(GameObject canvas)
    {
        var lives = UiKit.Image(canvas, "Lives", UiAnchor.TopLeft, new Vector2(170, -110), new Vector2(220, 96),
            UiTheme.Track, ImageShape.Rounded);
        lives.CornerRadius = 48;
        lives.RaycastTarget = false;
        // The label must be the first child: the lives label writes its number there.
        UiKit.Label(lives.GameObject, "Count", "3", UiAnchor.Right, new Vector2(-24, 0), new Vector2(110, 90), Big);
        var heart = UiKit.Image(lives.GameObject, "Heart", UiAnchor.Left, new Vector2(22, 0), new Vector2(64, 64),
            UiTheme.Danger, ImageShape.Ellipse);
        heart.RaycastTarget = false;
        lives.GameObject.AddComponent<livechance>();
    }

    private static GameObject BuildGameplay(GameObject canvas, UiManager hud, HudOptions options)
    {
        var panel = UiKit.Group(canvas, "GameplayPanel").GameObject;
        if (options.ShowCountdown)
        {
            var pill = UiKit.Image(panel, "TimerPill", UiAnchor.TopRight, new Vector2(-170, -110), new Vector2(220, 96),
                UiTheme.Track, ImageShape.Rounded);
            pill.CornerRadius = 48;
            pill.RaycastTarget = false;
            hud.timershow = UiKit.Label(pill.GameObject, "Timer", "", UiAnchor.Center, Vector2.Zero, new Vector2(200, 90),
                Big with { Color = Gold });
            // Off to the left under the lives: the middle of the view (the far end of a level, the doll's face) stays clear.
            hud.txtpr = UiKit.RichLabel(panel, "BigTimer", "", UiAnchor.TopLeft, new Vector2(60, -270), new Vector2(260, 130),
                new LabelOptions { FontSize = 120, Color = Gold, Alignment = TextAnchor.MiddleLeft });
        }
        if (options.RedLight)
        {
            var greenLight = UiKit.Image(panel, "Green", UiAnchor.Top, new Vector2(0, -228), new Vector2(620, 44),
                UiTheme.Success, ImageShape.Rounded);
            greenLight.CornerRadius = 22;
            greenLight.RaycastTarget = false;
            greenLight.GameObject.SetActive(false);
            hud.green = greenLight.GameObject;
            var redFill = UiKit.Bar(panel, "RedBar", UiAnchor.Top, new Vector2(0, -228), new Vector2(620, 44), UiTheme.Danger,
                UiTheme.RedBarTrack);
            redFill.FillAmount = 0;
            hud.red = redFill.GameObject;
            AddStateCue(redFill, greenLight.GameObject, new Vector2(620, 44));
        }
        panel.SetActive(false);
        return panel;
    }

    // GO or STOP in words and stripes on the red-light bar, so the state never rests on red and green alone.
    private static void AddStateCue(UiImage fill, GameObject goLight, Vector2 size)
    {
        var bar = fill.Transform.Parent!.GameObject;
        var fillStripes = Kit.CuePattern.Stripes(fill.GameObject, "FillStripes", size.X);
        var stopStripes = Kit.CuePattern.Stripes(bar, "StopStripes", size.X);
        var label = UiKit.Label(bar, "State", Kit.StateBarCue.Go, UiAnchor.Center, Vector2.Zero, new Vector2(300, size.Y),
            new LabelOptions { FontSize = 36, Wrap = false });
        var cue = bar.AddComponent<Kit.StateBarCue>();
        cue.fill = fill;
        cue.goLight = goLight;
        cue.label = label;
        cue.stopStripes = stopStripes;
        cue.fillStripes = fillStripes;
        label.GameObject.SetActive(false);
        stopStripes.SetActive(false);
        fillStripes.SetActive(false);
    }

    /// <summary>The start panel's card, for a level that moves it or writes on it; a HUD built without one fails here, at scene build.</summary>
    public static UiRect StartCard(UiManager hud) =>
        hud.startpanel?.Find(StartCardName)?.GetComponent<UiRect>()
        ?? throw new InvalidOperationException("The HUD has no start card: build it with a start panel.");

    private static GameObject BuildStart(GameObject canvas, UiManager hud, HudOptions options)
    {
        var panel = UiKit.Group(canvas, "StartPanel").GameObject;
        UiKit.FocusScope(panel);
        // A rule line makes the card taller, so it never meets START (a card without one keeps its size).
        float extra = options.Rule is null || options.OnStart is null ? 0f : 150f;
        var card = UiKit.Card(panel, StartCardName, new Vector2(0, -330), new Vector2(900, 820 + extra));
        UiKit.Label(card.GameObject, "Title", options.Title.ToUpperInvariant(), UiAnchor.Top, new Vector2(0, -100),
            new Vector2(820, 120), new LabelOptions { FontSize = UiTheme.TitleSize * 0.8f, Color = Gold, Wrap = false });
        UiKit.Label(card.GameObject, "Hint", options.Hint, UiAnchor.Top, new Vector2(0, -240), new Vector2(800, 170),
            LabelOptions.Body with { FontSize = UiTheme.BodySize * 0.9f });
        float lineY = -420;
        if (options.Rule is { } rule)
        {
            var band = UiKit.Image(card.GameObject, RuleName, UiAnchor.Top, new Vector2(0, lineY), new Vector2(820, 120),
                UiTheme.Track, ImageShape.Rounded);
            band.RaycastTarget = false;
            UiKit.Label(band.GameObject, "Text", rule, UiAnchor.Center, Vector2.Zero, new Vector2(780, 110),
                LabelOptions.Body with { FontSize = UiTheme.SmallSize, Color = UiTheme.Accent });
            lineY -= 130;
        }
        if (options.Controls is { } controls)
            UiKit.Label(card.GameObject, "Controls", controls, UiAnchor.Top, new Vector2(0, lineY), new Vector2(800, 110),
                LabelOptions.Body with { FontSize = UiTheme.SmallSize, Color = UiTheme.Accent });
        if (options.OnStart is { } onStart)
            UiKit.Button(card.GameObject, StartButton, "START", UiAnchor.Bottom, new Vector2(0, 120),
                new ButtonOptions { OnClick = () => onStart(hud), Size = UiTheme.WideButtonSize });
        return panel;
    }

    // The level's title over the cheer while the level waits before the prompt or the win panel,
    // with what was achieved under it once the level says.
    private static void BuildWinBanner(GameObject canvas, UiManager hud, string title)
    {
        var banner = UiKit.Image(canvas, WinBannerName, UiAnchor.Center, new Vector2(0, 380), new Vector2(820, 250),
            UiTheme.Success, ImageShape.Rounded);
        banner.RaycastTarget = false;
        banner.OutlineColor = UiTheme.Shade(UiTheme.Success, 0.7f);
        banner.OutlineThickness = UiTheme.OutlineThickness;
        UiKit.Label(banner.GameObject, "Title", title, UiAnchor.Top, new Vector2(0, -20), new Vector2(780, 150),
            new LabelOptions { FontSize = 110, Wrap = false });
        var achieved = UiKit.Label(banner.GameObject, AchievedName, "", UiAnchor.Bottom, new Vector2(0, 18), new Vector2(780, 76),
            LabelOptions.Body with { FontSize = UiTheme.BodySize * 0.9f, Wrap = false });
        var watcher = canvas.AddComponent<WinBanner>();
        watcher.hud = hud;
        watcher.banner = banner.GameObject;
        watcher.achievedLine = achieved;
        watcher.panelLine = hud.winpanel?.GetChild(0).Find(WinLineName)?.GetComponent<UiText>();
        banner.GameObject.SetActive(false);
    }

    private static GameObject BuildEnd(GameObject canvas, string name, string title, string line, Color tint,
        string buttonName, string buttonText, Action onClick, string lineName = "Line")
    {
        var panel = UiKit.Panel(canvas, name).GameObject;
        UiKit.FocusScope(panel);
        // From the top: the band, the line, the second line (the lose panel's), the button.
        // A little above the middle: a question that comes at the end of a level (notifications) fits under it.
        var card = UiKit.Card(panel, name + "Card", new Vector2(0, 120), new Vector2(880, 900));
        var band = UiKit.Image(card.GameObject, "Band", UiAnchor.Top, new Vector2(0, -60), new Vector2(760, 150), tint,
            ImageShape.Rounded);
        band.RaycastTarget = false;
        UiKit.Label(band.GameObject, "Title", title, UiAnchor.Center, Vector2.Zero, new Vector2(740, 140),
            new LabelOptions { FontSize = 80, Wrap = false });
        UiKit.Label(card.GameObject, lineName, line, UiAnchor.Top, new Vector2(0, -240), new Vector2(760, 120),
            LabelOptions.Body);
        UiKit.Button(card.GameObject, buttonName, buttonText, UiAnchor.Bottom, new Vector2(0, 100),
            new ButtonOptions { OnClick = onClick, Size = UiTheme.WideButtonSize, Color = tint });
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildTutorial(GameObject canvas, UiManager hud, HudOptions options)
    {
        var panel = UiKit.Panel(canvas, "TutorialPanel").GameObject;
        UiKit.FocusScope(panel);
        var card = UiKit.Card(panel, "TutorialCard", Vector2.Zero, new Vector2(940, 1240));
        UiKit.Label(card.GameObject, "Title", "HOW TO PLAY", UiAnchor.Top, new Vector2(0, -100), new Vector2(800, 120),
            new LabelOptions { FontSize = UiTheme.TitleSize * 0.75f, Color = Gold });
        // The body sits between the title and the button, never under either.
        UiKit.Label(card.GameObject, "Body", options.Tutorial!, UiAnchor.Center, new Vector2(0, 40),
            new Vector2(840, 700), LabelOptions.Body with { FontSize = UiTheme.BodySize * 0.95f, Color = UiTheme.Text });
        if (options.OnTutorialOk is { } ok)
            UiKit.Button(card.GameObject, TutorialButton, "OK", UiAnchor.Bottom, new Vector2(0, 130),
                new ButtonOptions { OnClick = () => ok(hud), Size = UiTheme.WideButtonSize, Color = UiTheme.Secondary });
        panel.SetActive(false);
        return panel;
    }

}
