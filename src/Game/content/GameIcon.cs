using System.Numerics;
using Platform;
using Platform.Hosting.Desktop;

namespace Trelk.Content;

/// <summary>
/// The game's icon, drawn in code: a runner in full stride under a sunflower sun, over the sand
/// and the coral finish line, on a sky-blue tile with round corners. Shapes are distances in a
/// unit square, sampled 4 × 4 per pixel, so every size is drawn sharp rather than scaled.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes set on the window; the window manager picks the one it shows.</summary>
    public static readonly int[] WindowSizes = [64, 32];

    /// <summary>The size of the PNG beside the desktop entry (content/trelk.png).</summary>
    public const int FileSize = 256;

    private const int Samples = 4;
    private const float Corner = 0.2f, Margin = 0.03f;
    private const float Horizon = 0.74f, FinishLine = 0.035f;
    private const float Limb = 0.042f;

    private static readonly Color SkyTop = Palette.Icon.SkyTop;
    private static readonly Color SkyBottom = Palette.Sky;
    private static readonly Color Sand = Palette.Icon.Sand;

    private static readonly Vector2 SunCentre = new(0.34f, 0.36f);
    private const float SunRadius = 0.2f;

    private static readonly Vector2 Head = new(0.61f, 0.23f);
    private const float HeadRadius = 0.075f;

    // The runner's body as bones (from, to, thickness): torso, arms, legs, leaning into the stride.
    private static readonly (Vector2 A, Vector2 B, float R)[] Bones =
    [
        (new(0.575f, 0.34f), new(0.50f, 0.54f), 0.058f), // torso
        (new(0.565f, 0.37f), new(0.67f, 0.46f), Limb), // front arm
        (new(0.67f, 0.46f), new(0.77f, 0.39f), Limb),
        (new(0.555f, 0.37f), new(0.45f, 0.43f), Limb), // back arm
        (new(0.45f, 0.43f), new(0.39f, 0.52f), Limb),
        (new(0.50f, 0.54f), new(0.63f, 0.62f), Limb), // front leg
        (new(0.63f, 0.62f), new(0.62f, 0.78f), Limb),
        (new(0.50f, 0.54f), new(0.42f, 0.66f), Limb), // back leg
        (new(0.42f, 0.66f), new(0.28f, 0.69f), Limb),
    ];

    /// <summary>The icon at <paramref name="size"/> pixels a side, 8-bit RGBA, rows top to bottom.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        sum += Sample(new Vector2((x * Samples + sx + 0.5f) * step, (y * Samples + sy + 0.5f) * step));
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                // Straight (not premultiplied) alpha, as PNG and the window manager expect.
                float a = sum.W;
                pixels[i] = ToByte(a > 0 ? sum.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    /// <summary>The window's icon at <see cref="WindowSizes"/>.</summary>
    public static IReadOnlyList<IconImage> ForWindow() => WindowSizes.Select(s => new IconImage(s, Draw(s))).ToArray();

    /// <summary>The colour at a point of the unit square, premultiplied by its coverage (0 outside the tile).</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedSquare(p) > 0) return Vector4.Zero;
        Color c;
        if (Runner(p) <= 0) c = Palette.Ink;
        else if (p.Y >= Horizon + FinishLine) c = Sand;
        else if (p.Y >= Horizon) c = Palette.Coral;
        else if (Vector2.Distance(p, SunCentre) <= SunRadius) c = Palette.Sunflower;
        else c = Mix(SkyTop, SkyBottom, p.Y / Horizon);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
    }

    private static float Runner(Vector2 p)
    {
        float d = Vector2.Distance(p, Head) - HeadRadius;
        foreach (var (a, b, r) in Bones) d = MathF.Min(d, Segment(p, a, b) - r);
        return d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    private static float RoundedSquare(Vector2 p)
    {
        float half = 0.5f - Margin - Corner;
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Corner;
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
