/*
 * Plays the pause menu and its options screen through simulated key taps and button taps, and
 * reads the outcome from the engine: the pause flag, the audio state, the focused button and the
 * clocks. Playing hands each test a level whose countdown has already run for a second. Tests
 * fetch PauseMenu.instance only after P has been tapped. The options test alone points GameOptions
 * at a file in configDir, so its changes stay out of any other options file, and Dispose removes
 * that folder after the test.
 */
using Platform;
using Trelk.Services;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>The game's own pause over a level in play, and the options behind it.</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not a folder. xUnit builds a new instance of the class for each
    /// test, so no two tests share it.
    /// </summary>
    private readonly string configDir = Path.Combine(Path.GetTempPath(), "trelk-config-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that save no options leave the folder uncreated. Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(configDir, true); } catch (IOException) { }
    }

    /// <summary>The brawl with its countdown running, started from the keyboard.</summary>
    private static LevelFixture Playing(double fillRate = 0)
    {
        var level = LevelFixture.Of(new GameFixture("--level 2", fillRate: fillRate).Boot());
        level.Step(3);
        level.TapKey(Platform.Key.Enter);
        // A precondition for the tests: with a countdown that never started, "the clock stands
        // still while paused" would hold for the wrong reason.
        Assert.True(level.CountdownRuns);
        level.RunSeconds(1f);
        return level;
    }

    [Fact]
    public void P_stops_the_clock_the_game_and_the_sound_under_the_overlay_and_p_again_goes_on()
    {
        using var level = Playing();
        var engine = level.Engine;
        level.TapKey(Platform.Key.P);
        var menu = PauseMenu.instance!;
        Assert.True(engine.IsGamePaused);
        Assert.True(menu.Panel!.ActiveInHierarchy);
        Assert.True(engine.Audio.Paused);
        // The order counts, not just the names: the other tests reach OPTIONS with one Down and
        // QUIT with two.
        Assert.Equal(new[] { PauseMenu.ResumeButton, PauseMenu.OptionsButton, PauseMenu.QuitButton },
            engine.Ui.Focus.Buttons.Select(b => b.Name));
        Assert.Equal(PauseMenu.ResumeButton, engine.Ui.Focus.Current?.Name);
        // Both clocks are read after the pause has taken hold and compared below without
        // tolerance, so a single paused frame that advanced either of them fails the test.
        float t = level.Countdown;
        double now = engine.Time.GameTimeExact;
        level.RunSeconds(3f);
        Assert.Equal(t, level.Countdown);
        Assert.Equal(now, engine.Time.GameTimeExact);

        level.TapKey(Platform.Key.P);
        Assert.False(engine.IsGamePaused);
        Assert.False(menu.Panel.ActiveInHierarchy);
        Assert.False(engine.Audio.Paused);
        level.RunSeconds(1f);
        // The countdown falls, and t still holds the frozen value, so one second of resumed play
        // must bring it below t.
        Assert.True(level.Countdown < t);
    }

    [Fact]
    public void Losing_the_focus_pauses_without_an_app_open_ad_and_resume_goes_on()
    {
        using var level = Playing(fillRate: 1);
        var engine = level.Engine;
        level.RunSeconds(2f); // an app-open ad is loaded and would show at an application resume
        engine.Screen.Focused = false;
        level.Step(2);
        Assert.True(engine.IsGamePaused);
        level.RunSeconds(1f);
        engine.Screen.Focused = true;
        level.RunSeconds(1f);
        Assert.True(engine.IsGamePaused); // the player resumes, not the focus
        level.TapKey(Platform.Key.Enter);   // RESUME has the focus
        Assert.False(engine.IsGamePaused);
        level.Step(5);
        // The five steps before this give an ad time to appear. The log is checked as well as the
        // screen, which also catches an ad that was shown and gone again.
        Assert.Null(Platform.Ads.AdNetwork.Of(engine).OnScreen);
        Assert.DoesNotContain(engine.Log.Lines, l => l.EndsWith("Displayed app open ad", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_still_quits_while_paused_and_quit_quits()
    {
        // Each way of quitting gets its own level, because QuitRequested left true by Escape would
        // make the second check pass by itself.
        using (var level = Playing())
        {
            level.TapKey(Platform.Key.P);
            level.TapKey(Platform.Key.Escape);
            Assert.True(level.Engine.QuitRequested);
        }
        using (var level = Playing())
        {
            level.TapKey(Platform.Key.P);
            level.TapKey(Platform.Key.Up); // round from RESUME to QUIT is two downs; up stays
            level.TapKey(Platform.Key.Down);
            level.TapKey(Platform.Key.Down);
            // Up at RESUME stays there, then the downs go to OPTIONS and QUIT. Had Up wrapped
            // round to QUIT, wrapping downs would have ended on OPTIONS.
            Assert.Equal(PauseMenu.QuitButton, level.Engine.Ui.Focus.Current?.Name);
            level.TapKey(Platform.Key.Enter);
            Assert.True(level.Engine.QuitRequested);
        }
    }

    [Fact]
    public void The_options_change_the_sound_and_the_keys_at_once_refuse_a_taken_key_and_are_kept_in_their_file()
    {
        using var level = Playing();
        var engine = level.Engine;
        string file = Path.Combine(configDir, GameOptions.FileName);
        // The file does not exist yet, so the options start from their defaults. This must come
        // before the first change, since the end of the test reads the saved values back from this
        // same path.
        GameOptions.Use(GameOptions.Load(file, _ => { }));
        level.TapKey(Platform.Key.P);
        level.TapKey(Platform.Key.Down);
        level.TapKey(Platform.Key.Enter);
        var options = PauseMenu.instance!.Options!;
        Assert.True(options.GameObject.ActiveInHierarchy);
        Assert.Equal(OptionsScreen.BackButton, engine.Ui.Focus.Current?.Name);

        Assert.True(engine.Ui.TapButton(OptionsScreen.VolumeButton("Master", up: false)));
        level.Step(2);
        Assert.Equal(0.9f, engine.Audio.MasterVolume, 3);
        Assert.True(engine.Ui.TapButton(OptionsScreen.VolumeButton("Music", up: false)));
        level.Step(2);
        Assert.True(engine.Ui.TapButton(OptionsScreen.VolumeButton("Music", up: false)));
        level.Step(2);
        // Two taps took music from 1 to 0.8 while effects stayed at 1 and master at its own 0.9,
        // so each volume moves alone. Three decimals absorb the float rounding of the steps.
        Assert.Equal(0.8f, engine.Audio.MusicVolume, 3);
        Assert.Equal(1f, engine.Audio.EffectsVolume, 3);
        Assert.True(engine.Ui.TapButton(OptionsScreen.MuteButton));
        level.Step(2);
        Assert.True(engine.Audio.Mute);
        // Sharing play data off: the same switch as --no-analytics, at once.
        Assert.True(engine.Ui.TapButton(OptionsScreen.AnalyticsButton));
        level.Step(2);
        Assert.True(Platform.Analytics.AnalyticsClient.Of(engine).PlayerOptedOut);

        Assert.True(engine.Ui.TapButton(OptionsScreen.KeyButtonName(InputAction.Pause, 0)));
        level.Step(2);
        Assert.True(options.Capturing);
        level.TapKey(Platform.Key.Space);
        // A refused key leaves the capture open, which is why K can be tapped next without
        // choosing the button again.
        Assert.True(options.Capturing);
        Assert.Equal("Refused: Space is already used for Action", options.StatusText);
        level.TapKey(Platform.Key.K);
        Assert.False(options.Capturing);
        Assert.Equal(Platform.Key.K, engine.Input.Bindings.Get(InputAction.Pause, 0));
        // The focus stays on the key just set.
        Assert.Equal(OptionsScreen.KeyButtonName(InputAction.Pause, 0), engine.Ui.Focus.Current?.Name);

        // Loaded afresh from disk while the game is still running, so the options must have been
        // saved when they changed and not at exit.
        var kept = GameOptions.Load(file, _ => { });
        Assert.True(kept.Mute);
        Assert.False(kept.Analytics);
        Assert.Equal(0.9f, kept.MasterVolume, 3);
        Assert.Equal(0.8f, kept.MusicVolume, 3);
        Assert.Equal(Platform.Key.K, kept.Keys.Get(InputAction.Pause, 0));

        level.TapKey(Platform.Key.P); // P pauses no more
        Assert.True(engine.IsGamePaused);
        // K closes the pause although the options screen was never left, and the next tap shows
        // that it opens it again too.
        level.TapKey(Platform.Key.K);
        Assert.False(engine.IsGamePaused);
        level.TapKey(Platform.Key.K);
        Assert.True(engine.IsGamePaused);
    }
}
