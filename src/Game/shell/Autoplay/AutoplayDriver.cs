using Platform;
using Trelk.Services;

namespace Trelk.Shell.Autoplay;

/// <summary>
/// The autoplay bot: before every frame it lets the current level's bot play, and presses the
/// buttons of the shell a player would (next level, retry). It touches nothing but the input.
/// </summary>
public sealed class AutoplayDriver
{
    /// <summary>Seconds between two presses of the same shell button, as a player takes.</summary>
    public const float PressInterval = 0.8f;

    private readonly Dictionary<int, Func<BotSkill, ILevelBot>> factories = new();
    private ILevelBot? bot;
    private int botScene = -1;
    private int botLoad = -1;
    private double nextPress;

    /// <summary>Bots for the levels, by build index; a level without one is left to the shell buttons.</summary>
    public void Register(int buildIndex, Func<BotSkill, ILevelBot> factory) => factories[buildIndex] = factory;

    /// <summary>How well the bots play, 0 to 1 (see <see cref="BotSkill"/>).</summary>
    public float Skill { get; init; } = 1f;

    public void Attach(Engine engine) => engine.BeforeFrame += Drive;

    private void Drive(Engine engine)
    {
        int scene = engine.Scenes.ActiveSceneIndex;
        if (scene <= 0) return;
        if (engine.Scenes.LoadCount != botLoad || scene != botScene)
        {
            // A fresh bot for every load of a level: each attempt starts from scratch.
            bot = factories.TryGetValue(scene, out var make)
                ? make(new BotSkill(Skill, BotSkill.SeedFor(engine.Random.Seed, engine.Scenes.LoadCount, scene)))
                : null;
            botScene = scene;
            botLoad = engine.Scenes.LoadCount;
        }
        if (PressShellButton(engine)) return;
        bot?.Drive(engine);
    }

    // What covers the level comes first: an ad is closed, the push question answered, then the end panels.
    private static readonly string[] OverlayButtons = { AdOverlay.CloseButtonName, PushPrompt.AllowButtonName };

    private bool PressShellButton(Engine engine)
    {
        string? button = null;
        foreach (var name in OverlayButtons)
            if (engine.Ui.FindButton(name) is not null) { button = name; break; }
        var hud = UiManager.instance;
        if (button is null && hud.IsAlive())
        {
            if (hud.winpanel is { ActiveInHierarchy: true }) button = HudBuilder.NextButton;
            else if (hud.losepanel is { ActiveInHierarchy: true }) button = HudBuilder.RetryButton;
        }
        if (button is null) return engine.IsPaused;
        if (engine.Time.RealTime >= nextPress && engine.Ui.TapButton(button))
            nextPress = engine.Time.RealTime + PressInterval;
        return true;
    }
}
