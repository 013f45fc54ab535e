/*
 * Holds a colour as an immutable value of four bytes, so changing the alpha or blending gives a
 * new colour.
 */
namespace Platform;

/// <summary>An RGBA colour with byte channels, as the renderer and the UI use it.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 90);
    public static readonly Color Blue = new(40, 110, 230);
    public static readonly Color Yellow = new(253, 210, 0);
    public static readonly Color Gray = new(130, 130, 130);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        // The leading # is optional; the length alone picks the format, and eight hex digits still
        // fit a uint.
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and become opaque: FF8000 turns into
        // FF8000FF.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Color WithAlpha(byte a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Beyond 0 to 1 a channel could leave the byte range and wrap in the casts.
        t = Math.Clamp(t, 0f, 1f);
        // The casts drop the fraction: halfway from 0 to 255 gives 127.
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
