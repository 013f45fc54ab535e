using System.Numerics;
using Platform;
using Platform.UI;

namespace Trelk.Shell;

/// <summary>
/// The game's own pause: P (or the pause key the player chose), a pad's Start and the window
/// losing focus stop the game under an overlay with RESUME, OPTIONS and QUIT; P again or RESUME
/// goes on. Losing focus is not the application's pause, so no app-open ad follows it. The
/// overlay works in paused frames; Escape still quits. One object, kept across loads.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const int SortOrder = 1050;
    public const string PanelName = "PausePanel";
    public const string ResumeButton = "PauseResumeButton";
    public const string OptionsButton = "PauseOptionsButton";
    public const string QuitButton = "PauseQuitButton";

    private static readonly EngineLocal<PauseMenu?> instanceOfEngine = new();

    public static PauseMenu? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    /// <summary>Losing the window's focus pauses (off while a bot plays: nobody would resume).</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    private readonly Action pausedFrame;
    private GameObject? panel;
    private OptionsScreen? options;
    private bool wasFocused = true;

    public PauseMenu() => pausedFrame = PausedFrame;

    /// <summary>The overlay (shown while the game is paused and the options are closed).</summary>
    public GameObject? Panel => panel;
    public OptionsScreen? Options => options;

    public static PauseMenu Of(Engine engine)
    {
        if (instance.IsAlive() && instance.Engine == engine) return instance;
        var root = engine.CreateObject("PauseMenu");
        var menu = root.AddComponent<PauseMenu>();
        menu.Build(root);
        engine.KeepAcrossLoads(root);
        engine.WhilePaused.Add(menu.pausedFrame);
        instance = menu;
        return menu;
    }

    private void Build(GameObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.RunsWhilePaused = true;
        panel = UiKit.Panel(root, PanelName, UiTheme.PauseBackdrop).GameObject;
        var card = UiKit.Card(panel, "PauseCard", Vector2.Zero, new Vector2(820, 900)).GameObject;
        UiKit.Label(card, "Title", "PAUSED", UiAnchor.Top, new Vector2(0, -110), new Vector2(760, 130),
            new LabelOptions { FontSize = UiTheme.TitleSize * 0.8f, Color = UiTheme.Accent, Wrap = false });
        var resume = UiKit.Button(card, ResumeButton, "RESUME", UiAnchor.Center, new Vector2(0, 80), Resume,
            UiTheme.WideButtonSize, UiTheme.Success);
        UiKit.Button(card, OptionsButton, "OPTIONS", UiAnchor.Center, new Vector2(0, -110), OpenOptions,
            UiTheme.WideButtonSize, UiTheme.Secondary);
        UiKit.Button(card, QuitButton, "QUIT", UiAnchor.Center, new Vector2(0, -300), () => Engine.Quit(),
            UiTheme.WideButtonSize, UiTheme.QuietButton);
        UiKit.FocusScope(panel, back: resume, first: resume);
        panel.SetActive(false);
        options = OptionsScreen.Build(root, CloseOptions);
    }

    /// <summary>Stops the game under the overlay (nothing happens while it already is).</summary>
    public void Pause()
    {
        if (Engine.IsGamePaused) return;
        Engine.SetGamePaused(true);
        panel!.SetActive(true);
        Log.Write("Game paused");
    }

    /// <summary>Closes the overlay and the options, and the game goes on.</summary>
    public void Resume()
    {
        if (!Engine.IsGamePaused) return;
        options!.Close();
        panel!.SetActive(false);
        Engine.SetGamePaused(false);
        Log.Write("Game resumed");
    }

    private void OpenOptions()
    {
        panel!.SetActive(false);
        options!.Open();
    }

    private void CloseOptions()
    {
        options!.Close();
        panel!.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.Pressed(InputAction.Pause)) Pause();
        WatchFocus();
    }

    protected override void OnDestroy() => Engine.WhilePaused.Remove(pausedFrame);

    // In paused frames (the game's, or an ad's or a minimised window's).
    private void PausedFrame()
    {
        if (IsDestroyed) return;
        WatchFocus();
        if (!Engine.IsGamePaused) return;
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (options!.Capturing) options.CaptureKey();
        else if (Input.Pressed(InputAction.Pause) && !Engine.IsApplicationPaused) Resume();
    }

    private void WatchFocus()
    {
        bool focused = Engine.Screen.Focused;
        if (wasFocused && !focused && PauseOnFocusLoss) Pause();
        wasFocused = focused;
    }
}
