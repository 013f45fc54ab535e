/*
 * Finds labels whose text does not fit its box and gathers them, so that one failure lists them
 * all. Check does the work for both tests: at each window size it gets a label's rectangle and
 * scale, then asks the label whether its text fits as FontWidthPainter measures it. The painter's
 * drawing methods do nothing, since only the measurement is needed. The tests change texts or
 * panels between calls to Check, and Levels supplies scene numbers to this class and to
 * FirstMinuteTests.
 */
using System.Numerics;
using System.Text;
using Platform;
using Platform.UI;
using Trelk.Shell;

namespace Trelk.Tests.Appearance;

/// <summary>
/// Every label of every level's scene, at the window sizes a player uses, must fit its box. Text is
/// measured with the widths of the game's font (DejaVu Sans), rounded up, so a pass here means no
/// line runs out of its box or under the element below it in the real window.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>Letter widths (in font sizes) of DejaVu Sans, rounded up, plus the window painter's spacing.</summary>
    private sealed class FontWidthPainter : IUiPainter
    {
        public void FillRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        public void FillEllipse(RectF rect, Color color) { }
        public void FillRadial(RectF rect, Color color, float fill, float startDegrees, bool clockwise) { }
        public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        /// <summary>
        /// Adds 0.02 of spacing to each letter's width, then scales the sum by the font size. "Hi"
        /// at size 20, not bold, gives (0.76 + 0.35) * 20 = 22.2 wide and 20 high.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false)
        {
            float w = 0;
            foreach (char c in text) w += Width(c, bold) + 0.02f;
            return new Vector2(w * size, size);
        }

        /// <summary>
        /// The first matching arm wins, so the narrow 'I' and the wide 'M' and 'W' must stay above
        /// the A to Z range; below it, 'I' would measure 0.74 and not 0.45. Characters no arm
        /// names, such as '?', fall to the last one.
        /// </summary>
        private static float Width(char c, bool bold) => c switch
        {
            ' ' => bold ? 0.36f : 0.33f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => bold ? 0.4f : 0.33f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '-' => bold ? 0.52f : 0.45f,
            'm' or 'w' or 'M' or 'W' => bold ? 1.05f : 0.98f,
            >= 'A' and <= 'Z' => bold ? 0.8f : 0.74f,
            >= '0' and <= '9' => bold ? 0.72f : 0.66f,
            _ when c > 0x2000 => 1.0f, // stars and the like
            _ => bold ? 0.7f : 0.63f,
        };
    }

    /// <summary>
    /// All three are 9:16, so they test the layout at different scales, not at different shapes.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920), (360, 640) };

    /// <summary>
    /// Gives one case for each entry of GameScenes.Levels, so a level added there is picked up by
    /// the tests that use this data.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var level in GameScenes.Levels) data.Add(level.BuildIndex);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_label_of_the_scene_fits_its_box_at_every_window_size(int buildIndex)
    {
        using var level = LevelFixture.Open(buildIndex, tutorialSeen: false, args: "");
        var engine = level.Engine;
        var problems = new StringBuilder();
        Check(engine, "at the start", problems);

        // The lose panel's lines change with the way the level was lost and the lives left.
        if (level.Hud.losepanel is { } lose && lose.GetComponent<LosePanelText>() is { } text)
        {
            // The array is a copy, so the loop does not depend on Reasons staying untouched while
            // Reason is being set.
            foreach (string reason in text.Reasons.ToArray())
                foreach (int lost in new[] { 0, UiManager.LivesPerRun - 1 })
                {
                    text.Reason = reason;
                    gamemanager.instance!.setlive(lost);
                    // The panel is closed and opened again once both values are set, so it is
                    // measured as a new loss would show it.
                    lose.SetActive(false);
                    lose.SetActive(true);
                    Check(engine, $"on the lose panel ('{reason}', {lost} lost)", problems);
                }
        }
        Assert.True(problems.Length == 0, "text overflows its box:\n" + problems);
    }

    [Fact]
    public void The_banner_fits_every_house_ad_at_every_window_size()
    {
        using var game = new GameFixture("--level 1", fillRate: 1).Boot();
        game.RunSeconds(3);
        var line = game.Engine.Find("AdBannerText") ?? throw new InvalidOperationException("no banner line");
        // The banner has to be up before the loop, since its texts are replaced in place for each
        // ad.
        Assert.True(line.ActiveInHierarchy, "no banner on screen");
        var cta = game.Engine.Find("AdBannerCta")!.GetChild(0).GetComponent<UiText>()!;
        var problems = new StringBuilder();
        foreach (var creative in Trelk.Services.HouseAds.Creatives)
        {
            line.GetComponent<UiText>()!.Text = creative.Headline;
            cta.Text = creative.CallToAction;
            Check(game.Engine, "on the banner", problems, placeBanner: true);
        }
        Assert.True(problems.Length == 0, "text overflows its box:\n" + problems);
    }

    /// <summary>
    /// Appends a line to problems for each label that overflows at each size, and asserts nothing
    /// itself. Inactive labels are included, so panels that are still closed are measured too.
    /// </summary>
    private static void Check(Engine engine, string when, StringBuilder problems, bool placeBanner = false)
    {
        var painter = new FontWidthPainter();
        var labels = engine.FindObjectsOfType<UiText>(includeInactive: true);
        foreach (var (w, h) in Sizes)
        {
            engine.Screen.Width = w;
            engine.Screen.Height = h;
            // The banner is laid out for the window in its overlay's next refresh.
            if (placeBanner) Trelk.Services.AdOverlay.instance!.Refresh();
            foreach (var label in labels)
            {
                // Empty labels and those outside a screen-space canvas have no box in the window
                // to overflow.
                if (label.Text.Length == 0 || !OnScreenCanvas(label.GameObject)) continue;
                if (!engine.Ui.TryGetScreenRect(label.GameObject, out var rect, out var scale)) continue;
                // Dividing the rectangle by the scale turns window pixels back into layout units:
                // 270 pixels at scale 0.5 is reported as 540.
                if (!label.FitsIn(painter, rect, scale))
                    problems.AppendLine($"{w}x{h} {when}: {PathOf(label.GameObject)} \"{label.Text}\" needs {label.LaidSize} " +
                                        $"in {rect.Width / scale.X:0}x{rect.Height / scale.Y:0}");
            }
        }
        // The window is left at 540x960, whatever size was measured last, so that later steps and
        // checks start from the same layout.
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
    }

    /// <summary>
    /// The nearest canvas, on the object itself or above it, decides; an object without any canvas
    /// counts as not on screen.
    /// </summary>
    private static bool OnScreenCanvas(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c.Mode == CanvasMode.ScreenSpace;
        return false;
    }

    /// <summary>
    /// Walks up the parents and puts each name in front, giving a path such as "Canvas/Card/Title".
    /// </summary>
    private static string PathOf(GameObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
