/*
 * Checks what stands between a won honeycomb level and its win panel: the prompt that asks for a
 * star rating. PromptOpen calls show_win_end directly, so no candy has to be traced, and hands
 * back the open level with its controller. The tests then press the prompt's buttons by name and
 * read the chosen rating, the lit stars, the panels and the win sound. The caller owns the
 * returned level and disposes it with a using.
 */
using Platform;
using Trelk.Levels.Honeycomb;
using Trelk.Services;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Tests.Honeycomb.HoneycombFixture;

namespace Trelk.Tests.Honeycomb;

public class HoneycombRatingTests
{
    /// <summary>
    /// The win panel must still be down at this point, or the later WinShown checks would prove
    /// nothing about the buttons.
    /// </summary>
    private static (LevelFixture, Level_5_controller) PromptOpen()
    {
        var l = Open();
        var controller = Controller(l);
        controller.show_win_end();
        l.Step();
        Assert.True(controller.ratepop!.ActiveSelf);
        Assert.False(l.WinShown);
        return (l, controller);
    }

    /// <summary>
    /// Star k is read from starts[k], so the result is shifted by one: its index 0 is star 1.
    /// </summary>
    private static bool[] Lit(Level_5_controller c) => Enumerable.Range(1, 5).Select(k => c.starts[k]!.ActiveSelf).ToArray();

    private static bool WinSoundPlaying => SoundManager.instance!.sounds.First(s => s.name == "win").audio!.IsPlaying;

    [Fact]
    public void Stars_light_up_to_the_last_one_chosen()
    {
        var (l, c) = PromptOpen();
        using var _ = l;
        l.Press(RatingPrompt.StarButton(3));
        l.Press(RatingPrompt.StarButton(1));
        Assert.Equal(1, c.ratedStar);
        Assert.Equal(new[] { true, false, false, false, false }, Lit(c));
    }

    /// <summary>
    /// Five stars lead to the store page and save "false" under the Rate key; 4, or no star, bring
    /// up the feedback panel, which is gone again 3.05 seconds later.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(4, false, true)]
    [InlineData(5, true, false)]
    [InlineData(5, true, true)]
    public void Submit_leads_to_the_win_panel_with_the_win_sound_and_leaves_the_ad_flag_alone(int stars, bool toStore, bool flag)
    {
        var (l, c) = PromptOpen();
        using var _ = l;
        if (stars > 0) l.Press(RatingPrompt.StarButton(stars));
        Advertisements.interstitialad = flag;
        l.Press(RatingPrompt.SubmitButton);
        Assert.Equal(flag, Advertisements.interstitialad);
        Assert.True(WinSoundPlaying);
        Assert.True(l.WinShown);
        Assert.False(c.ratepop!.ActiveSelf);
        Assert.Equal(0, c.ratedStar);
        Assert.All(Lit(c), Assert.False);
        var opened = ((RecordingServices)l.Engine.Device).OpenedUrls;
        if (toStore)
        {
            Assert.Equal(new[] { DeploymentSettings.Current.StorePageUrl }, opened);
            Assert.Equal("false", l.Store.GetString(ProgressKeys.Rate));
            Assert.False(c.feedback!.ActiveSelf);
        }
        else
        {
            Assert.Empty(opened);
            Assert.Contains("Move rate page", l.Engine.Log.Lines);
            Assert.True(c.feedback!.ActiveSelf);
            l.RunSeconds(3.05f);
            Assert.False(c.feedback.ActiveSelf);
        }
    }

    [Fact]
    public void Closing_forgets_the_rating_and_shows_the_win_panel()
    {
        var (l, c) = PromptOpen();
        using var _ = l;
        l.Press(RatingPrompt.StarButton(4));
        l.Press(RatingPrompt.CloseButton);
        Assert.False(c.ratepop!.ActiveSelf);
        Assert.Equal(0, c.ratedStar);
        Assert.All(Lit(c), Assert.False);
        Assert.True(l.WinShown);
        // Unlike submitting, closing reaches the win panel without the win sound.
        Assert.False(WinSoundPlaying);
        l.Press(HudBuilder.NextButton);
        Assert.Equal(HoneycombScene.BuildIndex + 1, l.Engine.Scenes.ActiveSceneIndex);
    }
}
