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

    private readonly record struct Prepared(nint Glyphs, nint Recs, Image Atlas, int Count);

    private sealed class Slot(string path, int size)
    {
        public readonly string Path = path;
        public readonly int Size = size;
        public readonly TaskCompletionSource<Prepared> Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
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
        var p = slot.Ready.Task.GetAwaiter().GetResult();
        slot.Uploaded = true;
        if (p.Glyphs == 0) return slot.Font;
        var texture = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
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
            if (stopping) { slot.Ready.TrySetResult(default); continue; }
            try
            {
                if (!files.TryGetValue(slot.Path, out var data))
                {
                    try { data = File.ReadAllBytes(slot.Path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
                    files[slot.Path] = data;
                }
                slot.Ready.TrySetResult(data is null ? default : Prepare(data, slot.Size));
            }
            catch (Exception)
            {
                slot.Ready.TrySetResult(default);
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
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            return default;
        }
        // Drawing needs only the atlas and the boxes: the glyphs' own pictures go, and the rows
        // the packing left empty at the bottom of the atlas are cut off.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        int used = 0;
        for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
        if (used < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, used));
        if (coverage) KeepCoverage(&atlas);
        // A size is picked for text from about half of it up to its own size, so only the
        // smallest is ever drawn smaller than that and needs its mipmaps.
        if (size == smallest) Raylib.ImageMipmaps(&atlas); // here rather than on the window's thread
        return new Prepared((nint)glyphs, (nint)recs, atlas, codepoints.Length);
    }

    /// <summary>White with alpha to the alpha alone, in a single channel.</summary>
    private static void KeepCoverage(Image* atlas)
    {
        int n = atlas->Width * atlas->Height;
        var gray = (byte*)Raylib.MemAlloc((uint)n);
        var grayAlpha = (byte*)atlas->Data;
        for (int i = 0; i < n; i++) gray[i] = grayAlpha[2 * i + 1];
        Raylib.MemFree(atlas->Data);
        atlas->Data = gray;
        atlas->Format = PixelFormat.UncompressedGrayscale;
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
            var p = slot.Ready.Task.Result;
            if (p.Glyphs == 0) continue;
            Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
            Raylib.MemFree((void*)p.Recs);
            Raylib.UnloadImage(p.Atlas);
        }
    }
}
