using Platform.UI;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

public class LevelFlowTests
{
    /// <summary>Boots into level L (1-based scene L + 1) and sets the losses of the run to K.</summary>
    private static GameFixture AtLevel(int level, int lost)
    {
        // The flow is the shell's: played on a stand-in level whatever the scene list holds there.
        var game = new GameFixture($"--level {level + 1}");
        game.Engine.Scenes.Register(level + 1, GameScenes.LevelName(level + 1), e => PlaceholderLevelScene.Build(e, level + 1));
        game.Boot();
        game.Step(3);
        Assert.Equal(level + 1, game.Engine.Scenes.ActiveSceneIndex);
        gamemanager.instance!.setlive(lost);
        return game;
    }

    private static void Press(GameFixture game, string button)
    {
        Assert.True(game.Engine.Ui.TapButton(button), $"button {button} is not on screen");
        game.Step(3);
    }

    private static string LivesShown(GameFixture game) =>
        game.Engine.Find("Lives")!.GetChild(0).GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(2, 0, "lose", 2, 1, 3)]
    [InlineData(2, 1, "lose", 2, 2, 3)]
    [InlineData(2, 2, "lose", 0, 0, 1)]
    [InlineData(5, 2, "lose", 0, 0, 1)]
    [InlineData(3, 1, "win", 4, 1, 5)]
    public void End_of_level_buttons_move_the_run_on(int level, int lost, string outcome, int levelAfter, int lostAfter, int scene)
    {
        using var game = AtLevel(level, lost);
        // Whatever the level plays, its HUD's end panel carries the button under test.
        var (winPanel, losePanel) = HudBuilder.EndPanels(UiManager.instance!);
        (outcome == "win" ? winPanel : losePanel)!.SetActive(true);
        game.Step();
        Press(game, outcome == "win" ? HudBuilder.NextButton : HudBuilder.RetryButton);
        Assert.Equal(scene, game.Engine.Scenes.ActiveSceneIndex);
        // A scene with a lives label on the first level wipes the losses: they never cost lives there.
        int expectedLost = levelAfter == 0 ? 0 : lostAfter;
        Assert.Equal((levelAfter, expectedLost), (game.Store.GetInt("level"), game.Store.GetInt("live")));
        Assert.Equal((3 - expectedLost).ToString(), LivesShown(game));
        Assert.Equal("Level " + (levelAfter + 1), UiManager.instance!.LevelText!.Text);
    }

    [Fact]
    public void A_third_loss_on_level_3_shows_three_lives_on_level_1()
    {
        using var game = AtLevel(2, 0);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Assert.Equal((3 - attempt).ToString(), LivesShown(game));
            Press(game, HudBuilder.StartButton);
            Press(game, PlaceholderLevelScene.LoseButton);
            Press(game, HudBuilder.RetryButton);
        }
        Assert.Equal(1, game.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal("3", LivesShown(game));
        Assert.Equal((0, 0), (game.Store.GetInt("level"), game.Store.GetInt("live")));
    }

    [Fact]
    public void The_countdown_ticks_once_a_second_and_its_labels_stop_at_zero()
    {
        using var game = AtLevel(3, 0);
        var hud = UiManager.instance!;
        Press(game, HudBuilder.StartButton);
        int clicksBefore = game.Engine.Audio.Plays.Count(p => p.ClipName == "click");
        game.RunSeconds(30.5f);
        Assert.Equal("34", hud.timershow!.Text);
        game.RunSeconds(40f);
        int ticks = game.Engine.Audio.Plays.Count(p => p.ClipName == "click") - clicksBefore;
        // About one a second for 65 s; each tick lands on the first frame past the second, so a few are lost to drift.
        Assert.InRange(ticks, 62, 66);
        Assert.Equal("0", hud.timershow.Text);
        Assert.True(hud.t < -1);
    }

    [Fact]
    public void The_second_countdown_label_changes_only_on_the_first_level()
    {
        using (var later = AtLevel(3, 0))
        {
            Press(later, HudBuilder.StartButton);
            later.RunSeconds(2f);
            Assert.Equal("62", UiManager.instance!.timershow!.Text);
            Assert.Equal("", UiManager.instance.txtpr!.Text);
        }
        using var first = AtLevel(0, 0);
        var hud = UiManager.instance!;
        first.Store.SetInt("FIRSTTIMEOPENING", 0); // no tutorial in the way
        Press(first, HudBuilder.StartButton);
        first.RunSeconds(2f);
        Assert.NotEqual("", hud.txtpr!.Text);
        Assert.Equal(hud.timershow!.Text, hud.txtpr.Text);
        Assert.Equal(((int)hud.t).ToString(), hud.txtpr.Text);
    }

    [Fact]
    public void Escape_quits_and_the_log_tells_the_device_language()
    {
        using var game = AtLevel(0, 0);
        Assert.Contains(game.Engine.SystemLanguage == "English" ? "This is a English Device" : "This is not a English Device",
            game.Engine.Log.Lines);
        game.Engine.Input.SetKey(Platform.Key.Escape, true);
        game.Step();
        Assert.True(game.Engine.QuitRequested);
    }
}
