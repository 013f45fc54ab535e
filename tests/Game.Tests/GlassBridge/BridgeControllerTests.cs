/*
 * Plays the glass bridge level through its controller: the dealt route, its preview, the jumps,
 * the finish, and the two ways to lose, a wrong pane or the clock. Helpers from GlassBridgeFixture
 * bring a game to a known stage: Started is used where the preview is still to come, Playing where
 * row 0 is on offer. Tests tap panes or press keys, run frames until a state appears, and compare
 * flags, materials and elapsed game time. Panes are stored in pairs, row r at indexes 2r and 2r +
 * 1, left first. During play actual_step is the number of the row on offer counted from 1, and it
 * stays at RowCount once the finish is offered.
 */
using System.Numerics;
using Platform;
using Trelk.Levels.GlassBridge;
using static Trelk.Tests.GlassBridge.GlassBridgeFixture;

namespace Trelk.Tests.GlassBridge;

public class BridgeControllerTests
{
    [Fact]
    public void Every_start_deals_each_row_anew_with_one_true_and_one_wrong_pane()
    {
        using var game = Started();
        var routes = new HashSet<string>();
        // Counts, for each row, the starts in which the right pane was the true one.
        var rightHolds = new int[Level_4_Controller.RowCount];
        const int starts = 8;
        for (int start = 0; start < starts; start++)
        {
            if (start > 0)
            {
                // Later starts reload the scene within the same running game, and the two frames
                // let the load finish before the start is pressed.
                game.Engine.Scenes.LoadScene(GlassBridgeScene.BuildIndex);
                game.Step(2);
                PressStart(game);
            }
            // Looked up again in each pass, because a reload replaces the scene's objects.
            var p = Player(game);
            Assert.Equal(0, p.actual_step);
            Assert.Equal(Level_4_Controller.RowCount, p.list_true_glasses.Count);
            var route = new char[Level_4_Controller.RowCount];
            for (int row = 0; row < route.Length; row++)
            {
                var left = p.list_glasses[2 * row]!;
                var right = p.list_glasses[2 * row + 1]!;
                Assert.NotEqual(left.type, right.type);
                // Compared by reference: list_true_glasses must hold the very look of the pane
                // that bears the player, in row order, since the preview lights panes from that
                // list.
                Assert.Same(Look(Pane(game, row, holds: true)), p.list_true_glasses[row]);
                bool r = right.type == glass_type.true_glass;
                route[row] = r ? 'R' : 'L';
                if (r) rightHolds[row]++;
            }
            routes.Add(new string(route));
        }
        // 128 routes are possible: eight starts almost never repeat one, and every row goes both ways.
        Assert.True(routes.Count >= starts - 1, string.Join(" ", routes));
        // The count must lie between 1 and 7 of the eight starts. 0 would mean the true pane was
        // never on the right in that row, 8 that it was always there.
        Assert.All(rightHolds, n => Assert.InRange(n, 1, starts - 1));
    }

    [Fact]
    public void The_route_lights_each_true_pane_alone_in_row_order_then_all_then_none_and_the_camera_moves_to_play()
    {
        using var game = Started();
        var p = Player(game);
        var lit = p.mats[2];
        // Counts the panes showing the lit material at this moment, so a wrong pane lit by mistake
        // is counted too.
        int Lit() => p.list_glasses.Count(g => Look(g!).Material == lit);
        var times = new float[Level_4_Controller.RowCount];
        for (int row = 0; row < times.Length; row++)
        {
            var pane = p.list_true_glasses[row];
            Assert.True(game.Host.RunUntil(() => pane.Material == lit, 2f), $"row {row} was not lit");
            // Noted before the tap below, which uses up frames of its own and would otherwise
            // distort the intervals.
            times[row] = game.Engine.Time.Now;
            Assert.Equal(1, Lit());
            // Taps are ignored while the route shows.
            Tap(game, Pane(game, 0, holds: true));
            Assert.False(p.IsJumping);
        }
        // Neighbouring rows light p.tm seconds apart. The 0.02 allows for the light being noticed
        // only at a frame boundary.
        for (int row = 1; row < times.Length; row++) Assert.Equal(p.tm, times[row] - times[row - 1], 0.02f);

        // The preview ends with the seven true panes lit together, one more p.tm after the last
        // row, and they go dark one second later.
        Assert.True(game.Host.RunUntil(() => Lit() == Level_4_Controller.RowCount, 2f));
        Assert.Equal(p.tm, game.Engine.Time.Now - times[^1], 0.02f);
        float allLit = game.Engine.Time.Now;
        Assert.True(game.Host.RunUntil(() => Lit() == 0, 2f));
        Assert.Equal(1f, game.Engine.Time.Now - allLit, 0.02f);
        Assert.False(p.Level_4_start_panel!.ActiveSelf);
        Assert.Equal(0, p.actual_step);

        // One second later the camera is in its play pose and row 0 is on offer; the start card stays gone.
        Assert.True(game.Host.RunUntil(() => p.actual_step == 1, 1.2f));
        // allLit marks the start of the one second glow, so taking off that second leaves the time
        // from dark to play, again one second.
        Assert.Equal(1f, game.Engine.Time.Now - allLit - 1f, 0.03f);
        var cam = p.my_cam!;
        Assert.True(Vector3.Distance(cam.Position, GlassBridgeScene.PlayPosition) < 0.01f);
        Assert.False(p.Level_4_start_panel.ActiveSelf);
        // Indexes 0 and 1 are row 0, the only open pair. They wear mats[1], while the other panes
        // are closed and wear mats[0].
        for (int k = 0; k < p.list_glasses.Length; k++)
        {
            var pane = p.list_glasses[k]!;
            Assert.Equal(k < 2, pane.is_active);
            Assert.Same(k < 2 ? p.mats[1] : p.mats[0], Look(pane).Material);
        }
        // The same tap was ignored during the preview, so a jump now shows that the earlier
        // refusals came from the phase and not from a tap that missed.
        Tap(game, Pane(game, 0, holds: true));
        Assert.True(p.IsJumping);
    }

    [Fact]
    public void A_tap_on_a_row_not_on_offer_does_nothing_and_a_true_pane_offers_the_next_row_as_the_jump_lands()
    {
        using var game = Playing();
        var p = Player(game);
        var start = p.Transform.Position;
        // One tap on a true pane and one on a wrong one: being closed is what counts, not the kind
        // of pane.
        Tap(game, Pane(game, 1, holds: true));
        Tap(game, Pane(game, 3, holds: false));
        Assert.False(p.IsJumping);
        Assert.Equal(start, p.Transform.Position);
        Assert.Equal(1, p.actual_step);

        var first = Pane(game, 0, holds: true);
        Tap(game, first);
        Assert.True(p.IsJumping);
        Assert.Equal("jump", p.anim!.CurrentState);
        // Stops on the first frame without a jump, so the checks below see the landing frame
        // itself and not a later one.
        Assert.True(game.Host.RunUntil(() => !p.IsJumping, 1f));
        // The landing frame itself offers row 1; the pair just left is at rest and closed.
        Assert.Equal(first.pos_jumping!.Transform.Position, p.Transform.Position);
        Assert.Equal(2, p.actual_step);
        Assert.Equal("idle_glass", p.anim.CurrentState);
        // Panes 0 and 1 are the row just left, 2 and 3 the row now on offer. actual_step has gone
        // from 1 to 2 to match.
        for (int k = 0; k < 4; k++)
        {
            var pane = p.list_glasses[k]!;
            Assert.Equal(k >= 2, pane.is_active);
            Assert.Same(k >= 2 ? p.mats[1] : p.mats[0], Look(pane).Material);
        }
        Assert.True(p.game_run);
    }

    [Fact]
    public void A_tap_on_the_interface_over_a_pane_is_the_interface_s_and_never_a_jump()
    {
        using var game = Playing();
        var p = Player(game);
        // A dialog over the whole screen: the press begins on it, not on the bridge.
        var canvas = Platform.UI.UiKit.ScreenCanvas(game.Engine, "Dialog", sortOrder: 30).GameObject;
        Platform.UI.UiKit.Panel(canvas, "Backdrop");
        game.Step();
        Tap(game, Pane(game, 0, holds: true));
        Assert.False(p.IsJumping);
        canvas.SetActive(false);
        game.Step();
        // The identical tap works once the dialog is hidden, which proves that the first one was
        // aimed at the pane and only the dialog stopped it.
        Tap(game, Pane(game, 0, holds: true));
        Assert.True(p.IsJumping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_while_a_jump_is_in_the_air_are_ignored(bool tapSamePane)
    {
        using var game = Playing();
        var p = Player(game);
        var safe = Pane(game, 0, holds: true);
        Tap(game, safe);
        game.Step(6);
        // A second tap on the same pane would skip a row; one on the partner would both offer and fall.
        Tap(game, tapSamePane ? safe : Pane(game, 0, holds: false));
        // Runs well past the landing, so a second jump or a fall caused by the extra tap would
        // have time to show. One accepted jump leaves actual_step at 2, and two would have raised
        // it further.
        game.RunSeconds(1.5f);
        Assert.Equal(2, p.actual_step);
        Assert.True(p.game_run);
        Assert.False(p.IsOver);
        Assert.Equal(safe.pos_jumping!.Transform.Position, p.Transform.Position);
        Assert.DoesNotContain(p.list_glasses, Shattered!);
    }

    [Fact]
    public void On_a_keyboard_the_arrows_pick_the_left_or_right_pane_on_offer_and_up_the_finish()
    {
        using var game = Playing();
        var p = Player(game);
        // The finish is not on offer yet, so Up must do nothing here.
        Press(game, Key.Up);
        Assert.False(p.IsJumping);
        for (int row = 0; row < Level_4_Controller.RowCount; row++)
        {
            // The dealt route is read from the panes themselves, because the true side differs
            // from row to row.
            bool right = p.list_glasses[2 * row + 1]!.type == glass_type.true_glass;
            Press(game, right ? Key.Right : Key.Left);
            Assert.True(p.IsJumping);
            Assert.True(game.Host.RunUntil(() => !p.IsJumping, 1f));
            Assert.Equal(Pane(game, row, holds: true).JumpPoint, p.Transform.Position);
        }
        // With the last row behind the player the side arrows have no pane to pick, and only Up is
        // left.
        Press(game, Key.Left);
        Assert.False(p.IsJumping);
        Press(game, Key.Up);
        Assert.True(game.Host.RunUntil(() => p.IsOver, 1f));
        Assert.False(p.game_run);
        Assert.True(game.Host.RunUntil(() => p.win_panel!.ActiveSelf, 5f));
    }

    /// <summary>
    /// Holds the key for one stepped frame. The release is set but not stepped, so it is seen only
    /// when the caller runs the next frame.
    /// </summary>
    private static void Press(GameFixture game, Key key)
    {
        game.Engine.Input.SetKey(key, true);
        game.Step();
        game.Engine.Input.SetKey(key, false);
    }

    [Fact]
    public void After_the_seventh_row_only_the_finish_is_offered_and_a_pane_hit_on_the_way_never_reaches_it()
    {
        using var game = Playing();
        var p = Player(game);
        CrossBridge(game);
        // The first pass checks the offer made by the last landing, the second the one made by
        // calling get_next_step by hand. A repeated offer must not push actual_step past RowCount
        // or reopen a pane.
        for (int offer = 0; offer < 2; offer++)
        {
            Assert.Equal(Level_4_Controller.RowCount, p.actual_step);
            Assert.True(p.active_finish);
            Assert.True(p.finish_pos!.ActiveSelf);
            Assert.All(p.list_glasses, g => Assert.False(g!.is_active));
            Assert.All(p.list_glasses, g => Assert.Same(p.mats[0], Look(g!).Material));
            p.get_next_step(); // a further offer shows the finish again
        }
        Tap(game, Pane(game, 6, holds: false));
        Assert.False(p.IsJumping);

        // The finish right under a pane: the ray meets the closed pane first, and that ends the tap.
        var pane = Pane(game, 5, holds: true);
        // Kept so that the finish can be put back, since the landing point is compared with it at
        // the end.
        var finishAt = p.finish_pos!.Transform.Position;
        p.finish_pos.Transform.Position = pane.Transform.Position - new Vector3(0f, 1.2f, 0f);
        game.Step(2);
        Tap(game, pane);
        Assert.False(p.IsJumping);
        Assert.True(p.finish_pos.ActiveSelf);

        p.finish_pos.Transform.Position = finishAt;
        game.Step(2);
        TapWorld(game, FinishPoint(game));
        Assert.True(p.IsJumping);
        // The finish marker goes as the jump starts, not when it lands.
        Assert.False(p.finish_pos.ActiveSelf);
        Assert.True(game.Host.RunUntil(() => !p.IsJumping, 1f));
        Assert.Equal(finishAt, p.Transform.Position);
        Assert.True(p.IsOver);
    }

    [Fact]
    public void The_win_stops_the_clock_turns_the_player_moves_the_camera_to_the_finish_and_shatters_every_pane()
    {
        using var game = Playing();
        var p = Player(game);
        CrossBridge(game);
        TapWorld(game, FinishPoint(game));
        Assert.True(game.Host.RunUntil(() => p.IsOver, 1f));
        float landed = game.Engine.Time.Now;
        // The clock's text is kept to show later that it did not move on after the win.
        string label = Hud.timershow!.Text;
        Assert.False(p.game_run);
        Assert.False(Timer(game).active);
        Assert.True(p.confetti!.IsPlaying);
        Assert.Equal("happy", p.anim!.CurrentState);
        Assert.Contains("wiin", game.Engine.Log.Lines);
        // On the landing frame the bridge is still whole. The panes go only after the camera move
        // and the turn.
        Assert.DoesNotContain(p.list_glasses, Shattered!);

        // Move 0.6 s, then turn 0.5 s: then the whole bridge goes, with nothing of the follow left in the way.
        game.RunSeconds(1.15f);
        Assert.Equal(180f, p.Transform.EulerAngles.Y, 0.5f);
        var cam = p.my_cam!;
        Assert.True(Vector3.Distance(cam.Position, GlassBridgeScene.FinishCameraPosition) < 1e-3f, $"camera at {cam.Position}");
        Assert.All(game.Engine.FindObjectsOfType<Level_4_Glass>(), g => Assert.True(Shattered(g)));
        // Another second shows that the camera has come to rest at the finish and is not pulled
        // back to the player.
        game.RunSeconds(1f);
        Assert.True(Vector3.Distance(cam.Position, GlassBridgeScene.FinishCameraPosition) < 1e-3f);

        // About 2.15 of the 4 seconds between landing and win panel have already passed, so this
        // wait is shorter than its limit.
        Assert.True(game.Host.RunUntil(() => p.win_panel!.ActiveSelf, 4f));
        Assert.Equal(4f, game.Engine.Time.Now - landed, 0.05f);
        Assert.False(p.InGame_Panel!.ActiveSelf);
        Assert.Equal(1, Played(game, "win"));
        Assert.Equal(label, Hud.timershow.Text);
        // Waits out the time a late lose panel would need, in case a win left the clock's ending
        // pending.
        game.RunSeconds(4f);
        Assert.False(p.lose_panel!.ActiveSelf);
    }

    [Fact]
    public void A_wrong_pane_shatters_alone_under_the_player_who_falls_and_the_lose_panel_follows()
    {
        using var game = Playing();
        var p = Player(game);
        // A correct first jump comes before the wrong one, so the player stands over the gap and
        // has an intact pane behind that must not break.
        JumpOnto(game, Pane(game, 0, holds: true));
        var wrong = Pane(game, 1, holds: false);
        JumpOnto(game, wrong);
        float landed = game.Engine.Time.Now;
        string label = Hud.timershow!.Text;

        Assert.True(Shattered(wrong));
        // Just one pane is broken, unlike a time out, which breaks the whole bridge.
        Assert.Single(p.list_glasses, g => Shattered(g!));
        Assert.All(p.list_glasses, g => Assert.False(g!.is_active));
        Assert.False(p.game_run);
        // A wrong pane clears game_run but leaves start_game set.
        Assert.True(p.start_game);
        Assert.False(Timer(game).active);
        Assert.Contains("lose worng", game.Engine.Log.Lines);
        Assert.Equal(1, Played(game, "hit2"));
        Assert.Equal("fall", p.anim!.CurrentState);

        game.RunSeconds(1.5f);
        Assert.True(p.Transform.Position.Y < -3f, $"the player is at {p.Transform.Position}");
        Assert.Equal(label, Hud.timershow.Text);
        Assert.True(game.Host.RunUntil(() => p.lose_panel!.ActiveSelf, 3f));
        Assert.Equal(4f, game.Engine.Time.Now - landed, 0.05f);
        Assert.True(p.looseobj!.ActiveSelf);
        Assert.False(p.InGame_Panel!.ActiveSelf);
        Assert.Equal(1, Played(game, "lose"));
        Assert.False(p.win_panel!.ActiveSelf);
    }

    /// <summary>
    /// The moments at which the clock runs out. In each of them the player has left the start
    /// platform, so nothing holds the player up once the glass breaks.
    /// </summary>
    public enum TimeOutCase { OnAPane, MidJump, FinishOnOffer }

    [Fact]
    public void A_time_out_before_the_first_jump_shatters_the_bridge_but_the_platform_holds_the_player()
    {
        using var game = Playing();
        var p = Player(game);
        var timer = Timer(game);
        var start = p.Transform.Position;
        // The timer runs up from timer to total_time, so these two values leave one second of
        // play.
        timer.total_time = 1f;
        timer.timer = 0f;
        Assert.True(game.Host.RunUntil(() => !timer.active, 1.5f));
        Assert.Contains("lose timer", game.Engine.Log.Lines);
        Assert.All(game.Engine.FindObjectsOfType<Level_4_Glass>(), g => Assert.True(Shattered(g)));
        Assert.True(p.IsOver);
        // The start platform is not glass, so the player must neither play the fall nor move, yet
        // the level is lost all the same.
        Assert.NotEqual("fall", p.anim!.CurrentState);

        game.RunSeconds(Level_4_Timer.LosePanelDelay + 1f);
        Assert.True(p.lose_panel!.ActiveSelf);
        Assert.True(Vector3.Distance(start, p.Transform.Position) < 0.05f, $"the player moved from {start} to {p.Transform.Position}");
        Assert.False(p.win_panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(TimeOutCase.OnAPane)]
    [InlineData(TimeOutCase.MidJump)]
    [InlineData(TimeOutCase.FinishOnOffer)]
    public void The_time_out_shatters_the_whole_bridge_drops_the_player_and_ends_play(TimeOutCase at)
    {
        using var game = Playing();
        var p = Player(game);
        var timer = Timer(game);
        // Crossing and jumping take game time, so they come before the clock is cut to one second.
        // Otherwise it would run out on the way.
        if (at == TimeOutCase.FinishOnOffer) CrossBridge(game);
        if (at == TimeOutCase.OnAPane) JumpOnto(game, Pane(game, 0, holds: true));
        timer.total_time = 1f;
        timer.timer = 0f;
        if (at == TimeOutCase.MidJump)
        {
            // The clock runs out 0.2 s into the 0.55 s jump.
            game.RunSeconds(0.8f);
            Tap(game, Pane(game, 0, holds: true));
            Assert.True(p.IsJumping);
        }
        Assert.True(game.Host.RunUntil(() => !timer.active, 1.5f));
        float outAt = game.Engine.Time.Now;
        Assert.Equal("0", Hud.timershow!.Text);
        Assert.Contains("lose timer", game.Engine.Log.Lines);
        Assert.All(game.Engine.FindObjectsOfType<Level_4_Glass>(), g => Assert.True(Shattered(g)));
        Assert.Equal("fall", p.anim!.CurrentState);
        // The level's flags stay as they were; play is over all the same.
        Assert.True(p.game_run);
        Assert.True(p.start_game);
        // IsOver is what reports the end here. After a time out game_run stays true, whereas a
        // wrong pane clears it, so game_run alone cannot tell whether play goes on.
        Assert.True(p.IsOver);

        // Whatever was in the air falls at once: no jump carries the player on to a pane.
        game.RunSeconds(0.4f);
        // In the MidJump case about 0.35 s of the 0.55 s jump was left. After 0.4 s a jump that
        // had carried on would have set the player down on the pane instead of below -1.
        Assert.True(p.Transform.Position.Y < -1f, $"the player is at {p.Transform.Position}");

        // actual_step counts from 1, so step - 1 is the index of the row that was on offer: step 2
        // gives row 1. Tapping that row, or the finish, is the input most likely to be accepted by
        // mistake.
        int step = p.actual_step;
        if (at == TimeOutCase.FinishOnOffer) TapWorld(game, FinishPoint(game));
        else Tap(game, Pane(game, Math.Max(0, step - 1), holds: true));
        game.RunSeconds(1f);
        Assert.False(p.IsJumping);
        Assert.Equal(step, p.actual_step);
        Assert.True(p.Transform.Position.Y < -2f, "the player did not fall");

        Assert.True(game.Host.RunUntil(() => p.lose_panel!.ActiveSelf, 3f));
        // Counted from the frame in which the clock stopped, not from the end of the fall.
        Assert.Equal(Level_4_Timer.LosePanelDelay, game.Engine.Time.Now - outAt, 0.05f);
        Assert.False(p.InGame_Panel!.ActiveSelf);
        // The lose sound belongs to the wrong pane ending. A time out shows the same panel without
        // it.
        Assert.Equal(0, Played(game, "lose"));
        // Long enough for a win panel to appear if the jump or the late tap on the finish had
        // still counted.
        game.RunSeconds(5f);
        Assert.False(p.win_panel!.ActiveSelf);
    }
}
