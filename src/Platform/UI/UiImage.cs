/*
 * Draws a rectangle, rounded rectangle or ellipse into a screen rect supplied by the caller. Paint
 * applies the tint, converts UI units to pixels and orders fill and outline. PaintFill then draws
 * the whole shape, a straight-edged part of it or a radial slice, depending on the fill method and
 * amount. The outline follows the full rect even when the fill is partial or empty.
 */
using System.Numerics;

namespace Platform.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rectangle, Rounded, Ellipse }

/// <summary>Horizontal fill origins.</summary>
public static class FillOrigins
{
    /// <summary>
    /// Values repeat across the groups, so an origin has meaning only together with the fill
    /// method: 0 is left, bottom or radial bottom.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;

    /// <summary>Radial origins: where the slice starts.</summary>
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A filled shape in the element's rect, optionally only a part of it (<see cref="FillAmount"/>).</summary>
public sealed class UiImage : UiComponent
{
    private float fillAmount = 1f;

    public UiImage() => RaycastTarget = true;

    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded shape, UI units.</summary>
    public float CornerRadius { get; set; } = 32f;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width in UI units; 0 for none.</summary>
    public float OutlineThickness { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Horizontal: <see cref="FillOrigins.Left"/>/Right; vertical: Bottom/Top; radial: RadialBottom/Right/Top/Left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise from the origin.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>The shown part, 0 to 1 (always kept in that range). Only used when a fill method is set.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Math.Clamp lets NaN through, and NaN would pass both range checks in PaintFill and give
        // a part of NaN size, so it becomes 0 here.
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Paint(IUiPainter painter, RectF rect, Vector2 scale, Color tint)
    {
        var color = Multiply(Color, tint);
        // The smaller axis scale keeps corners and outline even when the canvas scales unevenly:
        // (2, 1.5) gives 1.5.
        float unit = MathF.Min(scale.X, scale.Y);
        float outline = OutlineThickness * unit;
        var outlineColor = Multiply(OutlineColor, tint);
        bool hasOutline = outline > 0 && outlineColor.A > 0;
        if (color.A == 0 && !hasOutline) return;

        float radius = Shape == ImageShape.Rounded ? RoundRadius(rect, CornerRadius * unit) : 0f;
        bool ellipse = Shape == ImageShape.Ellipse;
        // An ellipse's outline is a larger ellipse underneath, so it must be painted before the
        // fill; the stroke of other shapes comes after, so the fill can't cover it.
        if (ellipse && hasOutline)
            painter.FillEllipse(new RectF(rect.X - outline, rect.Y - outline, rect.Width + 2 * outline, rect.Height + 2 * outline), outlineColor);

        if (color.A > 0) PaintFill(painter, rect, color, radius, ellipse);

        if (hasOutline && !ellipse) painter.StrokeRect(rect, outlineColor, outline, radius);
    }

    private void PaintFill(IUiPainter painter, RectF rect, Color color, float radius, bool ellipse)
    {
        float f = FillMethod == FillMethod.None ? 1f : fillAmount;
        if (f <= 0f) return;
        if (f >= 1f)
        {
            FillShape(painter, rect, color, radius, ellipse);
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * f;
                var part = FillOrigin == FillOrigins.Right
                    ? new RectF(rect.Right - w, rect.Y, w, rect.Height)
                    : new RectF(rect.X, rect.Y, w, rect.Height);
                PaintPart(painter, rect, part, color, radius, ellipse);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * f;
                // Screen Y grows downward, so a bottom fill moves its top edge: height 100 at 0.3
                // starts 70 below the rect's top.
                var part = FillOrigin == FillOrigins.Top
                    ? new RectF(rect.X, rect.Y, rect.Width, h)
                    : new RectF(rect.X, rect.Bottom - h, rect.Width, h);
                PaintPart(painter, rect, part, color, radius, ellipse);
                break;
            }
            case FillMethod.Radial360:
            {
                // Degrees run clockwise from the top. The mask wraps any integer into 0 to 3, so 5
                // acts as 1 (right, 90). Shape and corner radius play no part in a radial fill.
                float start = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                painter.FillRadial(rect, color, f, start, Clockwise);
                break;
            }
        }
    }

    private static void PaintPart(IUiPainter painter, RectF whole, RectF part, Color color, float radius, bool ellipse)
    {
        // Clipping keeps the curve of the whole ellipse, while a rectangular part gets its own
        // rounded corners, with the radius capped again: 32 on a part 20 wide becomes 10.
        if (ellipse)
        {
            painter.PushClip(part);
            painter.FillEllipse(whole, color);
            painter.PopClip();
        }
        else
        {
            painter.FillRect(part, color, RoundRadius(part, radius));
        }
    }

    private static void FillShape(IUiPainter painter, RectF rect, Color color, float radius, bool ellipse)
    {
        if (ellipse) painter.FillEllipse(rect, color);
        else painter.FillRect(rect, color, radius);
    }

    /// <summary>
    /// Caps the radius at half the shorter side, and turns a negative result into 0.
    /// </summary>
    private static float RoundRadius(RectF rect, float radius) =>
        MathF.Max(0, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2));
}
