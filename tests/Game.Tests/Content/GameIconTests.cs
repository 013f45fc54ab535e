/*
 * Checks the drawn icon twice: its pixels at three sizes, and then the committed PNG against a
 * fresh drawing at GameIcon.FileSize. Both tests start from the RGBA bytes of GameIcon.Draw. With
 * TRELK_WRITE_ICON set to 1, the second test first writes the PNG from those bytes and then
 * compares it as usual.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Trelk.Content;

namespace Trelk.Tests.Content;

/// <summary>The icon drawn in code, and its PNG beside the desktop entry.</summary>
public class GameIconTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the PNG is found in the source tree:
    /// three folders up from Content is the repository root.
    /// </summary>
    private static string PngPath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Game/content/trelk.png"));

    private static (byte R, byte G, byte B, byte A) At(byte[] rgba, int size, int x, int y)
    {
        // Rows follow each other at four bytes a pixel: at size 32, pixel (16, 4) starts at (4 *
        // 32 + 16) * 4 = 576.
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(256)]
    public void Is_a_tile_with_see_through_corners_and_the_runner_in_the_middle(int size)
    {
        var icon = GameIcon.Draw(size);
        Assert.Equal(size * size * 4, icon.Length);
        Assert.Equal(0, At(icon, size, 0, 0).A);
        Assert.Equal(0, At(icon, size, size - 1, size - 1).A);
        Assert.Equal(255, At(icon, size, size / 2, size / 8).A);
        // The runner's torso, in the palette's ink.
        var torso = At(icon, size, (int)(0.53f * size), (int)(0.45f * size));
        Assert.Equal((Palette.Ink.R, Palette.Ink.G, Palette.Ink.B, (byte)255), torso);
        var colours = new HashSet<int>();
        for (int i = 0; i < icon.Length; i += 4) colours.Add(icon[i] << 16 | icon[i + 1] << 8 | icon[i + 2]);
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
    }

    [Fact]
    public unsafe void The_shipped_png_is_what_the_code_draws()
    {
        var icon = GameIcon.Draw(GameIcon.FileSize);
        string path = PngPath();
        if (Environment.GetEnvironmentVariable("TRELK_WRITE_ICON") == "1")
        {
            fixed (byte* p = icon)
            {
                // The image borrows the pinned array, so it is used only inside the fixed block
                // and is not unloaded.
                var image = new Image { Data = p, Width = GameIcon.FileSize, Height = GameIcon.FileSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Assert.True(Raylib.ExportImage(image, path));
            }
        }
        Assert.True(File.Exists(path), $"{path} is missing");
        var png = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((GameIcon.FileSize, GameIcon.FileSize), (png.Width, png.Height));
            // A PNG may load in another pixel format; the span below needs four bytes a pixel to
            // cover icon.Length bytes.
            Raylib.ImageFormat(ref png, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(png.Data, icon.Length);
            int off = 0;
            for (int i = 0; i < icon.Length; i++) if (Math.Abs(bytes[i] - icon[i]) > 2) off++;
            Assert.True(off == 0, $"{off} bytes of {path} differ from the drawing: run this test with TRELK_WRITE_ICON=1 to write it again");
        }
        finally
        {
            Raylib.UnloadImage(png);
        }
    }
}
