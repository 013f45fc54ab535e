using Platform;
using Trelk.Shell;

namespace Trelk.Tests;

/// <summary>
/// Any level of the real game, opened by build index in the headless host, with game time, button
/// presses and the HUD at hand.
/// <code>
/// using var level = LevelFixture.Open(3, seed: 7);
/// level.Press(HudBuilder.StartButton);
/// level.RunSeconds(2f);
/// Assert.True(level.WinShown);
/// </code>
/// </summary>
public sealed class LevelFixture : IDisposable
{
    private LevelFixture(GameFixture game) => Game = game;

    /// <summary>Boots the game into level <paramref name="buildIndex"/> (1 to 7) and lets the scene start.</summary>
    /// <param name="tutorialSeen">Marks the first-time tutorial as seen, so START starts the level at once.</param>
    public static LevelFixture Open(int buildIndex, int seed = 1, bool tutorialSeen = true, string args = "")
    {
        var game = new GameFixture($"{args} --level {buildIndex}", seed).Boot();
        game.Step(3);
        Assert.Equal(buildIndex, game.Engine.Scenes.ActiveSceneIndex);
        if (tutorialSeen) game.Store.SetInt(ProgressKeys.FirstTimeOpening, 0);
        return new LevelFixture(game);
    }

    /// <summary>A level fixture over a game already booted (with options of its own: fill rate, push answers).</summary>
    public static LevelFixture Of(GameFixture game) => new(game);

    public GameFixture Game { get; }
    public Engine Engine => Game.Engine;
    public KeyValueStore Store => Game.Store;
    public UiManager Hud => UiManager.instance ?? throw new InvalidOperationException("the level has no HUD");

    public void Step(int frames = 1) => Game.Step(frames);
    public void RunSeconds(float seconds) => Game.RunSeconds(seconds);

    /// <summary>Steps until the condition holds; false if it did not within the game time given.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Game.Host.RunUntil(condition, maxSeconds);

    /// <summary>Taps the button of that name as a player would (it must be on screen) and lets the click land.</summary>
    public void Press(string button)
    {
        Assert.True(Engine.Ui.TapButton(button), $"button {button} is not on screen");
        Step(3);
    }

    /// <summary>A key pressed and let go, as from a keyboard, then the frames for what it does to land.</summary>
    public void TapKey(Key key, int frames = 3)
    {
        Engine.Input.TapKey(key);
        Step(frames);
    }

    /// <summary>A gamepad button pressed and let go.</summary>
    public void TapPad(PadButton button, int frames = 3)
    {
        Engine.Input.TapPadButton(button);
        Step(frames);
    }

    /// <summary>The button of that name is on screen and can be pressed.</summary>
    public bool CanPress(string button) => Engine.Ui.FindButton(button) is not null;

    public bool StartShown => Hud.startpanel is { ActiveInHierarchy: true };
    public bool PlayShown => Hud.gameplaypanel is { ActiveInHierarchy: true };
    public bool WinShown => Hud.winpanel is { ActiveInHierarchy: true };
    public bool LoseShown => Hud.losepanel is { ActiveInHierarchy: true };

    /// <summary>What the timer pill reads, or null when the HUD has none.</summary>
    public string? TimerText => Hud.timershow?.Text;

    /// <summary>Seconds left on the HUD countdown, and whether it runs.</summary>
    public float Countdown => Hud.t;
    public bool CountdownRuns => Hud.startcount;

    /// <summary>The scene's one behaviour of that class.</summary>
    public T Find<T>() where T : Component => Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the level");

    public void Dispose() => Game.Dispose();
}
