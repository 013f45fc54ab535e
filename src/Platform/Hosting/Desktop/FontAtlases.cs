using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Glyph atlases of the UI fonts, one per size and weight. The glyphs are rasterised on a
/// background thread from the start (most needed sizes first); an atlas becomes a texture, on
/// the window's thread, only when text of its size is first drawn or measured.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    private const int Padding = 4;

    private readonly record struct Prepared(nint Glyphs, nint Recs, byte[] Pixels, int Width, int Height, int Count);

    private sealed class Slot(string path, int size)
    {
        public readonly string Path = path;
        public readonly int Size = size;
        // Set once Prepared is written (default when the atlas could not be made).
        public readonly TaskCompletionSource Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Prepared Prepared;
        public Font Font;
        public bool Uploaded;
    }

    private readonly Slot[] slots;
    private readonly int sizeCount;
    private readonly int[] codepoints;
    private readonly Thread worker;
    private volatile bool stopping;
    private readonly bool coverage;
    private readonly int smallest;

    /// <param name="order">Indices into <paramref name="sizes"/>, in the order to rasterise them.</param>
    /// <param name="coverage">Atlases of one byte a pixel, the glyphs' coverage; otherwise white with alpha.</param>
    public FontAtlases(string regularPath, string? boldPath, int[] sizes, int[] codepoints, int[] order, bool coverage)
    {
        this.coverage = coverage;
        smallest = sizes.Min();
        sizeCount = sizes.Length;
        this.codepoints = codepoints;
        slots = new Slot[sizes.Length * 2];
        // Without a bold face, bold text uses the regular atlases.
        for (int i = 0; i < sizes.Length; i++)
        {
            slots[i] = new Slot(regularPath, sizes[i]);
            slots[sizes.Length + i] = boldPath is null ? slots[i] : new Slot(boldPath, sizes[i]);
        }
        var queue = new List<Slot>();
        foreach (int i in order)
        {
            queue.Add(slots[i]);
            if (boldPath is not null) queue.Add(slots[sizes.Length + i]);
        }
        worker = new Thread(() => Rasterise(queue)) { IsBackground = true, Name = "font atlases" };
        worker.Start();
    }

    /// <summary>The font of the size (index into the sizes) and weight; its texture id is 0 when it could not be built.</summary>
    public Font Get(int sizeIndex, bool bold)
    {
        var slot = slots[(bold ? sizeCount : 0) + sizeIndex];
        if (slot.Uploaded) return slot.Font;
        slot.Ready.Task.GetAwaiter().GetResult();
        var p = slot.Prepared;
        slot.Prepared = default; // the pixels are the texture's once uploaded
        slot.Uploaded = true;
        if (p.Glyphs == 0) return slot.Font;
        var texture = Upload(p, slot.Size);
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        slot.Font = new Font
        {
            BaseSize = slot.Size,
            GlyphCount = p.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = (Rectangle*)p.Recs,
            Glyphs = (GlyphInfo*)p.Glyphs,
        };
        return slot.Font;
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
                if (data is not null) slot.Prepared = Prepare(data, slot.Size);
                slot.Ready.TrySetResult();
            }
            catch (Exception)
            {
                slot.Ready.TrySetResult();
            }
        }
    }

    private Prepared Prepare(byte[] data, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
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
        int width = AtlasWidth(glyphs, count, size);
        int rowHeight = size + 2 * Padding;
        int x = Padding, y = Padding;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width;
            if (x >= width - w - 2 * Padding)
            {
                x = Padding;
                y += rowHeight;
            }
            recs[i] = new Rectangle(x, y, w, glyphs[i].Image.Height);
            x += w + 2 * Padding;
        }
        int height = 0;
        for (int i = 0; i < count; i++) height = Math.Max(height, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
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
            }
            // Drawing needs only the atlas and the boxes: the glyphs' own pictures go.
            Raylib.UnloadImage(image);
            glyphs[i].Image = default;
        }
        return new Prepared((nint)glyphs, (nint)recs, pixels, width, height, count);
    }

    /// <summary>The atlas width raylib would choose: the smallest power of two whose rows of the size hold every glyph.</summary>
    private static int AtlasWidth(GlyphInfo* glyphs, int count, int size)
    {
        int total = 0, widest = 0;
        for (int i = 0; i < count; i++)
        {
            total += glyphs[i].Image.Width + 2 * Padding;
            widest = Math.Max(widest, glyphs[i].Image.Width);
        }
        int width = 64, rows = 0;
        while (total > (width - widest) * rows)
        {
            width *= 2;
            rows = width / (size + 2 * Padding);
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
                // Also when the upload failed: the glyphs and their boxes are still ours.
                if (slot.Font.Glyphs != null) Raylib.UnloadFont(slot.Font);
                continue;
            }
            slot.Ready.Task.Wait();
            var p = slot.Prepared;
            if (p.Glyphs == 0) continue;
            Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
            Raylib.MemFree((void*)p.Recs);
        }
    }
}
