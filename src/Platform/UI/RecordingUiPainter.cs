/*
 * Turns each paint call into a PaintOp appended to one list, in call order, so a caller can
 * inspect a paint afterwards. Operations pile up until Clear, so a reused painter still holds the
 * earlier paint. Clips are logged like the rest and do not cut or drop what is painted between
 * them.
 */
using System.Numerics;

namespace Platform.UI;

public enum PaintKind { FillRect, StrokeRect, FillEllipse, FillRadial, DrawText, PushClip, PopClip }

/// <summary>One painter call as recorded.</summary>
public readonly record struct PaintOp(
    PaintKind Kind, RectF Rect, Color Color, float Radius = 0, float Thickness = 0,
    float Fill = 0, float StartDegrees = 0, bool Clockwise = false,
    string? Text = null, Vector2 Position = default, float Size = 0, bool Bold = false);

/// <summary>
/// A painter that records its calls instead of drawing (tests, bots, benchmarks). Text is measured
/// as if every letter were 0.55 (bold 0.6) of the size wide and the size high.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    /// <summary>
    /// 256 is only the starting capacity; the list grows past it.
    /// </summary>
    public List<PaintOp> Ops { get; } = new(256);

    public void Clear() => Ops.Clear();

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) =>
        Ops.Add(new PaintOp(PaintKind.FillRect, rect, color, Radius: cornerRadius));

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) =>
        Ops.Add(new PaintOp(PaintKind.StrokeRect, rect, color, Radius: cornerRadius, Thickness: thickness));

    public void FillEllipse(RectF rect, Color color) => Ops.Add(new PaintOp(PaintKind.FillEllipse, rect, color));

    public void FillRadial(RectF rect, Color color, float fill, float startDegrees, bool clockwise) =>
        Ops.Add(new PaintOp(PaintKind.FillRadial, rect, color, Fill: fill, StartDegrees: startDegrees, Clockwise: clockwise));

    /// <summary>
    /// Rect stays default here; the place is in Position and Size.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Ops.Add(new PaintOp(PaintKind.DrawText, default, color, Text: text, Position: position, Size: size, Bold: bold));

    /// <summary>
    /// "Play" at size 20 gives 4 * 20 * 0.55 = 44 wide (48 bold) and 20 high; a line break counts
    /// as one more letter and adds no height.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) =>
        new(text.Length * size * (bold ? 0.6f : 0.55f), size);

    public void PushClip(RectF rect) => Ops.Add(new PaintOp(PaintKind.PushClip, rect, default));

    public void PopClip() => Ops.Add(new PaintOp(PaintKind.PopClip, default, default));

    /// <summary>The recorded texts, in paint order.</summary>
    public IEnumerable<string> Texts
    {
        get
        {
            // Runs lazily over the live list, so painting or clearing during the enumeration makes
            // its next step throw.
            foreach (var op in Ops)
                if (op.Kind == PaintKind.DrawText) yield return op.Text!;
        }
    }
}
