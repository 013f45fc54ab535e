/*
 * Stands in for a painter while the UI draws, storing each call as one flat record, and later
 * replays the list in order on a real painter. Replaying leaves the list as it is, so one
 * recording can be painted many times; Clear has to come before recording another frame, or the
 * new calls are appended to the old.
 */
using System.Numerics;
using Platform;

namespace Bench;

/// <summary>
/// The UI painter calls of one frame, kept to be painted again by the same painter without the UI
/// tree: the HUD's share of the bare redraw. Text is measured by the real painter while recording.
/// </summary>
public sealed class RecordedPainting(IUiPainter measure) : IUiPainter
{
    private enum Op { Fill, Stroke, Ellipse, Radial, Text, Push, Pop }

    /// <summary>
    /// One shape serves all operations, so A, B and Flag change meaning with Op: for Stroke, A is
    /// the thickness and B the corner radius; for Text, A is the size and Flag is bold. The
    /// recording methods and PaintOn must agree on this.
    /// </summary>
    private readonly record struct Call(Op Op, RectF Rect, Color Color, float A, float B, bool Flag, string? Text, Vector2 At);

    private readonly List<Call> calls = new();

    public int Count => calls.Count;

    public void Clear() => calls.Clear();

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) => calls.Add(new(Op.Fill, rect, color, cornerRadius, 0, false, null, default));
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => calls.Add(new(Op.Stroke, rect, color, thickness, cornerRadius, false, null, default));
    public void FillEllipse(RectF rect, Color color) => calls.Add(new(Op.Ellipse, rect, color, 0, 0, false, null, default));
    public void FillRadial(RectF rect, Color color, float fill, float startDegrees, bool clockwise) => calls.Add(new(Op.Radial, rect, color, fill, startDegrees, clockwise, null, default));
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) => calls.Add(new(Op.Text, default, color, size, 0, bold, text, position));
    /// <summary>
    /// Answered at once and not recorded, since the UI needs real sizes to lay itself out.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => measure.MeasureText(text, size, bold);
    public void PushClip(RectF rect) => calls.Add(new(Op.Push, rect, default, 0, 0, false, null, default));
    public void PopClip() => calls.Add(new(Op.Pop, default, default, 0, 0, false, null, default));

    /// <summary>
    /// The target must not be this object: recording while the list is being enumerated throws.
    /// </summary>
    public void PaintOn(IUiPainter p)
    {
        foreach (var c in calls)
        {
            // There is no default case, so an operation added to Op but not here would be skipped
            // silently.
            switch (c.Op)
            {
                case Op.Fill: p.FillRect(c.Rect, c.Color, c.A); break;
                case Op.Stroke: p.StrokeRect(c.Rect, c.Color, c.A, c.B); break;
                case Op.Ellipse: p.FillEllipse(c.Rect, c.Color); break;
                case Op.Radial: p.FillRadial(c.Rect, c.Color, c.A, c.B, c.Flag); break;
                case Op.Text: p.DrawText(c.Text!, c.At, c.A, c.Color, c.Flag); break;
                case Op.Push: p.PushClip(c.Rect); break;
                case Op.Pop: p.PopClip(); break;
            }
        }
    }
}
