/*
 * Drives the red-light level's rating prompt through its on-screen buttons and checks where
 * submitting and closing lead. OpenPrompt switches the prompt on directly, so no run has to be won
 * first, and each press goes through the fixture's Press, which asserts that the button is on
 * screen and then steps three frames. Results are read from the PlayerController, the HUD panels,
 * the saved progress and the URLs the recording device was asked to open.
 * Advertisements.interstitialad and DeploymentSettings.Current are static and outlast a single
 * game, so tests set the flag before reading it and put replaced settings back.
 */
using Platform;
using Trelk.Levels.RedLight;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Tests.RedLight.RedLightFixture;

namespace Trelk.Tests.RedLight;

public class RatingPromptTests
{
    private static PlayerController OpenPrompt(GameFixture game)
    {
        var pc = Runner(game);
        pc.ratepop!.SetActive(true);
        game.Step();
        return pc;
    }

    /// <summary>
    /// Stars are numbered 1 to 5 in starts, while the returned array counts from 0: element 0 is
    /// star 1.
    /// </summary>
    private static bool[] StarsShown(PlayerController pc) =>
        Enumerable.Range(1, 5).Select(k => pc.starts[k]!.ActiveSelf).ToArray();

    /// <summary>
    /// A later, lower choice has to switch stars off again: taps 5, 2, 4 end with stars 1 to 4 lit
    /// and star 5 dark.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 3, 1 }, 1)]
    [InlineData(new[] { 5, 2, 4 }, 4)]
    [InlineData(new[] { 1, 5 }, 5)]
    public void Stars_light_up_to_the_last_one_chosen(int[] taps, int lit)
    {
        using var game = Open();
        var pc = OpenPrompt(game);
        foreach (int k in taps) Press(game, RatingPrompt.StarButton(k));
        Assert.Equal(lit, pc.ratedStar);
        Assert.Equal(Enumerable.Range(1, 5).Select(k => k <= lit).ToArray(), StarsShown(pc));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Submit_sends_five_stars_to_the_store_and_fewer_to_the_feedback_note(int stars, bool toStore)
    {
        using var game = Open();
        var pc = OpenPrompt(game);
        if (stars > 0) Press(game, RatingPrompt.StarButton(stars));
        // Lowered first, so that finding it up afterwards proves the submit button raised it.
        Advertisements.interstitialad = false;
        Press(game, RatingPrompt.SubmitButton);
        Assert.True(Advertisements.interstitialad);

        var opened = ((RecordingServices)game.Engine.Device).OpenedUrls;
        Assert.False(pc.ratepop!.ActiveSelf);
        Assert.True(Hud.winpanel!.ActiveSelf);
        Assert.Equal(0, pc.ratedStar);
        Assert.All(StarsShown(pc), Assert.False);
        if (toStore)
        {
            Assert.Equal(new[] { DeploymentSettings.Current.StorePageUrl }, opened);
            Assert.Equal("false", game.Store.GetString(ProgressKeys.Rate));
            Assert.False(pc.feedback!.ActiveSelf);
        }
        else
        {
            Assert.Empty(opened);
            Assert.False(game.Store.HasKey(ProgressKeys.Rate));
            Assert.Contains("Move rate page", game.Engine.Log.Lines);
            Assert.True(pc.feedback!.ActiveSelf);
            // The note is still up after 2.9 s and gone after 3.1 s, so it stays for about three
            // seconds.
            game.RunSeconds(2.9f);
            Assert.True(pc.feedback.ActiveSelf);
            game.RunSeconds(0.2f);
            Assert.False(pc.feedback.ActiveSelf);
        }
        // The win panel's button is reachable under the note.
        Press(game, HudBuilder.NextButton);
        Assert.Equal(2, game.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Closing_forgets_the_rating_and_shows_the_win_panel()
    {
        using var game = Open();
        var pc = OpenPrompt(game);
        Press(game, RatingPrompt.StarButton(5));
        Advertisements.interstitialad = false;
        Press(game, RatingPrompt.CloseButton);
        // Closing leaves the flag down, unlike submitting, which raises it even when no star was
        // chosen.
        Assert.False(Advertisements.interstitialad);
        Assert.False(pc.ratepop!.ActiveSelf);
        Assert.Equal(0, pc.ratedStar);
        Assert.All(StarsShown(pc), Assert.False);
        Assert.True(Hud.winpanel!.ActiveSelf);
        Assert.False(pc.feedback!.ActiveSelf);
        Assert.Empty(((RecordingServices)game.Engine.Device).OpenedUrls);
    }

    [Fact]
    public void A_store_address_of_the_wrong_form_is_not_opened()
    {
        using var game = Open();
        var saved = DeploymentSettings.Current;
        try
        {
            // The with expression changes a copy, so saved still holds the settings that the
            // finally block restores. Five stars are pressed because fewer would not lead to the
            // store at all.
            DeploymentSettings.Current = saved with { StorePageUrl = "http://example.com/store/apps/details?id=com.x.y" };
            var pc = OpenPrompt(game);
            Press(game, RatingPrompt.StarButton(5));
            Press(game, RatingPrompt.SubmitButton);
            Assert.Empty(((RecordingServices)game.Engine.Device).OpenedUrls);
            Assert.Contains(game.Engine.Log.Lines, l => l.StartsWith("Store page not opened: ", StringComparison.Ordinal));
            Assert.True(Hud.winpanel!.ActiveSelf);
            Assert.False(pc.ratepop!.ActiveSelf);
        }
        finally
        {
            DeploymentSettings.Current = saved;
        }
    }
}
