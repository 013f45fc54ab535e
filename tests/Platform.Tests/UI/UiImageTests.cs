/*
 * Checks how a UiImage turns its fill, shape and fade settings into paint operations.
 * UiFixture.Scene builds a scene, UiFixture.Paint records what it draws, and the tests compare the
 * recorded Ops by kind, rectangle and colour. The tests that paint partial fills share PaintOne,
 * whose 1080 x 1920 screen makes one canvas unit one pixel; the corner and fade tests use the
 * fixture's default screen. Op order matters throughout, because it is the order of drawing.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiImageTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var img = new UiImage { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
        // Subtracts 2, more than the whole range, so even a gauge at 1 would reach -1 and must be
        // clamped to 0 by the setter.
        img.FillAmount -= 0.1f * 20; // a gauge lowered past empty
        Assert.Equal(0f, img.FillAmount);
    }

    /// <summary>
    /// Paints one centred 400 x 100 red image and returns the recording with the image's unfilled
    /// rect. On this screen that rect starts at 540 - 200 = 340, 960 - 50 = 910. The setup callback
    /// runs while the scene is built, so its settings are in place before painting.
    /// </summary>
    private static (RecordingUiPainter Paint, RectF Whole) PaintOne(Action<UiImage> setup)
    {
        UiImage? img = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            img = UiKit.Image(canvas, "img", UiAnchor.Center, Vector2.Zero, new Vector2(400, 100), Color.Red);
            setup(img);
        }, 1080, 1920);
        return (UiFixture.Paint(host.Engine), host.Engine.Ui.ScreenRectOf(img!.GameObject));
    }

    /// <summary>
    /// The cut side moves and the origin side stays. From the right, 0.25 of 400 is 100 wide,
    /// starting at 340 + 300 = 640; from the bottom, 0.4 of 100 is 40 high, starting at 910 + 60 =
    /// 970.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigins.Left, 0.25f, 340, 910, 100, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigins.Right, 0.25f, 640, 910, 100, 100)]
    [InlineData(FillMethod.Vertical, FillOrigins.Bottom, 0.4f, 340, 970, 400, 40)]
    [InlineData(FillMethod.Vertical, FillOrigins.Top, 0.4f, 340, 910, 400, 40)]
    public void A_linear_fill_paints_its_fraction_from_the_origin(FillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        var (p, whole) = PaintOne(i => { i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = fill; });
        Assert.Equal(new RectF(340, 910, 400, 100), whole);
        var op = Assert.Single(p.Ops);
        Assert.Equal(PaintKind.FillRect, op.Kind);
        UiFixture.AssertRect(new RectF(x, y, w, h), op.Rect);
        Assert.Equal(Color.Red, op.Color);
    }

    /// <summary>
    /// Start angles count clockwise from the top, and the direction flag does not change them: the
    /// right origin is 90 even when filling counter-clockwise.
    /// </summary>
    [Theory]
    [InlineData(FillOrigins.RadialTop, true, 0f)]
    [InlineData(FillOrigins.RadialRight, false, 90f)]
    [InlineData(FillOrigins.RadialBottom, true, 180f)]
    [InlineData(FillOrigins.RadialLeft, true, 270f)]
    public void A_radial_fill_paints_a_slice_of_the_fraction(int origin, bool clockwise, float start)
    {
        var (p, whole) = PaintOne(i =>
        {
            i.FillMethod = FillMethod.Radial360; i.FillOrigin = origin; i.Clockwise = clockwise; i.FillAmount = 0.6f;
        });
        var op = Assert.Single(p.Ops);
        Assert.Equal(PaintKind.FillRadial, op.Kind);
        // The op carries the whole rect; the slice is described only by the fraction, start angle
        // and direction.
        Assert.Equal(whole, op.Rect);
        Assert.Equal(0.6f, op.Fill, 4);
        Assert.Equal(start, op.StartDegrees);
        Assert.Equal(clockwise, op.Clockwise);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void An_empty_fill_paints_nothing_and_a_full_one_the_whole_shape(float fill, int ops)
    {
        var (p, _) = PaintOne(i => { i.FillMethod = FillMethod.Radial360; i.FillAmount = fill; });
        Assert.Equal(ops, p.Ops.Count);
        // A full radial fill is painted as a plain FillRect, not as a 360 degree slice.
        if (ops == 1) Assert.Equal(PaintKind.FillRect, p.Ops[0].Kind);
    }

    [Fact]
    public void Rounded_corners_and_outline_scale_with_the_canvas()
    {
        UiImage? img = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            img = UiKit.Image(canvas, "img", UiAnchor.Center, Vector2.Zero, new Vector2(400, 140), Color.Blue, ImageShape.Rounded);
            img.CornerRadius = 40;
            img.OutlineColor = Color.Black;
            img.OutlineThickness = 6;
        }); // 540 x 960: half scale
        var p = UiFixture.Paint(host.Engine);
        Assert.Equal(2, p.Ops.Count);
        Assert.Equal(PaintKind.FillRect, p.Ops[0].Kind);
        Assert.Equal(20f, p.Ops[0].Radius);
        // The outline comes second so that it lies over the fill; its 6 units become 3 pixels, as
        // the radius of 40 becomes 20.
        Assert.Equal(PaintKind.StrokeRect, p.Ops[1].Kind);
        Assert.Equal(3f, p.Ops[1].Thickness);
    }

    [Fact]
    public void A_faded_group_fades_all_it_holds_and_a_disabled_button_fades_its_label()
    {
        UiRect? group = null;
        UiButton? b = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            group = UiKit.Group(canvas, "fade");
            UiKit.Image(group.GameObject, "img", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), Color.Red);
            b = UiKit.Button(canvas, "b", "GO", UiAnchor.Bottom, new Vector2(0, 200));
        });
        group!.Alpha = 0.5f;
        var p = UiFixture.Paint(host.Engine);
        // Half of 255 is 127.5, cut down to 127. The button is a sibling of the group, so its
        // background and label stay at 255.
        Assert.Equal(127, p.Ops[0].Color.A);
        Assert.Equal(255, p.Ops[1].Color.A);
        Assert.Equal(255, p.Ops[^1].Color.A);

        b!.Interactable = false;
        group.Alpha = 0f;
        p = UiFixture.Paint(host.Engine);
        // With the group gone, the first op is the button's background. Reading it also proves
        // that the list checked next is not empty.
        Assert.Equal(PaintKind.FillRect, p.Ops[0].Kind); // the faded group paints nothing
        Assert.All(p.Ops, op => Assert.True(op.Color.A < 255));
    }
}
