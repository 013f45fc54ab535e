/*
 * Checks that the game's font files lie beside the program with their licence, are the faces
 * expected and cover the characters the interface draws. The files are read as raw TrueType bytes,
 * in which every number is big-endian. Table finds a table by its tag, and Name and Characters
 * read their records from the offset it returns.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Hosting.Desktop;
using Trelk.Content;

namespace Trelk.Tests.Content;

/// <summary>The fonts the game ships beside itself, read out of their package at build.</summary>
public class GameFontsTests
{
    [Fact]
    public void The_game_draws_with_its_own_fonts_which_sit_beside_it_with_their_licence()
    {
        Assert.Equal(GameFonts.Files, UiFontFiles.Default);
        Assert.Equal(new DesktopHostOptions().Fonts, GameFonts.Files);
        string folder = Path.Combine(AppContext.BaseDirectory, GameFonts.Folder);
        Assert.Equal(folder, Path.GetDirectoryName(GameFonts.Files.Regular));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(folder, "OFL.txt")));
    }

    [Theory]
    [InlineData(GameFonts.Regular, "Inter Medium")]
    [InlineData(GameFonts.Bold, "Inter Bold")]
    public void Each_face_is_inter_and_has_every_character_the_ui_holds(string file, string fullName)
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, GameFonts.Folder, file));
        // 0x00010000 is the version that opens a font file with TrueType outlines.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        // In the name table, id 4 is the full font name and id 13 the licence description.
        Assert.Equal(fullName, Name(ttf, 4));
        Assert.Contains("SIL Open Font License", Name(ttf, 13));
        var mapped = Characters(ttf);
        // Missing characters are listed by code point, such as U+0041 for A, so that a failure
        // says what the font lacks.
        var missing = RaylibUiPainter.Characters.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToArray();
        Assert.True(missing.Length == 0, $"{file} lacks {string.Join(" ", missing)}");
    }

    /// <summary>
    /// The directory starts after a 12-byte header and has 16 bytes per table, with the tag first
    /// and the offset at byte 8. The second entry is thus at 28 and its offset at 36. A missing
    /// table throws, so callers need no check.
    /// </summary>
    private static int Table(byte[] ttf, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (Encoding.ASCII.GetString(ttf, 12 + 16 * i, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + 16 * i + 8));
        throw new InvalidDataException($"no {tag} table");
    }

    /// <summary>A Windows (platform 3) name record of the font.</summary>
    private static string Name(byte[] ttf, int id)
    {
        int t = Table(ttf, "name");
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(t + 2)), strings = t + BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(t + 4));
        for (int i = 0; i < count; i++)
        {
            // A record has 12 bytes: platform at 0, name id at 6, length at 8 and string offset at
            // 10, counted from the string storage. The first match is taken, whatever its
            // language; with none, the empty result fails the caller's check.
            var r = ttf.AsSpan(t + 6 + 12 * i);
            if (BinaryPrimitives.ReadUInt16BigEndian(r) != 3 || BinaryPrimitives.ReadUInt16BigEndian(r[6..]) != id) continue;
            return Encoding.BigEndianUnicode.GetString(ttf, strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]), BinaryPrimitives.ReadUInt16BigEndian(r[8..]));
        }
        return "";
    }

    /// <summary>The characters of the font's Unicode map (a format 4 or 12 subtable).</summary>
    private static HashSet<int> Characters(byte[] ttf)
    {
        int t = Table(ttf, "cmap");
        var set = new HashSet<int>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(t + 2));
        for (int i = 0; i < count; i++)
        {
            // Subtable offsets count from the start of cmap, not of the file. The characters of
            // all subtables read go into one set, so overlaps do no harm.
            int sub = t + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(t + 4 + 8 * i + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub));
            if (format == 12)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(sub + 12));
                for (int g = 0; g < groups; g++)
                {
                    // Each 12-byte group begins with its first and last character, both included.
                    var r = ttf.AsSpan(sub + 16 + 12 * g);
                    for (uint c = BinaryPrimitives.ReadUInt32BigEndian(r); c <= BinaryPrimitives.ReadUInt32BigEndian(r[4..]); c++) set.Add((int)c);
                }
            }
            else if (format == 4)
            {
                // The field holds twice the number of segments, hence the halving.
                int segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6)) / 2;
                for (int s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 14 + 2 * s));
                    // Two padding bytes part the end codes from the start codes, hence 16 and not
                    // 14. With 3 segments the ends begin at 14 and the starts at 22.
                    int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 16 + 2 * segments + 2 * s));
                    // 0xFFFF closes the segment list and is not a character, so it is left out.
                    for (int c = start; c <= end && c != 0xFFFF; c++) set.Add(c);
                }
            }
        }
        return set;
    }
}
