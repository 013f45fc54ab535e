using System.Numerics;

namespace Platform.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label: lines wrapped at word breaks within the rect, aligned in it.</summary>
public sealed class UiText : UiTextBase
{
    // Layout in UI units, rebuilt only when the text, its style, the width or the painter change.
    private readonly List<string> lines = new(4);
    private readonly List<float> lineWidths = new(4);

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 110);

    /// <summary>Shadow offset in UI units (+Y up, so a negative Y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -5);

    /// <summary>The lines of the last layout (for tests and tools).</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Shrink the letters, down to <see cref="MinFontScale"/> of <see cref="UiTextBase.FontSize"/>, until the text fits the rect.</summary>
    public bool FitToRect { get; set; }
    public float MinFontScale { get; set; } = 0.5f;

    /// <summary>The letter height of the last layout, UI units (below the font size when shrunk to fit).</summary>
    public float LaidFontSize { get; private set; }

    /// <summary>The width and height of the last layout's block of lines, UI units.</summary>
    public Vector2 LaidSize { get; private set; }

    private float laidHeight = -1;

    /// <summary>Lays the text out in the rect (screen pixels, <paramref name="scale"/> pixels per UI unit); true when it fits.</summary>
    public bool FitsIn(IUiPainter painter, RectF rect, Vector2 scale)
    {
        if (Text.Length == 0 || FontSize <= 0 || scale.X <= 0 || scale.Y <= 0) return true;
        float w = rect.Width / scale.X, h = rect.Height / scale.Y;
        Layout(painter, w, h);
        return Fits(LaidSize, w, h);
    }

    // Half a unit of slack, so rounding never counts as overflow.
    private static bool Fits(Vector2 block, float widthUnits, float heightUnits) =>
        block.X <= widthUnits + 0.5f && block.Y <= heightUnits + 0.5f;

    internal override void Paint(IUiPainter painter, RectF rect, Vector2 scale, Color tint)
    {
        if (Text.Length == 0 || FontSize <= 0 || scale.Y <= 0) return;
        float widthUnits = scale.X > 0 ? rect.Width / scale.X : 0;
        Layout(painter, widthUnits, rect.Height / scale.Y);
        var color = Multiply(Color, tint);
        if (color.A == 0) return;
        float s = scale.Y;
        float sizePx = LaidFontSize * s;
        float lineStep = LaidFontSize * LineSpacing * s;
        float blockH = sizePx + (lines.Count - 1) * lineStep;
        float y = VerticalStart(Alignment, rect, blockH);
        var shadow = Shadow ? Multiply(ShadowColor, tint) : Color.Clear;
        var shadowPx = new Vector2(ShadowOffset.X * scale.X, -ShadowOffset.Y * s);
        for (int i = 0; i < lines.Count; i++, y += lineStep)
        {
            if (lines[i].Length == 0) continue;
            float x = HorizontalStart(Alignment, rect, lineWidths[i] * scale.X);
            if (shadow.A > 0) painter.DrawText(lines[i], new Vector2(x, y) + shadowPx, sizePx, shadow, Bold);
            painter.DrawText(lines[i], new Vector2(x, y), sizePx, color, Bold);
        }
    }

    private void Layout(IUiPainter painter, float widthUnits, float heightUnits)
    {
        bool heightChanged = FitToRect && MathF.Abs(laidHeight - heightUnits) >= 0.5f;
        if (!LayoutIsStale(painter, widthUnits) && !heightChanged && LaidFontSize > 0) return;
        laidHeight = heightUnits;
        float size = FontSize;
        float smallest = FontSize * Math.Clamp(MinFontScale, 0.05f, 1f);
        while (true)
        {
            TextWrap.Lines(painter, Text, size, Bold, Wrap ? widthUnits : float.PositiveInfinity, lines, lineWidths);
            float widest = 0;
            for (int i = 0; i < lineWidths.Count; i++) widest = MathF.Max(widest, lineWidths[i]);
            var block = new Vector2(widest, size + (lines.Count - 1) * size * LineSpacing);
            LaidFontSize = size;
            LaidSize = block;
            if (!FitToRect || Fits(block, widthUnits, heightUnits) || size <= smallest) return;
            size = MathF.Max(smallest, size * 0.92f);
        }
    }

    internal static float HorizontalStart(TextAnchor a, RectF rect, float width) => ((int)a % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) / 2,
        _ => rect.Right - width,
    };

    internal static float VerticalStart(TextAnchor a, RectF rect, float height) => ((int)a / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - height) / 2,
        _ => rect.Bottom - height,
    };
}

internal static class TextWrap
{
    /// <summary>Splits at new lines, then greedily at spaces so that each line fits the width (a single long word stays whole).</summary>
    public static void Lines(IUiPainter painter, string text, float size, bool bold, float width, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            Paragraph(painter, text.Substring(start, end - start).TrimEnd('\r'), size, bold, width, lines, widths);
            start = end + 1;
        }
    }

    private static void Paragraph(IUiPainter painter, string p, float size, bool bold, float width, List<string> lines, List<float> widths)
    {
        float full = painter.MeasureText(p, size, bold).X;
        if (full <= width || p.IndexOf(' ') < 0)
        {
            lines.Add(p);
            widths.Add(full);
            return;
        }
        int lineStart = 0;
        int lastBreak = -1;
        int i = 0;
        while (i <= p.Length)
        {
            if (i == p.Length || p[i] == ' ')
            {
                string candidate = p.Substring(lineStart, i - lineStart);
                float w = painter.MeasureText(candidate, size, bold).X;
                if (w > width && lastBreak > lineStart)
                {
                    string line = p.Substring(lineStart, lastBreak - lineStart);
                    lines.Add(line);
                    widths.Add(painter.MeasureText(line, size, bold).X);
                    lineStart = lastBreak + 1;
                    lastBreak = -1;
                    continue; // measure the same word again on the new line
                }
                if (i == p.Length)
                {
                    lines.Add(candidate);
                    widths.Add(w);
                    break;
                }
                lastBreak = i;
            }
            i++;
        }
    }
}
