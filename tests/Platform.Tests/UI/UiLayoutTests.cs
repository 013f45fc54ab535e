/*
 * Checks where UiKit.Rect elements land on the screen, through anchors, stretching, nesting and
 * local scale. Scenes are built inside the UiFixture.Scene callback, which hands the created
 * objects out through captured variables, and host.Engine.Ui then reports their screen rects.
 * Offsets given to Place count upwards in y, while screen rects count downwards from the top.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiLayoutTests
{
    // Expected rects are in reference units (top-down), mapped through the canvas's fit and centring.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)] // wider than the reference: scaled by height, centred
    [InlineData(800, 2000)]  // taller: scaled by width, centred
    public void Anchored_stretched_and_nested_rects_follow_the_screen(int w, int h)
    {
        GameObject? corner = null, filled = null, inner = null, offset = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            corner = UiKit.Rect(canvas, "corner").Place(UiAnchor.TopRight, new Vector2(-48, -48), new Vector2(400, 140)).GameObject;
            filled = UiKit.Rect(canvas, "filled").Stretch(10, 20, 30, 40).GameObject;
            inner = UiKit.Rect(filled, "inner").Place(UiAnchor.BottomLeft, new Vector2(5, 5), new Vector2(100, 50)).GameObject;
            offset = UiKit.Rect(canvas, "offset").Place(UiAnchor.Center, new Vector2(100, 200), new Vector2(50, 50)).GameObject;
        }, w, h);

        // The smaller ratio keeps the whole reference area visible. At 1920 x 1080 it is 0.5625,
        // so the area is 607.5 wide and starts at x = 656.25.
        float s = MathF.Min(w / 1080f, h / 1920f);
        float ox = (w - 1080 * s) / 2, oy = (h - 1920 * s) / 2;
        RectF Map(float x, float y, float rw, float rh) => new(ox + x * s, oy + y * s, rw * s, rh * s);

        var ui = host.Engine.Ui;
        // 1080 - 48 - 400 = 632: the offset of -48 runs from the screen's corner to the same
        // corner of the element.
        UiFixture.AssertRect(Map(632, 48, 400, 140), ui.ScreenRectOf(corner!));
        // Stretch takes its margins as left, top, right, bottom: 1080 - 10 - 30 = 1040 and 1920 -
        // 20 - 40 = 1860.
        UiFixture.AssertRect(Map(10, 20, 1040, 1860), ui.ScreenRectOf(filled!));
        // Placed against its parent, whose bottom is at 1880: 1880 - 5 - 50 = 1825.
        UiFixture.AssertRect(Map(15, 1825, 100, 50), ui.ScreenRectOf(inner!));
        UiFixture.AssertRect(Map(615, 735, 50, 50), ui.ScreenRectOf(offset!));
    }

    [Fact]
    public void Local_scale_shrinks_an_element_and_its_content_about_the_pivot()
    {
        GameObject? box = null, child = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            box = UiKit.Rect(canvas, "box").Place(UiAnchor.Center, Vector2.Zero, new Vector2(400, 200)).GameObject;
            box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            child = UiKit.Rect(box, "child").Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(100, 100)).GameObject;
        }, 1080, 1920);
        // Unscaled, the box would be at 340, 860; halving it about its centre moves the corner to
        // 440, 910. The child keeps to that corner and halves as well.
        UiFixture.AssertRect(new RectF(440, 910, 200, 100), host.Engine.Ui.ScreenRectOf(box!));
        UiFixture.AssertRect(new RectF(440, 910, 50, 50), host.Engine.Ui.ScreenRectOf(child!));
    }

    [Fact]
    public void An_element_outside_any_canvas_has_no_screen_rect()
    {
        GameObject? loose = null;
        using var host = UiFixture.Scene((e, _) => loose = UiKit.Rect(e.CreateObject("root"), "loose").GameObject);
        Assert.False(host.Engine.Ui.TryGetScreenRect(loose!, out _));
        Assert.Equal(default, host.Engine.Ui.ScreenRectOf(loose!));
    }
}
