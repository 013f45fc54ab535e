/*
 * Steps the game in process through moments of the red-light level: the crowd at the opening, the
 * lose panel, the win banner, and the first frames of a newly loaded scene. Tests force a
 * situation by writing to the clock, the store, the lives or a position, then run frames until the
 * expected panel shows. Where the look before Start matters, the engine is paused right after the
 * frame in which the scene loads.
 */
using Platform;
using Platform.Animation;
using Platform.UI;
using Trelk.Content;
using Trelk.Levels.RedLight;
using Trelk.Shell;
using Trelk.Shell.Kit;
using static Trelk.Tests.RedLight.RedLightFixture;

namespace Trelk.Tests.Appearance;

/// <summary>What a new player meets in the red-light level's first minute, and the crowd's look.</summary>
public sealed class FirstMinuteTests
{
    /// <summary>
    /// Looks up a line by name under the lose panel's first child, its card. A missing panel, line
    /// or text component throws here and does not come back as an empty string.
    /// </summary>
    private static string LoseLine(string name) =>
        Hud.losepanel!.GetChild(0).Find(name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_crowd_wears_five_colours_or_more_none_on_more_than_30_percent_and_not_the_players_or_the_watchers()
    {
        using var game = Open();
        var rivals = game.Engine.FindObjectsOfType<aiplayer>();
        var count = new Dictionary<Color, int>();
        // Rivals are grouped by the colour value itself, so two rigs with equal shirts share one
        // entry.
        foreach (var r in rivals)
        {
            var shirt = r.GetComponent<CharacterRig>()!.Look.Shirt;
            count[shirt] = count.GetValueOrDefault(shirt) + 1;
        }
        // This also rejects an empty crowd, for which the loop below would check nothing.
        Assert.True(count.Count >= 5, $"{count.Count} shirt colours");
        // The limit follows the size of the crowd: among 20 rivals, for example, at most 6 may
        // share a colour.
        foreach (var (colour, n) in count)
            Assert.True(n <= rivals.Count * 0.3, $"{colour} on {n} of {rivals.Count}");
        Assert.DoesNotContain(Palette.PlayerShirt, count.Keys);
        Assert.DoesNotContain(Palette.WatcherCoat, count.Keys);
        Assert.Equal(Palette.PlayerShirt, Runner(game).GetComponent<CharacterRig>()!.Look.Shirt);
    }

    /// <summary>
    /// The last number is the lives already lost: with none or one gone the retry is another
    /// chance, with two gone it is the last.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "You moved while the doll was watching.", HudBuilder.ChanceLeft)]
    [InlineData(true, 1, "Time ran out before you reached the finish.", HudBuilder.ChanceLeft)]
    [InlineData(false, 2, "You moved while the doll was watching.", HudBuilder.LastChance)]
    public void The_lose_panel_says_why_and_whether_the_retry_is_another_chance(bool timeUp, int lost, string reason, string chance)
    {
        using var game = Running();
        // Level 1 never uses up lives; a later level's run gets here on its last life.
        if (lost > 0) game.Store.SetInt(ProgressKeys.Level, 3);
        gamemanager.instance!.setlive(lost);
        // The clock is cut to 0.05 s so that it runs out within a few frames. In the other case
        // the stick is pushed before the doll watches, so the runner is caught moving.
        if (timeUp) Hud.t = 0.05f;
        else
        {
            Stick(game, true);
            UntilWatch(game, true);
        }
        // The panel does not open at the moment of the loss, so frames are run until it shows, for
        // 20 s at most.
        Assert.True(game.Host.RunUntil(() => Hud.losepanel!.ActiveSelf, 20f), "no lose panel");
        Assert.Equal(reason, LoseLine(HudBuilder.LoseReasonName));
        Assert.Equal(chance, LoseLine(HudBuilder.LoseChanceName));
        // The runner's label went with the fall.
        Assert.False(Runner(game).GameObject.Find(CharacterKit.YouLabelName)!.ActiveSelf);
    }

    [Fact]
    public void After_the_win_the_banner_shows_over_the_cheer_until_the_win_panel()
    {
        using var game = Running();
        // The banner starts inactive; if Find returns null for it, the whole object list is
        // searched.
        var banner = game.Engine.Find(HudBuilder.WinBannerName) ?? FindInactive(game.Engine, HudBuilder.WinBannerName);
        Assert.False(banner.ActiveInHierarchy);
        // The runner is put 0.2 short of the finish line, so a short push of the stick crosses it
        // well within the 3 s allowed.
        Teleport(Runner(game).GameObject, new System.Numerics.Vector3(0, 0, RedLightScene.FinishLineZ - 0.2f));
        Stick(game, true);
        Assert.True(game.Host.RunUntil(() => Runner(game).win, 3f), "no win");
        Stick(game, false);
        game.RunSeconds(1f);
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal("FINISHED!", banner.GetComponentInChildren<UiText>()!.Text);
        // The rating prompt comes between the cheer and the win panel, and closing it is what
        // opens the panel.
        Assert.True(game.Host.RunUntil(() => Runner(game).ratepop!.ActiveSelf, 8f));
        Press(game, RatingPrompt.CloseButton);
        Assert.True(Hud.winpanel!.ActiveSelf);
        // The win panel is active straight after the press, but the banner is checked one frame
        // later.
        game.Step();
        Assert.False(banner.ActiveInHierarchy);
    }

    [Fact]
    public void The_caption_and_the_lives_are_right_before_the_scene_starts()
    {
        using var game = Open();
        game.Store.SetInt(ProgressKeys.Level, 2);
        // One life lost is what makes the lives label read 2 below.
        gamemanager.instance!.setlive(1);
        // The load takes effect at the end of the button's frame, then an ad keeps the game paused:
        // the new scene's first frames are drawn before anything in it has had its Start.
        game.Engine.Scenes.LoadScene(3);
        game.Step();
        game.Engine.SetPaused(true, "test");
        game.Step(3);
        Assert.Equal("Level 3", UiManager.instance!.LevelText!.Text);
        Assert.Equal("2", game.Engine.Find("Lives")!.GetChild(0).GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_notification_question_at_the_first_lose_panel_leaves_its_card_in_view()
    {
        // The question must stay unanswered here, because its dialog is measured against the panel
        // below.
        using var game = new GameFixture("--level 1", answerPush: false).Boot();
        game.Step(3);
        game.Store.SetInt(ProgressKeys.FirstTimeOpening, 0);
        Press(game, HudBuilder.StartButton);
        Hud.t = 0.05f;
        Assert.True(game.Host.RunUntil(() => Hud.losepanel!.ActiveSelf, 20f), "no lose panel");
        game.Step(2);
        var dialog = Trelk.Services.PushPrompt.instance!.Dialog!;
        Assert.True(dialog.ActiveInHierarchy, "no question");
        // Both rectangles are asked for again after each change of size. The last size is wider
        // than it is tall, unlike the others.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (720, 1280), (1280, 1024) })
        {
            game.Engine.Screen.Width = w;
            game.Engine.Screen.Height = h;
            var card = game.Engine.Ui.ScreenRectOf(Hud.losepanel!.GetChild(0));
            var sheet = game.Engine.Ui.ScreenRectOf(dialog.GetChild(0));
            // A rectangle without width could pass the next check without showing anything, so it
            // is ruled out first.
            Assert.True(card.Width > 0 && sheet.Width > 0);
            // Y grows downwards, so the question's top edge must lie at or below the bottom of the
            // card.
            Assert.True(sheet.Y >= card.Bottom, $"at {w}x{h} the question ({sheet}) covers the panel ({card})");
        }
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Levels), MemberType = typeof(TextFitTests))]
    public void No_character_stands_as_the_bare_rig_in_the_first_frame_drawn_of_a_level(int buildIndex)
    {
        using var game = Open();
        game.Engine.Scenes.LoadScene(buildIndex);
        game.Step();
        // Drawn paused under an ad: nothing in the new scene has had its Start or a LateUpdate.
        game.Engine.SetPaused(true, "test");
        game.Step();
        var bare = new List<string>();
        foreach (var rig in game.Engine.FindObjectsOfType<CharacterRig>())
        {
            // One bone turned away from the identity rotation is enough to count as posed; a bare
            // rig has none. Names are collected so that a failure lists all the bare rigs at once.
            bool posed = false;
            foreach (Bone bone in Enum.GetValues<Bone>())
                if (rig.GetBone(bone).LocalRotation != System.Numerics.Quaternion.Identity) posed = true;
            if (!posed) bare.Add(rig.Name);
        }
        Assert.True(bare.Count == 0, "in the bare rig's pose: " + string.Join(", ", bare));
    }

    /// <summary>
    /// Returns the first object with the name, active or not, and throws when there is none, so
    /// callers need no null check.
    /// </summary>
    private static GameObject FindInactive(Engine engine, string name)
    {
        foreach (var o in engine.Objects)
            if (o.Name == name) return o;
        throw new InvalidOperationException("no " + name);
    }
}
