using Platform.Hosting.Desktop;
using Raylib_cs;

namespace Platform.Tests.Desktop;

/// <summary>The UI's glyph atlases: the large sizes from one distance atlas, laid out as their bitmaps would be.</summary>
public sealed class FontAtlasesTests
{
    private static readonly int[] Sizes = [18, 36, 72, 128];

    // The system's faces (the engine knows nothing of the game's own).
    private static string Face(string name) => Path.Combine("/usr/share/fonts/truetype/dejavu", name);

    private static FontAtlases Atlases(int distanceFrom) =>
        new(Face("DejaVuSans.ttf"), Face("DejaVuSans-Bold.ttf"), Sizes, [.. RaylibUiPainter.Characters], [0, 1, 2, 3], coverage: true, distanceFrom, 48);

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    public void A_distance_size_advances_as_its_bitmap_and_puts_each_outline_where_the_bitmap_has_it(int sizeIndex, bool bold)
    {
        using var bitmaps = Atlases(Sizes.Length);
        using var distances = Atlases(2);
        Assert.False(bitmaps.IsDistanceField(sizeIndex));
        Assert.True(distances.IsDistanceField(sizeIndex));
        var (bitmap, bitmapRecs, _, _) = bitmaps.Layout(sizeIndex, bold);
        var (distance, recs, width, height) = distances.Layout(sizeIndex, bold);
        Assert.Equal(bitmap.Length, distance.Length);
        float perTexel = Sizes[sizeIndex] / 48f;
        for (int i = 0; i < bitmap.Length; i++)
        {
            Assert.Equal(bitmap[i].AdvanceX, distance[i].AdvanceX);
            // raylib draws no space: its box is only room.
            if (bitmapRecs[i].Width == 0 || RaylibUiPainter.Characters[i] == ' ') continue;
            // The distance box starts its margin before the outline's box; both boxes are cut to
            // whole pixels of their own sizes, so they meet within one texel of the distance atlas.
            float x = distance[i].OffsetX + (MathF.Ceiling(recs[i].X) - recs[i].X) + 4 * perTexel;
            float y = distance[i].OffsetY + (MathF.Ceiling(recs[i].Y) - recs[i].Y) + 4 * perTexel;
            Assert.InRange(x - bitmap[i].OffsetX, -perTexel - 1, perTexel + 1);
            Assert.InRange(y - bitmap[i].OffsetY, -perTexel - 1, perTexel + 1);
            Assert.InRange(recs[i].X, 0, width);
            Assert.InRange(recs[i].Y + recs[i].Height, 0, height);
        }
    }

    [Fact]
    public void The_one_distance_atlas_is_a_fraction_of_the_bitmaps_it_replaces()
    {
        using var bitmaps = Atlases(Sizes.Length);
        using var distances = Atlases(2);
        int replaced = bitmaps.AtlasBytes(2, false) + bitmaps.AtlasBytes(3, false);
        Assert.True(distances.AtlasBytes(2, false) * 3 < replaced, $"{distances.AtlasBytes(2, false)} bytes against {replaced}");
        Assert.Equal(bitmaps.AtlasBytes(1, false), distances.AtlasBytes(1, false));
    }

    [Fact]
    public void A_face_without_vertical_metrics_has_none()
    {
        Assert.True(FontAtlases.VerticalMetrics(File.ReadAllBytes(Face("DejaVuSans-Bold.ttf")), out int ascent, out int descent));
        Assert.True(ascent > 0 && descent < 0);
        Assert.False(FontAtlases.VerticalMetrics(new byte[64], out _, out _));
        Assert.False(FontAtlases.VerticalMetrics([0, 1, 0, 0, 0, 9], out _, out _));
    }
}
