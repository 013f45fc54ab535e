/*
 * Plays each level into its losses and its win and checks what the HUD and the log say about it.
 * Two tables map a readable case name to a delegate that opens a level, sets it up just short of
 * the outcome or right into it, and returns the running game. The theories receive only the name,
 * look the delegate up, dispose the returned game and wait for the panel or banner themselves. The
 * delegate has to run before UiManager.instance is read, because that instance belongs to the game
 * it opens.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Trelk.Levels.Brawl;
using Trelk.Levels.FinalDuel;
using Trelk.Levels.GlassBridge;
using Trelk.Levels.Honeycomb;
using Trelk.Levels.Marbles;
using Trelk.Levels.RedLight;
using Trelk.Levels.TugOfWar;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>Every way to lose a level says why, on the lose panel and in the log; every win has its moment.</summary>
public sealed class LevelEndingTests
{
    // Each way to lose: the level opened and played into that loss, and the reason it must give.
    private static readonly Dictionary<string, (Func<GameFixture> Play, string Reason)> Losses = new()
    {
        ["red light, moved while watched"] = (() =>
        {
            var l = Started(RedLightScene.BuildIndex);
            // The stick is pushed before the watch begins and stays pushed, so the runner is
            // moving when watched.
            RedLight.RedLightFixture.Stick(l.Game, true);
            RedLight.RedLightFixture.UntilWatch(l.Game, true);
            return l.Game;
        }, RedLightScene.CaughtReason),
        ["red light, out of time"] = (() =>
        {
            var l = Started(RedLightScene.BuildIndex);
            // Leaves 0.05 s on the clock, about three frames at 60 a second, instead of playing
            // the whole level through.
            l.Hud.t = 0.05f;
            return l.Game;
        }, RedLightScene.TimeUpReason),
        ["brawl, gauge emptied"] = (() =>
        {
            var l = Started(BrawlScene.BuildIndex);
            l.Find<lvl2playerctr>().img!.FillAmount = 0f;
            return l.Game;
        }, BrawlScene.KnockedOutReason),
        ["tug of war, team down to six"] = (() =>
        {
            // Members of the player's team fall until the controller itself ends the game, so the
            // number it takes is not repeated here.
            var l = Started(TugOfWarScene.BuildIndex);
            while (l.Find<Level_3_Conroller>().game_run) TugOfWar.TugOfWarFixture.Fall(l, player: true);
            return l.Game;
        }, TugOfWarScene.FellReason),
        ["tug of war, rope at the far end"] = (() =>
        {
            var l = Started(TugOfWarScene.BuildIndex);
            var rope = l.Find<Level_3_Conroller>();
            // With the arrow off and pulling disabled nothing holds the rope. The far limit is
            // moved to 0.05 past where the rope is now, so its drift gets there almost at once.
            l.Find<Level_3_Arrow>().Enabled = false;
            rope.can_pull = false;
            rope.max_dist_rope_enemy = rope.Transform.Position.Z + 0.05f;
            return l.Game;
        }, TugOfWarScene.DraggedReason),
        ["tug of war, clock out with the rope on their side"] = (() =>
        {
            var l = Started(TugOfWarScene.BuildIndex);
            l.Find<Level_3_Arrow>().Enabled = false;
            l.Find<Level_3_Conroller>().can_pull = false;
            // The unopposed rope needs this half second to drift to the other side before the
            // clock is cut; the order decides which ending is reached.
            l.RunSeconds(0.5f);
            l.Hud.t = 0.05f;
            return l.Game;
        }, TugOfWarScene.TimeUpReason),
        ["glass bridge, weak pane"] = (() =>
        {
            var game = GlassBridge.GlassBridgeFixture.Playing();
            GlassBridge.GlassBridgeFixture.JumpOnto(game, GlassBridge.GlassBridgeFixture.Pane(game, 0, holds: false));
            return game;
        }, GlassBridgeScene.WrongPaneReason),
        ["glass bridge, out of time"] = (() =>
        {
            var game = GlassBridge.GlassBridgeFixture.Playing();
            GlassBridge.GlassBridgeFixture.Timer(game).total_time = 1f;
            return game;
        }, GlassBridgeScene.TimeUpReason),
        ["honeycomb, pressed too long"] = (() =>
        {
            var (l, candy) = Honeycomb.HoneycombFixture.Playing();
            Honeycomb.HoneycombFixture.Finger(l, down: true);
            // The press is held until the candy goes inactive, with a second to spare over its
            // longest time, and only then released.
            Assert.True(l.RunUntil(() => !candy.active, candy.max_time + 1f), "the candy never cracked");
            Honeycomb.HoneycombFixture.Finger(l, down: false);
            return l.Game;
        }, HoneycombScene.CrackedReason),
        ["honeycomb, out of time"] = (() =>
        {
            var (l, _) = Honeycomb.HoneycombFixture.Playing();
            Honeycomb.HoneycombFixture.Countdown.total_time = 1f;
            return l.Game;
        }, HoneycombScene.TimeUpReason),
        ["marbles, five misses"] = (() =>
        {
            var game = Marbles.MarblesFixture.Open();
            // All marbles but the last are thrown and left to settle. The last is only thrown,
            // because the test itself waits for the loss that follows.
            for (int k = 1; k <= lvl5marbleinstant.MarbleCount - 1; k++) Marbles.MarblesPlay.ThrowAndSettle(game, k % 2 == 0 ? 20f : 640f);
            Marbles.MarblesFixture.ThrowAt(game, 20f);
            return game;
        }, MarblesScene.NoMarbleReason),
        ["marbles, out of time"] = (() =>
        {
            var l = Started(MarblesScene.BuildIndex);
            l.Hud.t = 0.05f;
            return l.Game;
        }, MarblesScene.TimeUpReason),
        ["final duel, no kicks back"] = (() =>
        {
            // The duel is entered with little power and no kick is given, so the player's defeat
            // comes without further input.
            var l = FinalDuel.DuelFixture.Fighting(power: 0.1f);
            return l.Game;
        }, FinalDuelScene.KnockedOutReason),
    };

    /// <summary>
    /// Hands out the names alone; the delegates stay in the table, and each case shows up in the
    /// test results under its readable name.
    /// </summary>
    public static TheoryData<string> LossCases() => new(Losses.Keys);

    /// <summary>
    /// Waits for the lose panel, then compares the same reason in three places: the panel's line,
    /// the log and the panel's own list of reasons.
    /// </summary>
    [Theory]
    [MemberData(nameof(LossCases))]
    public void A_loss_says_its_own_reason_on_the_panel_and_once_in_the_log(string way)
    {
        var (play, reason) = Losses[way];
        using var game = play();
        var hud = UiManager.instance!;
        Assert.True(game.Host.RunUntil(() => hud.losepanel!.ActiveSelf, 20f), "no lose panel");
        Assert.False(hud.winpanel!.ActiveSelf);
        Assert.Equal(reason, Line(hud.losepanel!, HudBuilder.LoseReasonName));
        // The panel may be opened again (a retry is another scene); the log says it once.
        game.RunSeconds(1f);
        // Collected after one more second of play, so that a line written again on a later frame
        // would make the list longer than one and fail.
        var lost = game.Engine.Log.Lines.Where(l => l.StartsWith(LevelEnding.LostPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { LevelEnding.LostPrefix + reason }, lost);
        Assert.Contains(reason, hud.losepanel!.GetComponent<LosePanelText>()!.Reasons);
    }

    /// <summary>
    /// Groups the loss table by level and checks that no level gives one reason for two different
    /// losses.
    /// </summary>
    [Fact]
    public void The_reasons_of_a_level_are_its_own_and_a_level_with_a_clock_never_calls_a_time_out_a_fall()
    {
        var byLevel = new Dictionary<string, HashSet<string>>();
        foreach (var (way, (_, reason)) in Losses)
        {
            // The level is the part of the key before the comma: "brawl, gauge emptied" gives
            // "brawl". Each key therefore needs a comma and the same spelling of its level.
            string level = way[..way.IndexOf(',')];
            if (!byLevel.TryGetValue(level, out var set)) byLevel[level] = set = new HashSet<string>();
            // Add returns false for a reason the level already has.
            Assert.True(set.Add(reason), $"{way}: the same reason as another way to lose {level}");
        }
        // Fails when a level has no loss in the table, or when a misspelt key makes one level look
        // like two.
        Assert.Equal(GameScenes.LevelCount, byLevel.Count);
        // Different levels may share a reason, but of the 13 losses at least ten must read
        // differently.
        Assert.True(Losses.Values.Select(v => v.Reason).Distinct().Count() >= 10);
    }

    // Each level's win, played into quickly.
    private static readonly Dictionary<string, Func<GameFixture>> Wins = new()
    {
        ["red light"] = () =>
        {
            var l = Started(RedLightScene.BuildIndex);
            // Starts 0.2 short of the finish line, so the pushed stick wins within the three
            // seconds allowed.
            RedLight.RedLightFixture.Teleport(l.Find<PlayerController>().GameObject, new Vector3(0, 0, RedLightScene.FinishLineZ - 0.2f));
            RedLight.RedLightFixture.Stick(l.Game, true);
            Assert.True(l.RunUntil(() => l.Find<PlayerController>().win, 3f));
            RedLight.RedLightFixture.Stick(l.Game, false);
            return l.Game;
        },
        ["brawl"] = () =>
        {
            var l = Started(BrawlScene.BuildIndex);
            // In this level an expired clock is the win, not a loss.
            l.Hud.t = 0.05f;
            return l.Game;
        },
        ["tug of war"] = () =>
        {
            var l = Started(TugOfWarScene.BuildIndex);
            while (l.Find<Level_3_Conroller>().game_run) TugOfWar.TugOfWarFixture.Fall(l, player: false);
            return l.Game;
        },
        ["glass bridge"] = () =>
        {
            var game = GlassBridge.GlassBridgeFixture.Playing();
            GlassBridge.GlassBridgeFixture.CrossBridge(game);
            // Crossing the panes is not enough; the tap on the finish point makes the last move.
            GlassBridge.GlassBridgeFixture.TapWorld(game, GlassBridge.GlassBridgeFixture.FinishPoint(game));
            return game;
        },
        ["honeycomb"] = () =>
        {
            var (l, candy) = Honeycomb.HoneycombFixture.Playing();
            var last = candy.list_dalgona_part_pos.Length - 1;
            // Jumps to the last part of the outline and puts the needle's tip on it, so the next
            // frames complete the cut.
            candy.actual_part = last;
            Honeycomb.HoneycombFixture.PutTip(candy, candy.list_dalgona_part_pos[last]!.Position);
            l.Step(2);
            return l.Game;
        },
        ["marbles"] = () =>
        {
            var game = Marbles.MarblesFixture.Open();
            // The first marble is spent as a miss, so this win comes with the second one.
            var first = Marbles.MarblesPlay.ThrowAndSettle(game, 20f);
            // Taken before the throw, so that DropIn works on this same marble five frames later.
            var second = Marbles.MarblesFixture.Waiting(game)!.GetComponent<lvl5marblectr>()!;
            Marbles.MarblesFixture.ThrowAt(game, 20f);
            game.Step(5);
            Marbles.MarblesPlay.DropIn(game, second);
            _ = first;
            return game;
        },
        ["final duel"] = () =>
        {
            var l = FinalDuel.DuelFixture.Fighting(power: 1f);
            // Emptying the champion's gauge decides the duel without any kicks.
            FinalDuel.DuelFixture.ChampionGauge(l).FillAmount = 0f;
            return l.Game;
        },
    };

    public static TheoryData<string> WinCases() => new(Wins.Keys);

    /// <summary>
    /// Follows a win from the banner to the panel: the banner must come first and alone, and its
    /// line must turn up unchanged on the win panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(WinCases))]
    public void A_win_shows_the_level_s_banner_over_the_celebration_then_the_panel_says_what_was_achieved(string level)
    {
        using var game = Wins[level]();
        var hud = UiManager.instance!;
        var banner = hud.GameObject.Find(HudBuilder.WinBannerName)!;
        Assert.True(game.Host.RunUntil(() => banner.ActiveSelf, 3f), "no win moment");
        string achieved = Line(banner, HudBuilder.AchievedName);
        Assert.False(string.IsNullOrWhiteSpace(achieved));
        // The line has to carry a figure, not just praise.
        Assert.Matches("[0-9]", achieved);
        Assert.False(hud.winpanel!.ActiveSelf);

        // The pause before the panel is the level's own; a rating prompt may come first.
        Assert.True(game.Host.RunUntil(() => hud.winpanel.ActiveSelf || RatingPromptUp(game), 12f), "no win panel");
        // When the rating prompt came first, it has to be closed before the win panel can show;
        // the extra step gives the prompt a frame before its button is tapped.
        if (!hud.winpanel.ActiveSelf)
        {
            game.Step();
            Assert.True(game.Engine.Ui.TapButton(Trelk.Shell.Kit.RatingPrompt.CloseButton), "the rating prompt cannot be closed");
        }
        game.Step(2);
        Assert.True(hud.winpanel.ActiveSelf);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(achieved, Line(hud.winpanel, HudBuilder.WinLineName));
        Assert.False(hud.losepanel!.ActiveSelf);
        // A won game must not have logged a loss at any point.
        Assert.DoesNotContain(game.Engine.Log.Lines, l => l.StartsWith(LevelEnding.LostPrefix, StringComparison.Ordinal));
    }

    private static bool RatingPromptUp(GameFixture game) => game.Engine.Ui.FindButton(Trelk.Shell.Kit.RatingPrompt.CloseButton) is not null;

    /// <summary>
    /// Opens a level and presses START, so its clock and play are running on return. The caller
    /// takes over the game and has to dispose it.
    /// </summary>
    private static LevelFixture Started(int buildIndex)
    {
        var l = LevelFixture.Open(buildIndex);
        l.Press(HudBuilder.StartButton);
        return l;
    }

    /// <summary>
    /// Looks for the text from the panel first, then from its first child, since panels differ in
    /// where they keep it. A name found in neither place throws.
    /// </summary>
    private static string Line(GameObject panel, string name) =>
        (panel.Find(name) ?? panel.GetChild(0).Find(name))!.GetComponent<UiText>()!.Text;
}
