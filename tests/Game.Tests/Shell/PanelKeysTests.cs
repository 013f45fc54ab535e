/*
 * Opens the panels of the running game and answers them by key or pad, checking which button has
 * the focus before and after. Several tests switch a panel on directly instead of playing up to
 * it, hide the start card so that it does not compete for the focus, and step a few frames to let
 * the focus follow. Focused and FocusOrder read the UI's focus by button name, and the results are
 * checked on the panels, the stored progress or the engine's pause state.
 */
using Platform;
using Platform.Push;
using Trelk.Levels.RedLight;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Kit;

namespace Trelk.Tests.Shell;

/// <summary>Every kind of panel of the real game answers the keyboard and the pad, with no pointer at all.</summary>
public class PanelKeysTests
{
    /// <summary>
    /// Name of the focused button, or null when nothing has the focus.
    /// </summary>
    private static string? Focused(LevelFixture level) => level.Engine.Ui.Focus.Current?.Name;

    /// <summary>
    /// Names of the buttons the focus can reach, in the order it keeps them, so a test can check
    /// both which are there and how they follow each other.
    /// </summary>
    private static string[] FocusOrder(LevelFixture level) => level.Engine.Ui.Focus.Buttons.Select(b => b.Name).ToArray();

    /// <summary>
    /// Two panels follow each other here, and each must take the focus by itself: START first, then
    /// the tutorial's button, answered with a different key.
    /// </summary>
    [Fact]
    public void Enter_passes_the_start_card_and_the_first_time_tutorial_then_the_keys_run()
    {
        using var level = LevelFixture.Open(RedLightScene.BuildIndex, tutorialSeen: false);
        Assert.Equal(HudBuilder.StartButton, Focused(level));
        level.TapKey(Platform.Key.Enter);
        Assert.NotNull(level.Hud.tutorial);
        Assert.True(level.Hud.tutorial!.ActiveInHierarchy);
        Assert.Equal(HudBuilder.TutorialButton, Focused(level));
        level.TapKey(Platform.Key.Space);
        Assert.False(level.Hud.tutorial.ActiveInHierarchy);
        var runner = level.Find<PlayerController>();
        Assert.True(runner.GmRun);
        // No panel open: the move keys are the joystick's again.
        Assert.Null(level.Engine.Ui.Focus.Scope);
        var z = runner.Transform.Position.Z;
        level.Engine.Input.SetKey(Platform.Key.W, true);
        level.RunSeconds(0.5f);
        level.Engine.Input.SetKey(Platform.Key.W, false);
        Assert.NotEqual(z, runner.Transform.Position.Z);
    }

    [Fact]
    public void The_lose_panel_retries_with_enter_after_the_push_question_is_answered_with_b()
    {
        // The push question is left unanswered by the fixture, so that it really comes up over the
        // lose panel.
        var game = new GameFixture("--level 2", answerPush: false).Boot();
        using var level = LevelFixtureOf(game);
        level.Step(3);
        level.Hud.startpanel?.SetActive(false);
        level.Hud.losepanel!.SetActive(true);
        level.Step(3);
        // The push question waits for this calm moment and covers the panel: it has the keys.
        Assert.True(PushPrompt.instance!.Dialog!.ActiveInHierarchy);
        Assert.Equal(PushPrompt.AllowButtonName, Focused(level));
        level.TapPad(PadButton.B);
        // B has to settle the request itself as well as hide the dialog; only then does the focus
        // fall back to RETRY.
        Assert.Null(PushService.Of(level.Engine).PendingPrompt);
        Assert.False(PushPrompt.instance.Dialog.ActiveInHierarchy);
        Assert.Equal(HudBuilder.RetryButton, Focused(level));
        // Read just before the retry, so the check holds whatever number of losses the game began
        // with.
        int lost = level.Store.GetInt(ProgressKeys.Live, 0);
        level.TapKey(Platform.Key.Enter);
        Assert.Equal(lost + 1, level.Store.GetInt(ProgressKeys.Live, 0));
    }

    [Fact]
    public void The_win_panel_goes_on_with_the_pads_a()
    {
        using var level = LevelFixture.Open(2);
        level.Hud.startpanel?.SetActive(false);
        level.Hud.winpanel!.SetActive(true);
        level.Step(3);
        Assert.Equal(new[] { HudBuilder.NextButton }, FocusOrder(level));
        level.TapPad(PadButton.A);
        // Stored levels count from zero and scenes from one: scene 2 is stored level 1, so going
        // on stores 2.
        Assert.Equal(2, level.Store.GetInt(ProgressKeys.Level, 0));
    }

    [Fact]
    public void The_rating_prompt_walks_its_stars_with_the_arrows_and_b_closes_it_to_the_win_panel()
    {
        using var level = LevelFixture.Open(RedLightScene.BuildIndex);
        level.Hud.startpanel?.SetActive(false);
        var pc = level.Find<PlayerController>();
        pc.ratepop!.SetActive(true);
        level.Step(2);
        // The order is part of the check: the five stars from left to right, then close, then
        // submit.
        Assert.Equal(new[]
        {
            RatingPrompt.StarButton(1), RatingPrompt.StarButton(2), RatingPrompt.StarButton(3), RatingPrompt.StarButton(4),
            RatingPrompt.StarButton(5), RatingPrompt.CloseButton, RatingPrompt.SubmitButton,
        }, FocusOrder(level));
        // The focus starts on the first star, so two steps to the right reach the third and Enter
        // rates 3.
        level.TapKey(Platform.Key.Right);
        level.TapKey(Platform.Key.Right);
        level.TapKey(Platform.Key.Enter);
        Assert.Equal(3, pc.ratedStar);
        level.TapKey(Platform.Key.Down);
        // Down leaves the row of stars; either of the two lower buttons is accepted.
        Assert.Contains(Focused(level), new[] { RatingPrompt.CloseButton, RatingPrompt.SubmitButton });
        level.TapKey(Platform.Key.Backspace); // the way back: "NOT NOW"
        Assert.False(pc.ratepop.ActiveInHierarchy);
        // Closing drops the three stars already chosen, and the win panel behind takes over the
        // focus.
        Assert.Equal(0, pc.ratedStar);
        Assert.True(level.WinShown);
        Assert.Equal(HudBuilder.NextButton, Focused(level));
    }

    [Fact]
    public void An_ads_close_button_has_the_focus_while_it_covers_the_game_and_enter_closes_it()
    {
        // With a fill rate of 1 the ad request is answered, so the retry below can bring up an
        // interstitial.
        var game = new GameFixture("--level 2", fillRate: 1).Boot();
        using var level = LevelFixtureOf(game);
        level.RunSeconds(3f);
        level.Hud.startpanel?.SetActive(false);
        level.Hud.losepanel!.SetActive(true);
        level.Step(3);
        level.TapKey(Platform.Key.Enter); // RETRY: an interstitial covers the game
        level.Step(3);
        var overlay = AdOverlay.instance!;
        Assert.True(overlay.FullScreen!.ActiveInHierarchy);
        // The ad pauses the game while it covers it, yet its close button must still answer Enter,
        // or the player would be stuck.
        Assert.True(level.Engine.IsApplicationPaused);
        Assert.Equal(AdOverlay.CloseButtonName, Focused(level));
        level.TapKey(Platform.Key.Enter);
        level.Step(3);
        Assert.False(overlay.FullScreen.ActiveInHierarchy);
        Assert.False(level.Engine.IsPaused);
    }

    /// <summary>
    /// Wraps a game that was booted with options of its own, so the tests can use the level helpers
    /// on it. They dispose the wrapper, not the game.
    /// </summary>
    private static LevelFixture LevelFixtureOf(GameFixture game) => LevelFixture.Of(game);
}
