/*
 * Builds the closed curves of the four candy shapes and turns them into the two forms
 * HoneycombCandy draws with. Outline hands over to one builder per shape, which walks the curve in
 * unevenly spaced points and leaves out a final copy of the first point, because Resample and
 * Spans join the end back to the start themselves. Resample gives even points for the cut line and
 * needle path; Spans gives rows that fill the inside. No state is kept between calls.
 */
using System.Numerics;

namespace Trelk.Levels.Honeycomb;

/// <summary>The outlines pressed into the candies: closed curves in the candy's plane (x right, y away from the viewer).</summary>
public static class CandyShapes
{
    public enum Shape { Heart, Fish, Crescent, Leaf }

    /// <summary>A dense closed outline of the shape, about <paramref name="size"/> across, starting at its top.</summary>
    public static List<Vector2> Outline(Shape shape, float size) => shape switch
    {
        Shape.Heart => Heart(size),
        Shape.Fish => Fish(size),
        Shape.Crescent => Crescent(size),
        _ => Leaf(size),
    };

    /// <summary>
    /// The heart's sample count; the other builders use it only as a starting list capacity.
    /// </summary>
    private const int Dense = 240;

    private static List<Vector2> Heart(float size)
    {
        var points = new List<Vector2>(Dense);
        // Raw x runs from -16 to 16, so dividing by 34 keeps the heart slightly under size: 1.3
        // gives a width of about 1.22.
        float s = size / 34f;
        for (int i = 0; i < Dense; i++)
        {
            float t = i * MathF.Tau / Dense;
            float sin = MathF.Sin(t);
            float x = 16f * sin * sin * sin;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // Raw y runs from -17 to about 12, so adding 2.5 centres the heart vertically. The
            // first point, at t = 0, is the notch.
            points.Add(new Vector2(x * s, (y + 2.5f) * s));
        }
        return points;
    }

    private static List<Vector2> Fish(float size)
    {
        // An oval body with a forked tail to the left; the curve starts at the top of the body.
        float a = 0.36f * size, b = 0.25f * size, cx = 0.1f * size;
        var points = new List<Vector2>(Dense);
        Arc(points, new Vector2(cx, 0), a, b, 90f, -150f, 60);          // over the nose and under the belly
        Line(points, Ellipse(cx, a, b, -150f), new Vector2(-0.5f * size, -0.27f * size), 14);
        Line(points, new Vector2(-0.5f * size, -0.27f * size), new Vector2(-0.38f * size, 0), 10);
        Line(points, new Vector2(-0.38f * size, 0), new Vector2(-0.5f * size, 0.27f * size), 10);
        Line(points, new Vector2(-0.5f * size, 0.27f * size), Ellipse(cx, a, b, 150f), 14);
        Arc(points, new Vector2(cx, 0), a, b, 150f, 90f, 16);
        // The last arc ends at 90 degrees, where the first began, so that repeated point goes.
        points.RemoveAt(points.Count - 1);
        return points;
    }

    private static List<Vector2> Crescent(float size)
    {
        // A disc with a smaller disc bitten out of its right side.
        float r1 = 0.5f * size, r2 = 0.42f * size, d = 0.24f * size, shift = 0.11f * size;
        // Where the two circles cross, measured from the big disc's centre: for size 1, x is about
        // 0.273 and y about 0.419, giving outer near 57 and inner near 85 degrees.
        float x = (r1 * r1 - r2 * r2 + d * d) / (2 * d);
        float y = MathF.Sqrt(r1 * r1 - x * x);
        float outer = MathF.Atan2(y, x) * 180f / MathF.PI;
        float inner = MathF.Atan2(y, x - d) * 180f / MathF.PI;
        var points = new List<Vector2>(Dense);
        Arc(points, new Vector2(shift, 0), r1, r1, outer, 360f - outer, 130);
        // Runs backwards from the lower horn through 180 degrees to the upper one, so the bite's
        // left edge closes the curve.
        Arc(points, new Vector2(d + shift, 0), r2, r2, -inner, -360f + inner, 90);
        points.RemoveAt(points.Count - 1);
        for (int i = 0; i < points.Count; i++) points[i] = Rotate(points[i], -20f);
        return points;
    }

    private static List<Vector2> Leaf(float size)
    {
        // Two arcs meeting in a point at each end, turned a little.
        float half = 0.5f * size, width = 0.3f * size;
        // Radius of a circle whose cap is 2 * half long and width deep: for size 1, 0.34 / 0.6 is
        // about 0.567.
        float r = (half * half + width * width) / (2 * width);
        float c = r - width;
        float end = MathF.Atan2(half, c) * 180f / MathF.PI;
        var points = new List<Vector2>(Dense);
        Arc(points, new Vector2(-c, 0), r, r, end, -end, 100);
        Arc(points, new Vector2(c, 0), r, r, 180f + end, 180f - end, 100);
        points.RemoveAt(points.Count - 1);
        for (int i = 0; i < points.Count; i++) points[i] = Rotate(points[i], 30f);
        return points;
    }

    private static Vector2 Ellipse(float cx, float a, float b, float degrees)
    {
        float t = degrees * MathF.PI / 180f;
        return new Vector2(cx + a * MathF.Cos(t), b * MathF.Sin(t));
    }

    /// <summary>
    /// Adds both end points; a from greater than to runs clockwise.
    /// </summary>
    private static void Arc(List<Vector2> into, Vector2 center, float a, float b, float from, float to, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = (from + (to - from) * i / steps) * MathF.PI / 180f;
            into.Add(center + new Vector2(a * MathF.Cos(t), b * MathF.Sin(t)));
        }
    }

    /// <summary>
    /// Skips the from point, which the preceding arc or line has already added.
    /// </summary>
    private static void Line(List<Vector2> into, Vector2 from, Vector2 to, int steps)
    {
        for (int i = 1; i <= steps; i++) into.Add(Vector2.Lerp(from, to, i / (float)steps));
    }

    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float t = degrees * MathF.PI / 180f;
        float c = MathF.Cos(t), s = MathF.Sin(t);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>Points spaced evenly along the closed outline, the first at its start.</summary>
    public static Vector2[] Resample(List<Vector2> outline, int count)
    {
        int n = outline.Count;
        var cumulative = new float[n + 1];
        for (int i = 0; i < n; i++) cumulative[i + 1] = cumulative[i] + Vector2.Distance(outline[i], outline[(i + 1) % n]);
        float total = cumulative[n];
        var result = new Vector2[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float target = total * k / count;
            while (seg < n - 1 && cumulative[seg + 1] < target) seg++;
            // Targets only grow, so seg never has to move back. On a unit square with count 4 the
            // targets 0, 1, 2 and 3 land on the corners.
            float span = cumulative[seg + 1] - cumulative[seg];
            // Joined pieces can repeat a point, and a zero-length edge must not be divided by.
            float f = span > 0 ? (target - cumulative[seg]) / span : 0f;
            result[k] = Vector2.Lerp(outline[seg], outline[(seg + 1) % n], f);
        }
        return result;
    }

    /// <summary>The inside of the outline as row spans (y of the row, x from, x to), rows <paramref name="step"/> apart.</summary>
    public static List<(float Y, float X0, float X1)> Spans(List<Vector2> outline, float step, float inset)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in outline) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        var spans = new List<(float, float, float)>();
        var xs = new List<float>();
        int n = outline.Count;
        // Rows start half a step in, clear of the lowest point. The step must be above zero or y
        // would not advance.
        for (float y = minY + step / 2; y < maxY; y += step)
        {
            xs.Clear();
            for (int i = 0; i < n; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % n];
                // Counting an end on the row as below it makes a shared corner count once and
                // skips level edges, so crossings pair up and b.Y - a.Y is not zero.
                if ((a.Y <= y) == (b.Y <= y)) continue;
                xs.Add(a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            // Sorted crossings alternate between entering and leaving, so a row through both horns
            // of a crescent gives two spans.
            for (int i = 0; i + 1 < xs.Count; i += 2)
            {
                float x0 = xs[i] + inset, x1 = xs[i + 1] - inset;
                if (x1 - x0 > step * 0.5f) spans.Add((y, x0, x1));
            }
        }
        return spans;
    }
}
