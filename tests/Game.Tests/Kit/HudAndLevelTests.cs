/*
 * Checks the HUD builder on a bare engine, then opens levels 1 to 4 and 6 in the headless host to
 * see that they can be started. The bare tests vary HudOptions and read which parts were built or
 * left null. The level test goes from the scene name through the start button to a running clock,
 * and accepts a level that has no clock at all. The last test guards the table from which build
 * indices are looked up.
 */
using Platform;
using Trelk.Shell;

namespace Trelk.Tests.Kit;

public class HudAndLevelTests
{
    /// <summary>
    /// Hidden builds the panel but keeps it inactive, while None leaves startpanel null. The start
    /// button can be found only when the panel is visible.
    /// </summary>
    [Theory]
    [InlineData(StartPanelMode.Visible, true, true)]
    [InlineData(StartPanelMode.Hidden, true, false)]
    [InlineData(StartPanelMode.None, false, false)]
    public void The_start_panel_shows_waits_or_is_absent(StartPanelMode mode, bool built, bool shown)
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
        var hud = HudBuilder.Build(engine, new HudOptions { Title = "T", StartPanel = mode, OnStart = _ => { } });
        Assert.Equal(built, hud.startpanel is not null);
        Assert.Equal(shown, hud.startpanel is { ActiveInHierarchy: true });
        Assert.Equal(shown, engine.Ui.FindButton(HudBuilder.StartButton) is not null);
        var (win, lose) = HudBuilder.EndPanels(hud);
        Assert.Same(hud.winpanel, win);
        Assert.Same(hud.losepanel, lose);
    }

    [Fact]
    public void The_countdown_label_can_be_left_out_or_shown_from_the_start_and_serves_a_level_clock()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
        var bare = HudBuilder.Build(engine, new HudOptions { ShowCountdown = false });
        Assert.Null(bare.timershow);
        Assert.Null(bare.txtpr);
        HudBuilder.ShowTimer(bare, 5f); // nothing to write, nothing fails

        // Fractions are cut off, not rounded: 42.9 reads "42" and 9.99 reads "9". A time below
        // zero reads "0".
        var hud = HudBuilder.Build(engine, new HudOptions { Countdown = 42.9f, GameplayVisibleAtStart = true });
        Assert.True(hud.gameplaypanel!.ActiveSelf);
        Assert.Equal("42", hud.timershow!.Text);
        Assert.Equal("42", hud.txtpr!.Text);
        HudBuilder.ShowTimer(hud, 9.99f);
        Assert.Equal("9", hud.timershow.Text);
        HudBuilder.ShowTimer(hud, -3f);
        Assert.Equal("0", hud.timershow.Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    // 5, the honeycomb, starts from its own box choice and clock (its own tests open it).
    [InlineData(6)]
    public void Every_level_opens_with_its_name_the_HUD_and_a_way_to_start(int index)
    {
        using var level = LevelFixture.Open(index, seed: index);
        Assert.Equal(GameScenes.LevelName(index), level.Engine.Scenes.ActiveSceneName);
        Assert.Equal("Level " + index, level.Hud.LevelText!.Text);
        Assert.NotNull(level.Hud.winpanel);
        Assert.NotNull(level.Hud.losepanel);
        Assert.False(level.WinShown || level.LoseShown);
        // The start panel may come up late, so the test waits for it up to 15 seconds.
        Assert.True(level.RunUntil(() => level.StartShown, 15f));
        level.Press(HudBuilder.StartButton);
        Assert.False(level.StartShown);
        Assert.True(level.PlayShown);
        // The HUD countdown runs, or the level's own clock counts down on the timer pill; a level
        // without a clock (the tug of war) shows no timer and runs no countdown.
        string? shown = level.TimerText;
        if (shown is null)
        {
            // A timer may appear a little after the start. If it does, shown stays null and the
            // new text already counts as a change below; if it does not, no countdown may be
            // running either.
            level.RunSeconds(1.5f);
            if (level.TimerText is null)
            {
                Assert.False(level.CountdownRuns);
                return;
            }
        }
        // A level may show something first (the glass bridge its route) and run its clock after it.
        Assert.True(level.RunUntil(() => level.CountdownRuns || level.TimerText != shown, 10f), "no clock runs");
    }

    /// <summary>
    /// Build indices begin at 1, so entry i holds index i + 1; 0 and LevelCount + 1 are the nearest
    /// values outside the range.
    /// </summary>
    [Fact]
    public void The_level_table_is_in_build_order_and_rejects_other_indices()
    {
        Assert.Equal(GameScenes.LevelCount, GameScenes.Levels.Length);
        for (int i = 0; i < GameScenes.Levels.Length; i++) Assert.Equal(i + 1, GameScenes.Levels[i].BuildIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameScenes.Level(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameScenes.Level(GameScenes.LevelCount + 1));
    }
}
