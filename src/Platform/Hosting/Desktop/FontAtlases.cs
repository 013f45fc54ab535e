using System.Buffers.Binary;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Glyph atlases of the UI fonts, one per size and weight. The glyphs are rasterised on a
/// background thread from the start (most needed sizes first); an atlas becomes a texture, on
/// the window's thread, only when text of its size is first drawn or measured. The large sizes
/// share one signed-distance atlas per face, a fraction of their bitmaps' memory, drawn through a
/// distance shader (see <see cref="IsDistanceField"/>) with each size's own metrics, so their text
/// is laid out and placed exactly as from bitmaps of their size.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    private const int Padding = 4;

    // Between distance glyphs: they carry their own margin, in which the distance falls to nothing.
    private const int DistancePadding = 2;

    // raylib's distance glyphs: this many pixels of margin, the outline at 128, 64 a pixel inside.
    private const int DistanceMargin = 4;

    /// <param name="Scaled">For a distance atlas, each size's glyphs and boxes in that size's units.</param>
    private readonly record struct Prepared(nint Glyphs, nint Recs, byte[] Pixels, int Width, int Height, int Count, (nint Glyphs, nint Recs)[]? Scaled);

    private sealed class Slot(string path, int size, int[]? scaledSizes)
    {
        public readonly string Path = path;
        public readonly int Size = size;
        // The sizes drawn from this atlas when it holds distances; null for a bitmap atlas.
        public readonly int[]? ScaledSizes = scaledSizes;
        // Set once Prepared is written (default when the atlas could not be made).
        public readonly TaskCompletionSource Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Prepared Prepared;
        public Font Font;
        public Font[]? ScaledFonts;
        public bool Uploaded;
    }

    private readonly Slot[] slots;
    private readonly int sizeCount;
    private readonly int[] codepoints;
    private readonly Thread worker;
    private volatile bool stopping;
    private readonly bool coverage;
    private readonly int smallest;
    private readonly int distanceFrom;

    /// <param name="order">Indices into <paramref name="sizes"/>, in the order to rasterise them.</param>
    /// <param name="coverage">Atlases of one byte a pixel, the glyphs' coverage; otherwise white with alpha.</param>
    /// <param name="distanceFrom">The first index of the sizes drawn from the distance atlas of <paramref name="distanceSize"/>
    /// (only with <paramref name="coverage"/>); the sizes' count for none.</param>
    public FontAtlases(string regularPath, string? boldPath, int[] sizes, int[] codepoints, int[] order, bool coverage,
        int distanceFrom, int distanceSize)
    {
        this.coverage = coverage;
        this.distanceFrom = coverage ? Math.Clamp(distanceFrom, 1, sizes.Length) : sizes.Length;
        smallest = sizes.Min();
        sizeCount = sizes.Length;
        this.codepoints = codepoints;
        slots = new Slot[sizes.Length * 2];
        int[] scaled = sizes[this.distanceFrom..];
        Slot? regularDistance = null, boldDistance = null;
        // Without a bold face, bold text uses the regular atlases.
        for (int i = 0; i < sizes.Length; i++)
        {
            bool distance = i >= this.distanceFrom;
            slots[i] = distance ? regularDistance ??= new Slot(regularPath, distanceSize, scaled) : new Slot(regularPath, sizes[i], null);
            slots[sizes.Length + i] = boldPath is null ? slots[i]
                : distance ? boldDistance ??= new Slot(boldPath, distanceSize, scaled) : new Slot(boldPath, sizes[i], null);
        }
        var queue = new List<Slot>();
        foreach (int i in order)
        {
            queue.Add(slots[i]);
            queue.Add(slots[sizes.Length + i]);
        }
        queue = queue.Distinct().ToList();
        worker = new Thread(() => Rasterise(queue)) { IsBackground = true, Name = "font atlases" };
        worker.Start();
    }

    /// <summary>Whether the size (index into the sizes) is drawn from a distance atlas: its texture holds the signed
    /// distance to the glyphs' outline (128 on it, 64 more for each atlas pixel inside), not their coverage.</summary>
    public bool IsDistanceField(int sizeIndex) => sizeIndex >= distanceFrom;

    /// <summary>The font of the size (index into the sizes) and weight; its texture id is 0 when it could not be built.</summary>
    public Font Get(int sizeIndex, bool bold)
    {
        var slot = slots[(bold ? sizeCount : 0) + sizeIndex];
        if (!slot.Uploaded) Upload(slot);
        return slot.ScaledFonts is { } fonts ? fonts[sizeIndex - distanceFrom] : slot.Font;
    }

    /// <summary>A size's glyphs and boxes as they will be drawn, and its atlas's size in that size's units; nothing uploaded.</summary>
    internal (GlyphInfo[] Glyphs, Rectangle[] Recs, int Width, int Height) Layout(int sizeIndex, bool bold)
    {
        var slot = slots[(bold ? sizeCount : 0) + sizeIndex];
        slot.Ready.Task.GetAwaiter().GetResult();
        var p = slot.Prepared;
        if (slot.Uploaded || p.Glyphs == 0) return ([], [], 0, 0);
        var (glyphs, recs, width, height) = (p.Glyphs, p.Recs, p.Width, p.Height);
        if (p.Scaled is { } scaled)
        {
            int size = slot.ScaledSizes![sizeIndex - distanceFrom];
            (glyphs, recs) = scaled[sizeIndex - distanceFrom];
            (width, height) = (width * size / slot.Size, height * size / slot.Size);
        }
        return (new ReadOnlySpan<GlyphInfo>((void*)glyphs, p.Count).ToArray(), new ReadOnlySpan<Rectangle>((void*)recs, p.Count).ToArray(), width, height);
    }

    /// <summary>The bytes of the atlas that holds a size, before it is uploaded.</summary>
    internal int AtlasBytes(int sizeIndex, bool bold)
    {
        var slot = slots[(bold ? sizeCount : 0) + sizeIndex];
        slot.Ready.Task.GetAwaiter().GetResult();
        return slot.Prepared.Pixels?.Length ?? 0;
    }

    private void Upload(Slot slot)
    {
        slot.Ready.Task.GetAwaiter().GetResult();
        var p = slot.Prepared;
        slot.Prepared = default; // the pixels are the texture's once uploaded
        slot.Uploaded = true;
        if (p.Glyphs == 0) return;
        var texture = Upload(p, slot.Size);
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (p.Scaled is null)
        {
            slot.Font = new Font
            {
                BaseSize = slot.Size,
                GlyphCount = p.Count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = (Rectangle*)p.Recs,
                Glyphs = (GlyphInfo*)p.Glyphs,
            };
            return;
        }
        // The atlas's own glyphs were only needed for the boxes; each size has its own, and the
        // texture is given to it in that size's units (the same texture, described larger).
        Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
        Raylib.MemFree((void*)p.Recs);
        slot.Font = new Font { Texture = texture };
        slot.ScaledFonts = new Font[p.Scaled.Length];
        for (int s = 0; s < p.Scaled.Length; s++)
        {
            int size = slot.ScaledSizes![s];
            var described = texture;
            described.Width = p.Width * size / slot.Size;
            described.Height = p.Height * size / slot.Size;
            slot.ScaledFonts[s] = new Font
            {
                BaseSize = size,
                GlyphCount = p.Count,
                GlyphPadding = 0,
                Texture = texture.Id == 0 ? texture : described,
                Recs = (Rectangle*)p.Scaled[s].Recs,
                Glyphs = (GlyphInfo*)p.Scaled[s].Glyphs,
            };
        }
    }

    private void Rasterise(List<Slot> queue)
    {
        var files = new Dictionary<string, byte[]?>();
        foreach (var slot in queue)
        {
            if (stopping) { slot.Ready.TrySetResult(); continue; }
            try
            {
                if (!files.TryGetValue(slot.Path, out var data))
                {
                    try { data = File.ReadAllBytes(slot.Path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
                    files[slot.Path] = data;
                }
                if (data is not null) slot.Prepared = slot.ScaledSizes is null ? Prepare(data, slot.Size, false, 1) : PrepareDistance(data, slot);
                slot.Ready.TrySetResult();
            }
            catch (Exception)
            {
                slot.Ready.TrySetResult();
            }
        }
    }

    private GlyphInfo* LoadGlyphs(byte[] data, int size, bool distance)
    {
        // A distance glyph is its margin taller than the size, as it should be: raylib's warning about that is not.
        RaylibTrace.TallGlyphsExpected = distance;
        try
        {
            fixed (byte* d = data)
            fixed (int* cp = codepoints)
                return Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, distance ? FontType.Sdf : FontType.Default);
        }
        finally
        {
            RaylibTrace.TallGlyphsExpected = false;
        }
    }

    /// <param name="solid">For distance glyphs, the same glyphs' coverage, to mend their insides with.</param>
    private Prepared Prepare(byte[] data, int size, bool distance, int alignment, GlyphInfo* solid = null)
    {
        var glyphs = LoadGlyphs(data, size, distance);
        if (glyphs == null) return default;
        int count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        if (recs == null)
        {
            Raylib.UnloadFontData(glyphs, count);
            return default;
        }
        // Packed as raylib packs an atlas (glyph after glyph in rows of the size), but straight
        // into one byte a pixel and only as many rows as are used, in managed memory: the C heap
        // of this thread never holds an atlas, so nothing of it stays behind there once uploaded.
        int padding = distance ? DistancePadding : Padding;
        int tallest = size;
        if (distance)
            for (int i = 0; i < count; i++) tallest = Math.Max(tallest, glyphs[i].Image.Height);
        int rowHeight = tallest + 2 * padding;
        int width = AtlasWidth(glyphs, count, rowHeight, padding);
        int x = padding, y = padding;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width;
            if (x >= width - w - 2 * padding)
            {
                x = padding;
                y += rowHeight;
            }
            recs[i] = new Rectangle(x, y, w, glyphs[i].Image.Height);
            x += w + 2 * padding;
        }
        int height = 0;
        for (int i = 0; i < count; i++) height = Math.Max(height, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding);
        // A distance atlas is described in the units of each size drawn from it: whole numbers of them.
        width = RoundUp(width, alignment);
        height = RoundUp(height, alignment);
        int bytesPerPixel = coverage ? 1 : 2;
        var pixels = GC.AllocateArray<byte>(width * height * bytesPerPixel, pinned: true);
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var from = (byte*)image.Data;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            if (from != null)
            {
                for (int row = 0; row < image.Height; row++)
                {
                    var src = new ReadOnlySpan<byte>(from + row * image.Width, image.Width);
                    int at = ((gy + row) * width + gx) * bytesPerPixel;
                    if (coverage) src.CopyTo(pixels.AsSpan(at, image.Width));
                    else
                        for (int k = 0; k < src.Length; k++)
                        {
                            pixels[at + 2 * k] = 255; // white, the glyph in alpha
                            pixels[at + 2 * k + 1] = src[k];
                        }
                }
                if (solid != null && coverage) MendInside(pixels, width, gx, gy, image, solid[i].Image);
            }
            // Drawing needs only the atlas and the boxes: the glyphs' own pictures go.
            Raylib.UnloadImage(image);
            glyphs[i].Image = default;
        }
        return new Prepared((nint)glyphs, (nint)recs, pixels, width, height, count, null);
    }

    /// <summary>
    /// The distance atlas of the slot, and for each size drawn from it that size's glyphs: its own
    /// advances (as its bitmap font has them), and offsets and boxes placing the distance glyph's
    /// outline exactly where that size's bitmap glyph has it.
    /// </summary>
    private Prepared PrepareDistance(byte[] data, Slot slot)
    {
        if (!VerticalMetrics(data, out int ascent, out int descent) || ascent <= descent) return default;
        int baseSize = slot.Size;
        int[] sizes = slot.ScaledSizes!;
        // Its width and height a multiple of every size's ratio's denominator (3 for 128/48).
        int alignment = 1;
        foreach (int size in sizes) alignment = Lcm(alignment, baseSize / Gcd(size, baseSize));
        var solid = LoadGlyphs(data, baseSize, false);
        if (solid == null) return default;
        var atlas = Prepare(data, baseSize, true, alignment, solid);
        Raylib.UnloadFontData(solid, codepoints.Length);
        if (atlas.Glyphs == 0) return default;
        var baseGlyphs = (GlyphInfo*)atlas.Glyphs;
        var baseRecs = (Rectangle*)atlas.Recs;
        int count = atlas.Count;
        // raylib puts each glyph's top below the line's top by the ascent, cut to whole pixels of its size.
        int Ascent(int size) => (int)(ascent * ((float)size / (ascent - descent)));
        var scaled = new (nint Glyphs, nint Recs)[sizes.Length];
        for (int s = 0; s < sizes.Length; s++)
        {
            int size = sizes[s];
            var glyphs = LoadGlyphs(data, size, false);
            var recs = glyphs == null ? null : (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            if (recs == null)
            {
                if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
                for (int k = 0; k < s; k++) FreeGlyphs(scaled[k], count);
                Raylib.UnloadFontData(baseGlyphs, count);
                Raylib.MemFree(baseRecs);
                return default;
            }
            float f = (float)size / baseSize;
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
                // Where the distance box's corner goes, in this size's pixels; the fraction below a
                // whole offset is taken off the box's start in the atlas instead.
                float x = baseGlyphs[i].OffsetX * f;
                float y = (baseGlyphs[i].OffsetY - Ascent(baseSize)) * f + Ascent(size);
                int ox = (int)MathF.Floor(x), oy = (int)MathF.Floor(y);
                float fx = x - ox, fy = y - oy;
                glyphs[i].OffsetX = ox;
                glyphs[i].OffsetY = oy;
                var r = baseRecs[i];
                recs[i] = r.Width <= 0 ? default : new Rectangle(r.X * f - fx, r.Y * f - fy, r.Width * f + fx, r.Height * f + fy);
            }
            scaled[s] = ((nint)glyphs, (nint)recs);
        }
        return atlas with { Scaled = scaled };
    }

    /// <summary>
    /// A glyph made of overlapping outlines has, in its distances, the hidden edges inside it too:
    /// drawn, they would show as faint lines. Inside (where the glyph's own coverage is full) the
    /// distance is at least that to the nearest pixel not full, so it is raised to that.
    /// </summary>
    private static void MendInside(byte[] pixels, int width, int gx, int gy, Image distance, Image solid)
    {
        const int reach = 3;
        if (solid.Data == null || distance.Width != solid.Width + 2 * DistanceMargin || distance.Height != solid.Height + 2 * DistanceMargin) return;
        var cover = (byte*)solid.Data;
        int w = solid.Width, h = solid.Height;
        bool Full(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && cover[y * w + x] == 255;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!Full(x, y)) continue;
                float nearest = reach;
                for (int dy = -reach; dy <= reach; dy++)
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        if (Full(x + dx, y + dy)) continue;
                        float ex = MathF.Max(MathF.Abs(dx) - 0.5f, 0), ey = MathF.Max(MathF.Abs(dy) - 0.5f, 0);
                        nearest = MathF.Min(nearest, MathF.Sqrt(ex * ex + ey * ey));
                    }
                int at = (gy + y + DistanceMargin) * width + gx + x + DistanceMargin;
                pixels[at] = (byte)Math.Max(pixels[at], Math.Min(255, 128 + (int)(64 * nearest)));
            }
        }
    }

    private static void FreeGlyphs((nint Glyphs, nint Recs) scaled, int count)
    {
        Raylib.UnloadFontData((GlyphInfo*)scaled.Glyphs, count);
        Raylib.MemFree((void*)scaled.Recs);
    }

    /// <summary>The font's ascender and descender (its 'hhea' table), in font units: what raylib's sizes are made of.</summary>
    internal static bool VerticalMetrics(ReadOnlySpan<byte> font, out int ascent, out int descent)
    {
        ascent = descent = 0;
        if (font.Length < 12) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int t = 0; t < tables; t++)
        {
            int record = 12 + 16 * t;
            if (record + 16 > font.Length) return false;
            if (!font.Slice(record, 4).SequenceEqual("hhea"u8)) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (offset + 8 > font.Length) return false;
            ascent = BinaryPrimitives.ReadInt16BigEndian(font[((int)offset + 4)..]);
            descent = BinaryPrimitives.ReadInt16BigEndian(font[((int)offset + 6)..]);
            return true;
        }
        return false;
    }

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    private static int Lcm(int a, int b) => a / Gcd(a, b) * b;

    private static int RoundUp(int n, int multiple) => (n + multiple - 1) / multiple * multiple;

    /// <summary>The atlas width raylib would choose: the smallest power of two whose rows hold every glyph.</summary>
    private static int AtlasWidth(GlyphInfo* glyphs, int count, int rowHeight, int padding)
    {
        int total = 0, widest = 0;
        for (int i = 0; i < count; i++)
        {
            total += glyphs[i].Image.Width + 2 * padding;
            widest = Math.Max(widest, glyphs[i].Image.Width);
        }
        int width = 64, rows = 0;
        while (total > (width - widest) * rows)
        {
            width *= 2;
            rows = width / rowHeight;
        }
        return width;
    }

    /// <summary>The atlas as a texture; mipmaps for the smallest size, the one drawn smaller than itself.</summary>
    private Texture2D Upload(in Prepared p, int size)
    {
        fixed (byte* pixels = p.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = p.Width,
                Height = p.Height,
                Mipmaps = 1,
                Format = coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
            if (size != smallest) return Raylib.LoadTextureFromImage(image);
            // raylib makes the smaller levels in memory of its own: a copy, freed once uploaded.
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(&copy);
            var texture = Raylib.LoadTextureFromImage(copy);
            Raylib.UnloadImage(copy);
            return texture;
        }
    }

    public void Dispose()
    {
        stopping = true;
        worker.Join();
        // Bold slots may be the regular ones: each slot, and so each texture, is let go once.
        foreach (var slot in slots.Distinct())
        {
            if (slot.Uploaded)
            {
                if (slot.ScaledFonts is { } fonts)
                {
                    Raylib.UnloadTexture(slot.Font.Texture);
                    foreach (var font in fonts) FreeGlyphs(((nint)font.Glyphs, (nint)font.Recs), font.GlyphCount);
                }
                // Also when the upload failed: the glyphs and their boxes are still ours.
                else if (slot.Font.Glyphs != null) Raylib.UnloadFont(slot.Font);
                continue;
            }
            slot.Ready.Task.Wait();
            var p = slot.Prepared;
            if (p.Glyphs == 0) continue;
            FreeGlyphs((p.Glyphs, p.Recs), p.Count);
            foreach (var scaled in p.Scaled ?? []) FreeGlyphs(scaled, p.Count);
        }
    }
}
