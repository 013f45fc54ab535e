using System.Numerics;

namespace Platform;

/// <summary>A rectangle in screen pixels, origin top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// The 2D drawing the UI needs, in screen pixels. The desktop host paints with the window
/// library; tests can record the calls.
/// </summary>
public interface IUiPainter
{
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    void FillEllipse(RectF rect, Color color);

    /// <summary>A pie slice of the ellipse in the rect: <paramref name="fill"/> of a full turn from the start angle (degrees, 0 = up), clockwise or not.</summary>
    void FillRadial(RectF rect, Color color, float fill, float startDegrees, bool clockwise);

    /// <summary>Draws a line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);

    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>Clips later calls to the rect until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
