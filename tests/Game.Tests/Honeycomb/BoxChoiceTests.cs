/*
 * Covers the choice of a candy box at the start of the honeycomb level and the builder's check on
 * the boxes. Most tests open the real level and send taps through the screen, then read the
 * controller's active flag, which stays true while the choice is open and turns false once a box
 * is taken. The last test needs no level: it makes a box in a bare engine and hands it to
 * HoneycombScene.CheckBox.
 */
using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.UI;
using Trelk.Levels.Honeycomb;
using static Trelk.Tests.Honeycomb.HoneycombFixture;

namespace Trelk.Tests.Honeycomb;

public class BoxChoiceTests
{
    [Fact]
    public void Tapping_a_box_opens_it_and_later_taps_change_nothing()
    {
        using var l = Open();
        Assert.Equal("Honeycomb", l.Engine.Scenes.ActiveSceneName);
        Assert.Equal("Level 5", l.Hud.LevelText!.Text);
        Assert.False(l.WinShown || l.LoseShown || l.StartShown);
        var boxes = Boxes(l);
        Assert.Equal(4, boxes.Length);
        var controller = Controller(l);
        var chosen = boxes[2];
        var candy = chosen.control_dalgona_chosen!;
        // The candy is already picked but stays hidden until its box is tapped.
        Assert.False(candy.GameObject.ActiveSelf);
        Assert.False(l.PlayShown);

        TapBox(l, chosen);
        Assert.False(controller.active);
        Assert.Same(candy, controller.control_dalgona_chosen);
        Assert.True(candy.GameObject.ActiveInHierarchy);
        Assert.All(boxes.Where(b => b != chosen), b => Assert.False(b.GameObject.ActiveSelf));
        Assert.False(chosen.txt_choose_case!.ActiveSelf);
        Assert.False(candy.active);

        // Taps mid-flight and after (on the box, then on its candy): the choice is closed.
        Tap(l, chosen.GameObject);
        // Long enough for the camera and the box cover to finish their moves; both are then
        // compared with their target transforms.
        l.RunSeconds(1.7f);
        Assert.True(l.PlayShown);
        Assert.True(Vector3.Distance(l.Engine.MainCamera!.Transform.Position, chosen.cam_pos!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(chosen.box_cover!.Position, chosen.cover_pos_to_move!.Position) < 1e-3f);
        Assert.True(l.CanPress(HoneycombScene.StartButtonName));
        Assert.True(Countdown.guide!.ActiveInHierarchy);
        // Choosing a box only brings up the guide and the START button; the clock and the cutting
        // still wait for the press.
        Assert.False(Countdown.active);
        Assert.False(candy.active);
        Tap(l, candy.GameObject);
        Assert.Same(candy, controller.control_dalgona_chosen);
        Assert.All(boxes.Where(b => b != chosen), b => Assert.False(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_tap_that_misses_the_boxes_or_hits_a_collider_of_no_box_leaves_the_choice_open()
    {
        using var l = Open();
        var controller = Controller(l);
        // The floor in front of the table, and a stray collider on the boxes' layer.
        Assert.True(Trelk.Shell.Autoplay.BotInput.TapWorld(l.Engine, new Vector3(0, HoneycombScene.TableTop, -3.4f)));
        l.Step(2);
        Assert.True(controller.active);

        // The stray sits on the boxes' layer, so a layer test alone would accept it; it has no
        // Level_5_boxControl, and the tap must be ignored.
        var stray = l.Engine.CreateObject("Stray");
        stray.Layer = HoneycombScene.BoxLayer;
        stray.Transform.Position = new Vector3(0, HoneycombScene.TableTop + 0.5f, -3.4f);
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        l.Step();
        Tap(l, stray);
        Assert.True(controller.active);
        Assert.Equal(4, Boxes(l).Length);
    }

    [Fact]
    public void A_press_that_begins_on_the_interface_does_not_choose_the_box_under_it()
    {
        using var l = Open();
        // The blocker goes on a canvas of its own with sort order 30 and lies over the box on
        // screen.
        var cover = UiKit.Panel(UiKit.ScreenCanvas(l.Engine, "Cover", sortOrder: 30).GameObject, "Blocker").GameObject;
        l.Step();
        var box = Boxes(l)[0];
        TapBox(l, box);
        Assert.True(Controller(l).active);
        // The same tap on the same box now works, which shows that the blocker stopped the first
        // one and not a bad aim.
        cover.SetActive(false);
        l.Step();
        TapBox(l, box);
        Assert.False(Controller(l).active);
    }

    [Fact]
    public void Each_box_picks_its_candy_from_its_own_list_before_any_tap()
    {
        // One set of candy names per box, filled across the seeds.
        var picks = new HashSet<string>[4];
        for (int i = 0; i < 4; i++) picks[i] = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var l = Open(seed);
            var boxes = Boxes(l);
            for (int i = 0; i < boxes.Length; i++)
            {
                // Read without any tap, so the pick must exist as soon as the level is open. It
                // must come from the box's own list and hang under that box.
                var pick = boxes[i].get_active_dalgona();
                Assert.Contains(pick, boxes[i].list_control_dalgona);
                Assert.Same(boxes[i].Transform, pick!.Transform.Parent);
                picks[i].Add(pick.Name);
            }
        }
        // Over a few runs every box shows more than one of its shapes.
        Assert.All(picks, p => Assert.True(p.Count > 1));
    }

    /// <summary>
    /// The first row has no candy, so its other numbers go unused. The second has 8 checkpoints but
    /// 7 broken segments. In the third the counts agree at 0, yet the candy is refused, because
    /// equal lengths are not enough without a checkpoint.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 8, "has no candy to hold")]
    [InlineData(1, 8, 7, "as many segments and broken segments as checkpoints")]
    [InlineData(1, 0, 0, "as many segments and broken segments as checkpoints")]
    public void The_scene_builder_refuses_a_box_it_could_not_play(int candies, int checkpoints, int broken, string message)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        var box = engine.CreateObject("Box").AddComponent<Level_5_boxControl>();
        var list = new Level_5_Control_Dalgona?[candies];
        for (int i = 0; i < candies; i++)
        {
            var candy = engine.CreateObject("Candy").AddComponent<Level_5_Control_Dalgona>();
            // Only the lengths matter here: the array entries stay null, and the refusal must come
            // from the counts.
            candy.list_dalgona_part_pos = new Transform?[checkpoints];
            candy.dalgona_parts = new GameObject?[checkpoints];
            candy.dalgona_break_parts = new GameObject?[broken];
            list[i] = candy;
        }
        box.list_control_dalgona = list;
        var e = Assert.Throws<InvalidOperationException>(() => HoneycombScene.CheckBox(box));
        Assert.Contains(message, e.Message);
    }
}
