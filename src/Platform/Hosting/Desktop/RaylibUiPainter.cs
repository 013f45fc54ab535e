using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Paints the UI with raylib's 2D drawing, in game-picture pixels (the letterbox offset is added
/// here). Text uses the given fonts (a regular and a bold face) at a few sizes, falling back to
/// raylib's built-in font, with one log line, when a face cannot be loaded.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private static readonly int[] StandardSizes = [18, 36, 72, 128];

    // On a high-density screen text is drawn twice as large: its atlases are too, so it stays sharp.
    private static readonly int[] DenseSizes = [36, 72, 144, 256];

    private readonly int[] FontSizes;

    // Rasterised in this order in the background: the sizes the HUD uses most come first.
    private static readonly int[] BuildOrder = [1, 2, 0, 3];

    // The large sizes (from this index on) are drawn from one distance atlas per face of this size.
    private const int DistanceFrom = 2;
    private const int StandardDistanceSize = 48;
    private const int DenseDistanceSize = 96;

    // What raylib's vertex shader hands on, and the colour out.
    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    // The text atlases hold coverage in their one channel (drawn as red, red, red, 1); raylib's own
    // font (white with alpha) and its white shape texture draw the same through this.
    private const string CoverageFragmentShader = FragmentInputs + """
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(fragColor.rgb, fragColor.a * t.r * t.a);
        }
        """;

    // The distance atlases: the outline at 128, 64 a texel (see FontAtlases), turned into a pixel's
    // coverage with the texels a screen pixel spans, so edges are one pixel soft at any scale.
    private const string DistanceFragmentShader = FragmentInputs + """
        void main()
        {
            float d = (texture(texture0, fragTexCoord).r * 255.0 - 128.0) / 64.0;
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 dx = dFdx(fragTexCoord) * size, dy = dFdy(fragTexCoord) * size;
            float texels = max(sqrt(0.5 * (dot(dx, dx) + dot(dy, dy))), 1e-4);
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(d / texels + 0.5, 0.0, 1.0));
        }
        """;

    private readonly FontAtlases? atlases;
    private readonly Shader uiShader;
    private readonly Shader distanceShader;
    private readonly bool hasTtf;
    private readonly GameLog? log;
    private bool reportedFailure;
    private readonly byte[] utf8 = new byte[1024];
    private readonly Stack<Rectangle> clips = new();
    private Letterbox view;

    /// <param name="density">Screen pixels per standard pixel (see <see cref="ScreenDensity"/>).</param>
    public RaylibUiPainter(GameLog? log = null, UiFontFiles? fonts = null, float density = 1f)
    {
        this.log = log;
        FontSizes = density >= 1.5f ? DenseSizes : StandardSizes;
        if (fonts is null)
        {
            log?.Write("No UI font given; using the built-in font");
            return;
        }
        string? regularPath = Existing(fonts.Regular, $"UI font {fonts.Regular} not found; using the built-in font", log);
        string? boldPath = Existing(fonts.Bold, $"Bold UI font {fonts.Bold} not found; using the regular face", log);
        if (regularPath is null) return;
        // Coverage-only atlases (one byte a pixel) need the UI drawn through the shader that reads them.
        uiShader = Raylib.LoadShaderFromMemory(null, CoverageFragmentShader);
        bool coverage = uiShader.Id != 0 && uiShader.Id != Rlgl.GetShaderIdDefault();
        if (!coverage) uiShader = default;
        if (coverage)
        {
            distanceShader = Raylib.LoadShaderFromMemory(null, DistanceFragmentShader);
            if (distanceShader.Id == Rlgl.GetShaderIdDefault()) distanceShader = default;
        }
        // Only the sizes text is drawn at become textures, the first time they are needed.
        atlases = new FontAtlases(regularPath, boldPath, FontSizes, characters, BuildOrder, coverage,
            distanceShader.Id != 0 ? DistanceFrom : FontSizes.Length, density >= 1.5f ? DenseDistanceSize : StandardDistanceSize);
        hasTtf = true;
    }

    /// <summary>The game picture the next calls paint into.</summary>
    public void Begin(Letterbox gameView)
    {
        view = gameView;
        clips.Clear();
        if (uiShader.Id != 0) Raylib.BeginShaderMode(uiShader);
    }

    public void End()
    {
        if (clips.Count > 0) Raylib.EndScissorMode();
        clips.Clear();
        if (uiShader.Id != 0) Raylib.EndShaderMode();
    }

    public void FillRect(RectF rect, Platform.Color color, float cornerRadius = 0)
    {
        var r = ToWindow(rect);
        if (cornerRadius <= 0.5f) Raylib.DrawRectangleRec(r, C(color));
        else Raylib.DrawRectangleRounded(r, Roundness(r, cornerRadius), Segments(cornerRadius), C(color));
    }

    public void StrokeRect(RectF rect, Platform.Color color, float thickness, float cornerRadius = 0)
    {
        var r = ToWindow(rect);
        if (cornerRadius <= 0.5f) Raylib.DrawRectangleLinesEx(r, thickness, C(color));
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, cornerRadius), Segments(cornerRadius), thickness, C(color));
    }

    public void FillEllipse(RectF rect, Platform.Color color) => FillRadial(rect, color, 1f, 0f, true);

    public void FillRadial(RectF rect, Platform.Color color, float fill, float startDegrees, bool clockwise)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var c = rect.Center;
        // raylib's angles start at +X and turn clockwise on screen; ours start at the top.
        float start = startDegrees - 90f;
        float sweep = fill * 360f;
        float a0 = clockwise ? start : start - sweep;
        float a1 = clockwise ? start + sweep : start;
        int segments = Math.Clamp((int)(MathF.Max(rect.Width, rect.Height) * fill * 0.4f), 8, 96);
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X + view.X, c.Y + view.Y, 0);
        Rlgl.Scalef(rect.Width / 2f, rect.Height / 2f, 1f);
        Raylib.DrawCircleSector(Vector2.Zero, 1f, a0, a1, segments, C(color));
        Rlgl.PopMatrix();
    }

    public void DrawText(string text, Vector2 position, float size, Platform.Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var font = Pick(size, bold, out bool distance);
        fixed (byte* p = utf8)
        {
            if (!Encode(text, p)) return;
            if (distance) Raylib.BeginShaderMode(distanceShader);
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(position.X + view.X, position.Y + view.Y), size, Spacing(size), C(color));
            if (distance) Raylib.BeginShaderMode(uiShader);
        }
    }

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        var font = Pick(size, bold, out _);
        fixed (byte* p = utf8)
        {
            if (!Encode(text, p)) return Vector2.Zero;
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void PushClip(RectF rect)
    {
        var r = ToWindow(rect);
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            float x0 = MathF.Max(r.X, o.X), y0 = MathF.Max(r.Y, o.Y);
            float x1 = MathF.Min(r.X + r.Width, o.X + o.Width), y1 = MathF.Min(r.Y + r.Height, o.Y + o.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private Rectangle ToWindow(RectF r) => new(r.X + view.X, r.Y + view.Y, r.Width, r.Height);

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    private static float Spacing(float size) => size * 0.02f;

    private Font Pick(float size, bool isBold, out bool distance)
    {
        distance = false;
        if (!hasTtf) return Raylib.GetFontDefault();
        int i = 0;
        while (i < FontSizes.Length - 1 && FontSizes[i] < size * 0.95f) i++;
        var font = atlases!.Get(i, isBold);
        distance = font.Texture.Id != 0 && atlases.IsDistanceField(i);
        if (font.Texture.Id != 0) return font;
        if (!reportedFailure)
        {
            reportedFailure = true;
            log?.Write($"UI font could not be loaded at size {FontSizes[i]}; using the built-in font there");
        }
        return Raylib.GetFontDefault();
    }

    private bool Encode(string text, byte* p)
    {
        int max = utf8.Length - 1;
        int n;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= max) n = Encoding.UTF8.GetBytes(text, new Span<byte>(p, max));
        else
        {
            // Long text: cut at a character that fits.
            int chars = text.Length;
            while (chars > 0 && Encoding.UTF8.GetByteCount(text.AsSpan(0, chars)) > max) chars = chars * 3 / 4;
            n = Encoding.UTF8.GetBytes(text.AsSpan(0, chars), new Span<byte>(p, max));
        }
        p[n] = 0;
        return n > 0;
    }

    private static readonly int[] characters = Codepoints();

    /// <summary>The characters the font atlases hold (the fonts given must have them all); any other draws as '?'.</summary>
    public static IReadOnlyList<int> Characters => characters;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Not the vertical bar: no text uses it, and taller than the line it draws raylib's warning at every size.
        for (int c = 32; c < 127; c++) if (c != '|') list.Add(c);
        for (int c = 160; c < 384; c++) if (c != 0x149) list.Add(c); // ŉ is deprecated; fonts drop it
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2764, 0x25B6, 0x25C0, 0x00D7]);
        return list.Distinct().ToArray();
    }

    /// <summary>The path when it names a file; otherwise null, and the line goes to the log.</summary>
    private static string? Existing(string path, string missing, GameLog? log)
    {
        if (File.Exists(path)) return path;
        log?.Write(missing);
        return null;
    }

    private static Raylib_cs.Color C(Platform.Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        atlases?.Dispose();
        if (uiShader.Id != 0) Raylib.UnloadShader(uiShader);
        if (distanceShader.Id != 0) Raylib.UnloadShader(distanceShader);
    }
}
