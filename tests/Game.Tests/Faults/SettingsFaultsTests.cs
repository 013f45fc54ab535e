/*
 * Runs the real game against one unusable settings path at a time and checks its exit code and
 * error output. Each case prepares its path in a temporary data folder, starts the game headless
 * for a second and expects a single explanatory line on stderr.
 */
using System.Text;

namespace Trelk.Tests.Faults;

/// <summary>Settings files the game cannot use: each stops it with one line and exit code 2, never a crash.</summary>
[Trait("Category", "Faults")]
public sealed class SettingsFaultsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's settings path.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success, which the Fifo case asserts before it starts the game.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public enum Bad { LoneSurrogateKey, InvalidUtf8Key, Folder, Fifo, FolderGivenOnTheCommandLine }

    [Theory]
    [InlineData(Bad.LoneSurrogateKey, "a key is not valid Unicode text")]
    [InlineData(Bad.InvalidUtf8Key, "a key is not valid Unicode text")]
    [InlineData(Bad.Folder, "cannot be read: it is a folder, not a file")]
    [InlineData(Bad.Fifo, "cannot be read: it is not a regular file")]
    [InlineData(Bad.FolderGivenOnTheCommandLine, "cannot be read: it is a folder, not a file")]
    public void A_settings_file_that_is_not_usable_text_stops_the_game_with_one_line_and_code_2(Bad bad, string says)
    {
        Directory.CreateDirectory(dir);
        string settings = Path.Combine(dir, "settings.json");
        var args = new List<string> { "--headless", "--seconds", "1", "--data-dir", dir };
        switch (bad)
        {
            case Bad.LoneSurrogateKey: File.WriteAllText(settings, "{\"\\ud800\":\"x\"}"); break;
            // ASCII encoding cannot produce 0xFF, a byte that UTF-8 never uses, so it is swapped
            // in for byte 1 afterwards.
            case Bad.InvalidUtf8Key: File.WriteAllBytes(settings, Encoding.ASCII.GetBytes("{\"\u0001\":\"x\"}").Select(b => b == 1 ? (byte)0xFF : b).ToArray()); break;
            case Bad.Folder: Directory.CreateDirectory(settings); break;
            // Opening a FIFO for reading normally blocks until a writer comes. The mode is octal
            // 666.
            case Bad.Fifo: Assert.Equal(0, mkfifo(settings, 0x1B6)); break;
            default:
                string elsewhere = Path.Combine(dir, "deploy");
                Directory.CreateDirectory(elsewhere);
                args.AddRange(new[] { "--settings", elsewhere });
                break;
        }
        using var game = TestProcess.Game(args);
        var (code, stdout, stderr) = game.Finish();
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("trelk: Settings file ", lines[0]);
        Assert.Contains(says, lines[0]);
        // .NET reports an uncaught exception with this word, so neither stream may contain it.
        Assert.DoesNotContain("Unhandled", stdout + stderr);
    }
}
