/*
 * Checks the shared parts that levels are put together from: characters with their labels and
 * bodies, health gauges, kicks, the clock text, and the bot's taps and drags. Most tests build
 * what they need on the engine from Bare, while the tap tests open level 1 for a real camera and
 * start button. Gauges are found by child position, so the order in which parts are added to a
 * character matters here. Tests that need frames step a host or a level and read the input or the
 * canvases afterwards.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Hosting;
using Platform.Physics;
using Platform.UI;
using Trelk.Shell;
using Trelk.Shell.Autoplay;
using Trelk.Shell.Kit;

namespace Trelk.Tests.Kit;

public class LevelKitTests
{
    /// <summary>
    /// RethrowErrors lets an exception inside the engine fail the test, and the fixed seed makes
    /// random picks repeat. The character states are added before any character is made, so the
    /// states the kits play are known to the engine.
    /// </summary>
    private static Engine Bare()
    {
        var engine = new Engine(new EngineOptions { Seed = 3, LogToConsole = false, RethrowErrors = true });
        Trelk.Content.CharacterStates.AddTo(engine.Animations);
        return engine;
    }

    [Fact]
    public void The_player_character_has_a_tag_an_upright_body_and_the_YOU_label_at_its_path()
    {
        using var engine = Bare();
        var player = CharacterKit.Player(engine, null, new Vector3(1, 0, 2), bodyDrag: 12f);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(new Vector3(1, 0, 2), player.Transform.Position);
        var rb = player.GetComponent<Rigidbody>()!;
        Assert.True(rb.FreezeRotation);
        Assert.False(rb.UseGravity);
        Assert.Equal(12f, rb.Drag);
        var box = CharacterKit.BoxOf(player)!;
        Assert.Equal(CharacterKit.BodySize, box.Size);
        // The box centre lies at half the body's height, which puts the feet at the object's
        // origin.
        Assert.Equal(CharacterKit.BodySize.Y / 2, box.Center.Y);
        Assert.Equal("YOU", player.Find(CharacterKit.YouLabelTextPath)!.GetComponent<UiText>()!.Text);

        var rival = CharacterKit.Character(engine, "Rival", Trelk.Content.Palette.RivalLook(1, 2, 3, 0, true), null, Vector3.Zero);
        // Made without a bodyDrag, this character has no rigid body, in contrast to the player
        // above.
        Assert.Null(rival.GetComponent<Rigidbody>());
        CharacterKit.NameLabel(rival, "Orange 7");
        Assert.Equal("Orange 7", rival.Find(CharacterKit.NameLabelTextPath)!.GetComponent<UiText>()!.Text);
        Assert.True(rival.GetComponent<CharacterRig>()!.Look.Female);
    }

    /// <summary>
    /// Lower subtracts and keeps the result between 0 and 1: 0.2 - 0.5 gives 0, and 0.9 lowered by
    /// -0.5 would be 1.4 and gives 1. A NaN amount empties the gauge instead of spreading into the
    /// fill.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 0.7f)]
    [InlineData(0.2f, 0.5f, 0f)]
    [InlineData(0.9f, -0.5f, 1f)]
    [InlineData(0.5f, float.NaN, 0f)]
    public void The_health_gauge_stays_within_0_and_1(float health, float lowerBy, float expected)
    {
        using var engine = Bare();
        var fighter = CharacterKit.Character(engine, "Fighter", CharacterLook.Default, null, Vector3.Zero);
        var gauge = HealthGauge.Add(fighter, HealthGauge.BrawlPath);
        HealthGauge.Set(gauge, health);
        Assert.Equal(expected, HealthGauge.Lower(gauge, lowerBy), 4);
        Assert.Equal(expected, gauge.FillAmount, 4);
        Assert.Equal(expected <= 0f, HealthGauge.IsEmpty(gauge));
    }

    /// <summary>
    /// The paths are lists of child indices, so these tests fail if a builder adds a part in
    /// another order. The brawler's gauge goes in before its "YOU" label because it must be child
    /// 1.
    /// </summary>
    [Fact]
    public void Gauges_sit_at_the_child_paths_the_fighters_are_read_by()
    {
        using var engine = Bare();
        var brawler = CharacterKit.Character(engine, "Brawler", CharacterLook.Default, null, Vector3.Zero, bodyDrag: 5f);
        var gauge = HealthGauge.Add(brawler, HealthGauge.BrawlPath);
        CharacterKit.YouLabel(brawler);
        Assert.Same(gauge, brawler.GetChild(1).GetChild(1).GetComponent<UiImage>());
        Assert.Same(gauge, HealthGauge.Find(brawler, HealthGauge.BrawlPath));
        Assert.Equal(1f, gauge.FillAmount);

        var duelist = CharacterKit.Player(engine, null, Vector3.Zero, 5f, youLabel: false);
        // The duel player's gauge path starts at child 2, so another child has to take place 1
        // first. The "YOU" label is left out for the same reason, as it would shift the places.
        engine.CreateObject("PowerBar", duelist);
        var own = HealthGauge.Add(duelist, HealthGauge.DuelPlayerPath);
        Assert.Same(own, duelist.GetChild(2).GetChild(0).GetChild(0).GetComponent<UiImage>());
        var boss = CharacterKit.Character(engine, "Boss", CharacterLook.Default, null, Vector3.Zero);
        Assert.Same(HealthGauge.Add(boss, HealthGauge.DuelBossPath), boss.GetChild(1).GetChild(0).GetChild(0).GetComponent<UiImage>());
        // The description reads from the innermost child outwards, the reverse of the index order
        // in the path.
        Assert.Equal("child 0 of child 0 of child 2", HealthGauge.Describe(HealthGauge.DuelPlayerPath));
    }

    /// <summary>
    /// Three failures are told apart: a child that is missing, a place already taken when the gauge
    /// is added, and a path that leads to an object without an image.
    /// </summary>
    [Fact]
    public void A_wrong_gauge_tree_gets_one_error_naming_the_fighter_and_the_path()
    {
        using var engine = Bare();
        var fighter = CharacterKit.Character(engine, "Brawler 3", CharacterLook.Default, null, Vector3.Zero);
        var e = Assert.Throws<InvalidOperationException>(() => HealthGauge.Find(fighter, HealthGauge.BrawlPath));
        Assert.Contains("Brawler 3", e.Message);
        Assert.Contains("child 1 of child 1", e.Message);

        // The "YOU" label put first takes child 1: the gauge cannot go there.
        CharacterKit.YouLabel(fighter);
        var late = Assert.Throws<InvalidOperationException>(() => HealthGauge.Add(fighter, HealthGauge.BrawlPath));
        Assert.Contains("must be child 1", late.Message);
        var notImage = Assert.Throws<InvalidOperationException>(() => HealthGauge.Find(fighter, new[] { 1, 0 }));
        Assert.Contains("not an image", notImage.Message);
    }

    [Fact]
    public void A_kick_plays_one_of_the_three_kicks_at_double_speed_and_lowers_the_target()
    {
        using var engine = Bare();
        var kicker = CharacterKit.Character(engine, "Kicker", CharacterLook.Default, null, Vector3.Zero);
        var target = CharacterKit.Character(engine, "Target", CharacterLook.Default, null, Vector3.UnitX);
        var animator = kicker.GetComponent<Animator>()!;
        var gauge = HealthGauge.Add(target, HealthGauge.BrawlPath);
        // A new gauge is full, so a kick of 0.25 leaves 0.75.
        float health = KickSeries.Kick(engine.Random, animator, gauge, 0.25f);
        Assert.Equal(0.75f, health, 4);
        Assert.Contains(animator.CurrentState, KickSeries.States);
        Assert.Equal(KickSeries.AnimatorSpeed, animator.Speed);

        // Comparing whole sets catches both a kick that is never picked and a state outside the
        // three; 300 draws make a miss by chance practically impossible.
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++) seen.Add(KickSeries.PickState(engine.Random));
        Assert.Equal(new HashSet<string> { "kick1", "kick2", "kick3" }, seen);
        Assert.Equal(0.6f, KickSeries.Interval);
    }

    /// <summary>
    /// Values that are not whole seconds from 0 to 999 still get a text, with their fraction or
    /// sign kept: 2.5 gives "2.5", not "2".
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(42f, "42")]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1000")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-1f, "-1")]
    public void A_level_clock_shows_whole_seconds_as_digits_and_reuses_their_text(float seconds, string shown)
    {
        Assert.Equal(shown, SecondsCountdown.Text(seconds));
        // Whole seconds below 1000 must return the very same string object twice, so a clock that
        // asks in each frame makes no new text. From 1000 on this is not promised.
        if (seconds is >= 0f and < 1000f && seconds == MathF.Floor(seconds)) Assert.Same(SecondsCountdown.Text(seconds), SecondsCountdown.Text(seconds));
    }

    /// <summary>
    /// The reference canvas is 1080 by 1920. In a 1280 by 1024 window the height sets the scale,
    /// 1024 / 1920 = 0.533, so the canvas is 576 wide and leaves (1280 - 576) / 2 = 352 at each
    /// side. Its right edge is then at 352 + 576 = 928.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920, 540, 960)]
    [InlineData(540, 960, 540, 960, 270, 480)]
    [InlineData(1280, 1024, 0, 0, 352, 0)]       // pillar-boxed: the canvas is centred
    [InlineData(1280, 1024, 1080, 1920, 928, 1024)]
    public void Reference_points_map_to_window_pixels_as_the_canvases_do(int w, int h, float rx, float ry, float px, float py)
    {
        using var engine = Bare();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var p = BotInput.ReferenceToScreen(engine, new Vector2(rx, ry));
        Assert.Equal(px, p.X, 0.5f);
        Assert.Equal(py, p.Y, 0.5f);
    }

    [Fact]
    public void A_drag_presses_moves_and_lifts_the_finger_over_its_frames()
    {
        using var host = new HeadlessHost(Bare());
        var input = host.Engine.Input;
        var drag = new BotDrag(new Vector2(100, 800), new Vector2(100, 400), frames: 5);
        var seen = new List<(bool Held, bool Pressed, bool Released, float Y)>();
        while (!drag.Done)
        {
            // The drag sets the input first and the host then runs the frame that sees it; the
            // other way round the readings would lag by one frame.
            drag.Step(host.Engine);
            host.Step();
            seen.Add((input.PointerHeld, input.PointerPressed, input.PointerReleased, input.PointerPosition.Y));
        }
        // Five frames with the finger down, from 800 in the first to 400 in the fifth, and a sixth
        // that lifts it without moving it.
        Assert.Equal(6, seen.Count);
        Assert.True(seen[0].Pressed);
        Assert.Equal(800f, seen[0].Y);
        Assert.All(seen.Take(5), s => Assert.True(s.Held));
        Assert.Equal(400f, seen[4].Y);
        Assert.True(seen[5].Released);
        Assert.Equal(400f, seen[5].Y);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.Y <= p.First.Y), "the finger moves one way");
    }

    [Fact]
    public void A_bot_taps_a_3D_object_where_the_main_camera_shows_it()
    {
        using var level = LevelFixture.Open(1);
        var runner = level.Find<Levels.RedLight.PlayerController>();
        // The offset aims one unit above the runner's origin, so the expected pixel is worked out
        // from the same raised point.
        Assert.True(BotInput.TapObject(level.Engine, runner.GameObject, new Vector3(0, 1, 0)));
        level.Step();
        var expected = level.Engine.MainCamera!.WorldToScreenPoint(runner.Transform.Position + Vector3.UnitY);
        Assert.True(level.Engine.Input.PointerPressed);
        Assert.Equal(expected.X, level.Engine.Input.PointerPosition.X, 1f);
        Assert.Equal(expected.Y, level.Engine.Input.PointerPosition.Y, 1f);
        // Behind the camera is not on screen.
        Assert.False(BotInput.TapWorld(level.Engine, level.Engine.MainCamera.Transform.Position - new Vector3(0, 0, 5)));
    }

    [Fact]
    public void A_bot_tap_on_a_reference_point_presses_the_button_there()
    {
        // The tap lands at y = 1480, counted downwards: the card's centre is at 960 + 400 = 1360,
        // its bottom edge at 1680, the button's bottom edge at 1560 and the button's middle 80
        // above that.
        using var level = LevelFixture.Open(1);
        // START: 560 × 160, its bottom edge 120 up the start card (640 high, centred 400 below the middle).
        BotInput.TapReference(level.Engine, new Vector2(540, 960 + 400 + 320 - 120 - 80));
        level.Step(3);
        Assert.False(level.StartShown);
        Assert.True(level.CountdownRuns);
    }

    /// <summary>
    /// The camera looks from z = -8, so the character at z = 0 is nearer than the one at z = 0.3
    /// and keeps its name when the two overlap.
    /// </summary>
    [Theory]
    // Side by side far apart: both names show. On top of each other: the nearer one alone. Back apart: both again.
    [InlineData(3f, true)]
    [InlineData(0.05f, false)]
    public void Names_over_a_crowd_never_pile_up_the_nearer_one_shows(float apart, bool bothShow)
    {
        var engine = Bare();
        using var host = new HeadlessHost(engine);
        GameObject near = null!, far = null!, player = null!;
        engine.Scenes.Register(0, "crowd", e =>
        {
            LevelSceneKit.AddCamera(e, new Vector3(0, 3, -8), new Vector3(10, 0, 0));
            near = CharacterKit.Character(e, "Near", Trelk.Content.Palette.RivalLook(1, 2, 3, 0, false), null, new Vector3(0, 0, 0));
            far = CharacterKit.Character(e, "Far", Trelk.Content.Palette.RivalLook(2, 1, 0, 3, true), null, new Vector3(apart, 0, 0.3f));
            CharacterKit.NameLabel(near, "Near");
            CharacterKit.NameLabel(far, "Far");
            player = CharacterKit.Player(e, null, new Vector3(-6, 0, 0), bodyDrag: 0f);
            e.CreateObject("Declutter").AddComponent<LabelDeclutter>();
        });
        engine.LoadSceneNow(0);
        host.Step(2);
        // A name gives way by having its canvas disabled, so the test reads Enabled and not
        // whether the object is active.
        bool Shows(GameObject o) => o.Find(CharacterKit.NameLabelName)!.GetComponent<Canvas>()!.Enabled;
        Assert.True(Shows(near));
        Assert.Equal(bothShow, Shows(far));

        // The "YOU" label always shows; a name under it gives way.
        player.Transform.Position = near.Transform.Position + new Vector3(0, 0, -0.2f);
        host.Step(2);
        Assert.True(player.Find(CharacterKit.YouLabelName)!.ActiveSelf);
        Assert.False(Shows(near));

        // The far character goes to x = 3 in both rows, so a name hidden earlier has to come back
        // once there is room.
        player.Transform.Position = new Vector3(-6, 0, 0);
        far.Transform.Position = new Vector3(3, 0, 0.3f);
        host.Step(2);
        Assert.True(Shows(near) && Shows(far));
    }
}
