/*
 * Draws a label whose style can change mid-line. Paint turns the pixel rect into a width in UI
 * units and calls Layout, which returns early unless LayoutIsStale says the cached result no
 * longer holds. Build then has Parse resolve nested tags into spans of one style each, and breaks
 * those into positioned runs, line by line. The runs, line ends, line widths and block height it
 * leaves behind are what Paint reads, so Layout has to come first. Alignment and scale are applied
 * only while drawing, never stored in the runs.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.UI;

/// <summary>One styled piece of a rich text, placed in UI units from the layout's top left.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, float X, float Y, float Width);

/// <summary>
/// A label with inline tags: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a name such as
/// red, green, blue, yellow, orange, white, black, grey) …&lt;/color&gt; and &lt;size=N&gt; (UI units)
/// …&lt;/size&gt;. Tags it does not know are shown as they stand.
/// </summary>
public sealed class UiRichText : UiTextBase
{
    private readonly List<TextRun> runs = new(8);
    /// <summary>
    /// Parallel to lineWidths, with one entry per line. An empty line adds no runs, so it repeats
    /// the previous end.
    /// </summary>
    private readonly List<int> lineEnds = new(4);      // index in runs past each line's last run
    private readonly List<float> lineWidths = new(4);
    private float blockHeight;

    /// <summary>The runs of the last layout, in paint order.</summary>
    public IReadOnlyList<TextRun> Runs => runs;

    internal override void Paint(IUiPainter painter, RectF rect, Vector2 scale, Color tint)
    {
        if (Text.Length == 0 || scale.Y <= 0) return;
        // Dividing by the scale keeps the layout in UI units. A scale.X of zero or less gives
        // width 0 instead of a division by zero.
        Layout(painter, scale.X > 0 ? rect.Width / scale.X : 0);
        float s = scale.Y;
        float top = UiText.VerticalStart(Alignment, rect, blockHeight * s);
        int first = 0;
        for (int line = 0; line < lineEnds.Count; line++)
        {
            float left = UiText.HorizontalStart(Alignment, rect, lineWidths[line] * scale.X);
            for (int i = first; i < lineEnds[line]; i++)
            {
                var r = runs[i];
                var c = Multiply(r.Color, tint);
                if (c.A == 0 || r.Text.Length == 0) continue;
                // Letter size follows scale.Y alone; scale.X affects only where a run starts.
                painter.DrawText(r.Text, new Vector2(left + r.X * scale.X, top + r.Y * s), r.Size * s, c, r.Bold);
            }
            first = lineEnds[line];
        }
    }

    /// <summary>Lays the text out for a painter and a width in UI units (painting does this itself).</summary>
    public void Layout(IUiPainter painter, float widthUnits)
    {
        if (!LayoutIsStale(painter, widthUnits)) return;
        // With Wrap off the width is infinite, so only newlines break lines.
        Build(painter, Text, Wrap ? widthUnits : float.PositiveInfinity);
    }

    private static readonly (string Name, Color Color)[] Names =
    {
        ("red", new Color(235, 64, 64)), ("green", new Color(60, 200, 100)), ("blue", new Color(60, 130, 240)),
        ("yellow", new Color(255, 214, 40)), ("orange", new Color(255, 150, 30)), ("white", Color.White),
        ("black", Color.Black), ("grey", Color.Gray), ("gray", Color.Gray), ("pink", new Color(237, 27, 118)),
        ("cyan", new Color(40, 210, 220)), ("purple", new Color(150, 80, 220)),
    };

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim().Trim('"').Trim('\'');
        // The '#' is passed on with the digits. A failed parse returns false, and Parse then shows
        // the tag as text.
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        foreach (var (name, c) in Names)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        }
        color = default;
        return false;
    }

    private readonly record struct Span(string Text, Color Color, float Size, bool Bold);

    /// <summary>Parses the tags into styled spans, then places them in lines (only when something changed).</summary>
    private void Build(IUiPainter painter, string source, float width)
    {
        var spans = new List<Span>();
        Parse(source, spans);
        // The lists are refilled in place, so a Runs reference held from before shows the new
        // layout.
        runs.Clear();
        lineEnds.Clear();
        lineWidths.Clear();
        var seg = new StringBuilder();
        float x = 0, segX = 0, lineTop = 0, lineSize = 0, lastStep = 0, lastSize = 0;
        int lineFirst = 0;
        Span style = default;

        // Turns the pending segment into one run in the current style. Y stays 0 until EndLine
        // knows the tallest size on the line.
        void Flush()
        {
            if (seg.Length == 0) return;
            string s = seg.ToString();
            runs.Add(new TextRun(s, style.Color, style.Size, style.Bold, segX, 0, painter.MeasureText(s, style.Size, style.Bold).X));
            seg.Clear();
        }

        void EndLine(float fallbackSize)
        {
            Flush();
            // Only words raise lineSize, so a line that is empty or all spaces takes the fallback
            // height.
            if (lineSize <= 0) lineSize = fallbackSize;
            float lineWidth = 0;
            for (int i = lineFirst; i < runs.Count; i++)
            {
                var r = runs[i];
                // Bottoms roughly on one baseline.
                runs[i] = r with { Y = lineTop + (lineSize - r.Size) * 0.8f };
                lineWidth = MathF.Max(lineWidth, r.X + r.Width);
            }
            lineEnds.Add(runs.Count);
            lineWidths.Add(lineWidth);
            lastStep = lineSize * LineSpacing;
            lastSize = lineSize;
            lineTop += lastStep;
            lineFirst = runs.Count;
            x = 0;
            lineSize = 0;
        }

        foreach (var span in spans)
        {
            style = span;
            float space = painter.MeasureText(" ", span.Size, span.Bold).X;
            string t = span.Text;
            int i = 0;
            while (i < t.Length)
            {
                char ch = t[i];
                if (ch == '\n') { EndLine(span.Size); i++; continue; }
                if (ch == '\r') { i++; continue; }
                if (ch == ' ')
                {
                    if (seg.Length == 0) segX = x;
                    seg.Append(' ');
                    x += space;
                    i++;
                    continue;
                }
                int end = i;
                while (end < t.Length && t[end] != ' ' && t[end] != '\n' && t[end] != '\r') end++;
                string word = t.Substring(i, end - i);
                float ww = painter.MeasureText(word, span.Size, span.Bold).X;
                // The x > 0 test keeps a word wider than the label from leaving an empty line
                // before it; it overflows instead.
                if (x > 0 && x + ww > width)
                {
                    while (seg.Length > 0 && seg[^1] == ' ') seg.Length--;
                    EndLine(span.Size);
                }
                if (seg.Length == 0) segX = x;
                seg.Append(word);
                x += ww;
                lineSize = MathF.Max(lineSize, span.Size);
                i = end;
            }
            // Must run before the next span replaces style, or this text would be measured and
            // coloured as the next span.
            Flush();
        }
        // Closes the last line even when it is empty, so text ending in a newline gains one more
        // line.
        EndLine(FontSize);
        // The last line counts its size, not its full step: two lines of size 20 at spacing 1.2
        // give 48 - 24 + 20 = 44.
        blockHeight = lineTop - lastStep + lastSize;
    }

    private void Parse(string source, List<Span> spans)
    {
        // Used as stacks: the innermost open tag wins, and closing it restores the one outside.
        // Bold needs only a depth count.
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0;
        var buf = new StringBuilder();

        void Emit()
        {
            if (buf.Length == 0) return;
            // With no tag open the label's own Color and FontSize apply. Tags can add bold but
            // cannot switch off the label's Bold.
            spans.Add(new Span(buf.ToString(), colors.Count > 0 ? colors[^1] : Color,
                sizes.Count > 0 ? sizes[^1] : FontSize, Bold || bold > 0));
            buf.Clear();
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            int close = ch == '<' ? source.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                var tag = source.AsSpan(i + 1, close - i - 1);
                bool known = true;
                // Text gathered so far belongs to the style before this tag, so it is emitted
                // before the stacks change.
                Emit();
                // A closing tag with nothing open, a bad colour or a size not above zero fails its
                // test and counts as unknown.
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) bold++;
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && bold > 0) bold--;
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0) colors.RemoveAt(colors.Count - 1);
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var c)) colors.Add(c);
                else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
                         && float.TryParse(tag[5..].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                         && size > 0) sizes.Add(size);
                else known = false;
                if (known)
                {
                    i = close + 1;
                    continue;
                }
            }
            // For an unknown tag only the '<' is taken as text and scanning resumes right after
            // it. In "1 < 2 <b>x</b>" the first '<' pairs with the '>' of the bold tag and is
            // rejected, yet that bold tag is still found.
            buf.Append(ch);
            i++;
        }
        Emit();
    }
}
