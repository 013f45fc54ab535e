/*
 * Checks text layout and painting, for plain labels (UiText) and for tagged rich text
 * (UiRichText). Label tests build a scene and read the ops of a RecordingUiPainter, while most
 * rich text tests lay out a UiRichText directly through the Runs helper and inspect its styled
 * runs. Expected positions follow from the painter's fixed width per letter, so no real font is
 * involved.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public class UiTextTests
{
    // The recording painter measures 0.55 of the size per letter: at size 100, "abcd" is 220 wide.

    [Fact]
    public void A_label_wraps_at_spaces_within_its_rect_and_aligns_each_line()
    {
        UiText? t = null;
        using var host = UiFixture.Scene((e, canvas) =>
        {
            t = UiKit.Label(canvas, "label", "aaaa bbbb cccc\ndd", UiAnchor.Center, Vector2.Zero, new Vector2(600, 500), 100,
                alignment: TextAnchor.UpperRight, bold: false);
            // A shadow would add further text ops and upset the exact list of lines below.
            t.Shadow = false;
        }, 1080, 1920);
        var p = UiFixture.Paint(host.Engine);
        // "aaaa bbbb" is 9 x 55 = 495 wide and fits 600; with " cccc" it would be 770. The space
        // at the break is dropped, and the newline forces the third line.
        Assert.Equal(new[] { "aaaa bbbb", "cccc", "dd" }, p.Texts);
        var rect = host.Engine.Ui.ScreenRectOf(t!.GameObject);
        var ops = p.Ops;
        Assert.Equal(rect.Right - 9 * 55, ops[0].Position.X, 3);
        Assert.Equal(rect.Y, ops[0].Position.Y, 3);
        Assert.Equal(rect.Right - 4 * 55, ops[1].Position.X, 3);
        // Lines are 1.15 times the font size apart, so the second starts 115 lower.
        Assert.Equal(rect.Y + 115, ops[1].Position.Y, 3);
        Assert.All(ops, op => Assert.Equal(100f, op.Size));
    }

    [Fact]
    public void A_centred_label_with_a_shadow_paints_the_shadow_first_and_scales_with_the_screen()
    {
        UiText? t = null;
        using var host = UiFixture.Scene((e, canvas) =>
            t = UiKit.Label(canvas, "caption", "Level 1", UiAnchor.Top, new Vector2(0, -100), new Vector2(800, 120), 80));
        var p = UiFixture.Paint(host.Engine); // half scale
        Assert.Equal(2, p.Ops.Count);
        Assert.Equal(t!.ShadowColor, p.Ops[0].Color);
        Assert.Equal(t.Color, p.Ops[1].Color);
        Assert.Equal(40f, p.Ops[1].Size);
        var rect = host.Engine.Ui.ScreenRectOf(t.GameObject);
        // Seven letters at the scaled size of 40, at 0.6 of the size each, where the label made
        // with bold: false measures 0.55.
        float width = 7 * 40 * 0.6f;
        Assert.Equal(rect.X + (rect.Width - width) / 2, p.Ops[1].Position.X, 3);
        Assert.Equal(rect.Y + (rect.Height - 40) / 2, p.Ops[1].Position.Y, 3);
        // The shadow falls straight down, by 2.5 pixels at this scale.
        Assert.Equal(p.Ops[1].Position + new Vector2(0, 2.5f), p.Ops[0].Position);
    }

    /// <summary>
    /// Lays the text out without a scene, so positions are relative to the text's own origin.
    /// Layout must run before Runs is read; the default width is large enough to keep the short
    /// samples on one line.
    /// </summary>
    private static IReadOnlyList<TextRun> Runs(string text, float width = 5000)
    {
        var rt = new UiRichText { Text = text, FontSize = 100, Color = Color.White };
        rt.Layout(new RecordingUiPainter(), width);
        return rt.Runs;
    }

    [Fact]
    public void Rich_text_splits_into_styled_runs()
    {
        var runs = Runs("Time <color=#FF0000>10</color> <b>left</b> <size=50>s</size>");
        // A run ends wherever the style changes, so the lone spaces between tags become runs in
        // the base style.
        Assert.Equal(new[] { "Time ", "10", " ", "left", " ", "s" }, runs.Select(r => r.Text));
        Assert.Equal(new Color(255, 0, 0), runs[1].Color);
        Assert.Equal(Color.White, runs[2].Color);
        Assert.True(runs[3].Bold);
        Assert.False(runs[4].Bold);
        Assert.Equal(50f, runs[5].Size);
        // Runs follow one another on the line.
        for (int i = 1; i < runs.Count; i++) Assert.Equal(runs[i - 1].X + runs[i - 1].Width, runs[i].X, 3);
        // The small run sits on the same baseline, lower than the big ones.
        Assert.True(runs[5].Y > runs[0].Y);
    }

    /// <summary>
    /// Tags that are not understood lose no characters. A closing tag whose opening was rejected,
    /// as after color=nope, is shown too.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("a</b>b", "a</b>b")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("open <b", "open <b")]
    public void Unknown_or_unmatched_tags_are_shown_as_they_stand(string text, string shown)
    {
        Assert.Equal(shown, string.Concat(Runs(text).Select(r => r.Text)));
    }

    [Fact]
    public void Rich_text_names_nests_and_wraps()
    {
        var runs = Runs("<color=yellow>gold <color=#00FF00AA>green</color> back</color>");
        Assert.Equal(new[] { "gold ", "green", " back" }, runs.Select(r => r.Text));
        // Closing the inner colour returns to the enclosing yellow, not to the base white.
        Assert.Equal(runs[0].Color, runs[2].Color);
        Assert.Equal(new Color(0, 255, 0, 0xAA), runs[1].Color);

        // 10 letters of 55 fit a width of 600; the third word goes to the next line.
        var wrapped = Runs("aaaa <b>bbbb</b> cccc", 600);
        // The space before the bold word stays in its run, but the one at the line break is
        // dropped.
        Assert.Equal(new[] { "aaaa ", "bbbb", "cccc" }, wrapped.Select(r => r.Text));
        Assert.Equal(0f, wrapped[2].X);
        Assert.Equal(115f, wrapped[2].Y, 3);
    }

    [Fact]
    public void A_rich_label_paints_its_runs_with_the_painter()
    {
        using var host = UiFixture.Scene((e, canvas) =>
            UiKit.RichLabel(canvas, "timer", "<color=red>9</color>s", UiAnchor.Center, Vector2.Zero, new Vector2(400, 100), 80));
        var p = UiFixture.Paint(host.Engine);
        // Just one op per run: a rich label made this way paints no shadow copies.
        Assert.Equal(new[] { "9", "s" }, p.Texts);
        Assert.Equal(40f, p.Ops[0].Size);
        Assert.True(p.Ops[1].Position.X > p.Ops[0].Position.X);
    }
}
