/*
 * Lays out the tap gauge under the panel it is given and wires it to the Level_3_Arrow component
 * it returns. Build places the pieces in the bar's own units, then copies the same scene constants
 * into the arrow's fields, so what is drawn and what is played agree. The scene then passes the
 * result to CheckGauge, which throws on missing stops or fewer than two colours.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using static Trelk.Levels.TugOfWar.TugOfWarScene;

namespace Trelk.Levels.TugOfWar;

/// <summary>
/// The gauge at the bottom of the gameplay panel: a card with the bar, whose backgrounds, fill,
/// target window, arrow, start marker and stops share the bar as their parent. Nothing on it takes
/// the pointer, so a tap anywhere on the play area (the gauge included) counts.
/// </summary>
internal static class TugOfWarGauge
{
    /// <summary>
    /// Enlarges the drawing only: positions and speeds stay in bar units, so the 100-unit window
    /// covers 160 units of the card.
    /// </summary>
    public const float BarScale = 1.6f;

    public static readonly Color OutColor = Palette.TugOfWar.GaugeOut;
    public static readonly Color InColor = Palette.TugOfWar.GaugeIn;
    private static readonly Color CardColor = Palette.TugOfWar.GaugeCard;
    private static readonly Color RedBack = Palette.TugOfWar.SlippingBack;
    private static readonly Color LightBack = Palette.TugOfWar.PullingBack;

    public static Level_3_Arrow Build(GameObject panel)
    {
        var card = UiKit.Card(panel, "GaugeCard", new Vector2(0, -610), new Vector2(980, 270), CardColor);
        card.RaycastTarget = false;

        var bar = UiKit.Rect(card.GameObject, "Bar", UiAnchor.Center, new Vector2(0, -36), new Vector2(2 * BarHalfLength, 60));
        bar.Transform.LocalScale = new Vector3(BarScale, BarScale, 1f);
        var b = bar.GameObject;

        // Wider than the fill by 20 at each end and taller by 16 above and below, which leaves a
        // coloured rim around it.
        var red = Image(b, "RedBack", 0, new Vector2(2 * BarHalfLength + 40, 76), RedBack);
        Status(red.GameObject, "SLIPPING! TAP!", UiTheme.Danger);
        var white = Image(b, "WhiteBack", 0, new Vector2(2 * BarHalfLength + 40, 76), LightBack);
        Status(white.GameObject, "PULLING!", InColor);
        // Both backgrounds occupy the same place, so the white one starts hidden and the gauge
        // opens as slipping. Each status label is a child of its background and shows or hides
        // with it.
        white.GameObject.SetActive(false);

        var fill = Image(b, "Fill", 0, new Vector2(2 * BarHalfLength, 44), OutColor);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigins.Left;
        // Empty to match the arrow, which starts at the bar's left end.
        fill.FillAmount = 0f;
        fill.CornerRadius = 22;

        // Bare rects with no image, kept for their positions. They share the bar as parent with
        // the target and arrow, so local X values compare directly; the bot relies on this too.
        var stops = new Transform[TargetStops.Length];
        for (int i = 0; i < stops.Length; i++)
            stops[i] = UiKit.Rect(b, "Stop" + (i + 1), UiAnchor.Center, new Vector2(TargetStops[i], 0), new Vector2(8, 8)).Transform;

        // Starts on the first stop, covering -90 to 10. An empty TargetStops would throw here,
        // before CheckGauge runs.
        var target = Image(b, "Target", TargetStops[0], new Vector2(2 * WindowHalfWidth, 96), Palette.TugOfWar.GaugeTarget);
        target.OutlineColor = UiTheme.Accent;
        target.OutlineThickness = 7;
        target.CornerRadius = 18;

        var min = UiKit.Rect(b, "ArrowStart", UiAnchor.Center, new Vector2(-BarHalfLength, 0), new Vector2(8, 8));

        var arrowImage = Image(b, "Arrow", -BarHalfLength, new Vector2(16, 116), Palette.TugOfWar.Arrow);
        arrowImage.OutlineColor = Palette.TugOfWar.ArrowOutline;
        arrowImage.OutlineThickness = 4;
        // Replaces the helper's default of half the height, which would be 58 on a marker only 16
        // wide.
        arrowImage.CornerRadius = 8;
        var knob = UiKit.Image(arrowImage.GameObject, "Knob", UiAnchor.Bottom, new Vector2(0, -14), new Vector2(34, 34), Palette.TugOfWar.Arrow,
            ImageShape.Ellipse);
        knob.OutlineColor = Palette.TugOfWar.ArrowOutline;
        knob.OutlineThickness = 4;
        knob.RaycastTarget = false;

        var arrow = arrowImage.GameObject.AddComponent<Level_3_Arrow>();
        arrow.arrow_back_speed = ArrowBackSpeed;
        arrow.arrow_forward_speed = ArrowForwardSpeed;
        arrow.min_dist_arrow = -BarHalfLength;
        arrow.max_dist_arrow = BarHalfLength;
        // Half the target's drawn width; change both through WindowHalfWidth, or the visible
        // window would not match this value.
        arrow.dist_between_arrows = WindowHalfWidth;
        arrow.pos_min_arrow = min.Transform;
        arrow.filled_bg = fill;
        arrow.target = target.Transform;
        // Order matters: index 0 is the colour outside the window, index 1 inside it.
        arrow.clrs = new[] { OutColor, InColor };
        arrow.list_target_positions = stops;
        arrow.red_bg = red;
        arrow.white_bg = white;
        arrow.max_time = TargetPeriod;
        arrow.speed_target = TargetSpeed;
        return arrow;
    }

    private static UiImage Image(GameObject bar, string name, float x, Vector2 size, Color color)
    {
        // Gives pill ends by default, so callers wanting another radius must set it after this
        // returns. Pieces made directly through UiKit, such as the knob, have to turn off
        // RaycastTarget themselves.
        var img = UiKit.Image(bar, name, UiAnchor.Center, new Vector2(x, 0), size, color, ImageShape.Rounded);
        img.CornerRadius = size.Y / 2f;
        img.RaycastTarget = false;
        return img;
    }

    private static void Status(GameObject background, string text, Color color)
    {
        var label = UiKit.Label(background, "Status", text, UiAnchor.Top, new Vector2(0, 76), new Vector2(520, 48), 36, color);
        label.RaycastTarget = false;
    }
}
