using Platform.Analytics;
using Platform.Hosting.Desktop;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>A level change made in steps behind the window's fade, against one made whole at the end of its frame.</summary>
public class LevelChangeTests
{
    /// <summary>Level 1 won at its tenth frame, played on into level 2; every log line and record with the engine frame it came in.</summary>
    private static (List<string> Events, int TransitionFrames) Play(bool inSteps)
    {
        using var game = new GameFixture("--level 1");
        game.Boot();
        game.Step(3);
        var engine = game.Engine;
        engine.Scenes.LoadsInSteps = inSteps;
        int frame = 0;
        var events = new List<string>();
        engine.BeforeFrame += _ => frame++;
        engine.Log.Written += line => events.Add($"{frame} {line.Replace(game.DataDir, "DATA", StringComparison.Ordinal)}");
        var transition = new SceneTransition();
        double now = 0;
        int records = 0;
        for (int i = 0; i < 40; i++)
        {
            if (i == 10)
            {
                HudBuilder.EndPanels(UiManager.instance!).Win!.SetActive(true);
                game.Step();
                Assert.True(engine.Ui.TapButton(HudBuilder.NextButton));
            }
            game.Step();
            now += 1 / 60.0;
            if (transition.BeginIfLoading(engine, now))
            {
                Assert.True(inSteps);
                int before = events.Count;
                while (transition.Active)
                {
                    var look = transition.Advance(engine, now += 1 / 60.0);
                    // The new level's first-frame work (its HUD's Start, the banner request) waits for the frame after the fade.
                    if (look.DrawScene && engine.Scenes.ActiveSceneIndex == 2) Assert.DoesNotContain(events.Skip(before), e => e.EndsWith(" 1", StringComparison.Ordinal));
                }
            }
            var sent = AnalyticsClient.Of(engine).Records;
            for (; records < sent.Count; records++) events.Add($"{frame} record {sent[records].Kind} {sent[records].Name}");
        }
        Assert.Equal(2, engine.Scenes.ActiveSceneIndex);
        return (events, transition.Frames);
    }

    [Fact]
    public void A_level_change_behind_the_fade_brings_the_same_events_in_the_same_frames_as_a_whole_load()
    {
        var (whole, none) = Play(inSteps: false);
        var (stepped, frames) = Play(inSteps: true);
        Assert.Equal(0, none);
        Assert.True(frames >= 4, $"the fade took {frames} window frames");
        Assert.Contains(whole, e => e.Contains("record Event level_success", StringComparison.Ordinal));
        Assert.Contains(whole, e => e.EndsWith(" 1", StringComparison.Ordinal)); // level 2's HUD, on its first frame
        Assert.Equal(whole, stepped);
    }
}
