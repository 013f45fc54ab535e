/*
 * Tests that the log file stays bounded by moving a full file aside as game.log.1 and starting a
 * new one. Each test writes to a folder of its own, closes the log by leaving its using block, and
 * then reads the files back. Texts and Text strip the time from each line and check its form on
 * the way.
 */
namespace Platform.Tests.Core;

public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests, and runs at the same time, out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(dir, "game.log");

    public void Dispose()
    {
        // A folder that was never made or is still in use raises an IOException, which mustn't
        // fail a finished test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The lines of a log file without their UTC times, each checked to carry one.</summary>
    internal static string[] Texts(string path) => File.ReadAllLines(path).Select(Text).ToArray();

    internal static string Text(string line)
    {
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", line);
        // The time takes 24 characters up to the Z and a space follows, so the text begins at
        // index 25.
        return line[25..];
    }

    [Fact]
    public void A_long_run_keeps_two_files_of_bounded_size_with_the_newest_lines_in_order()
    {
        const int max = 4096;
        using (var log = new GameLog { WriteToConsole = false, MaxFileBytes = max })
        {
            log.OpenFile(LogPath);
            for (int i = 0; i < 5000; i++) log.Write($"line {i}");
        }
        Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // A file may pass the limit by the line that fills it, hence the 64 spare bytes.
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, max + 64));
        // The aside file and the current one read on without a gap up to the last line.
        var lines = Texts(LogPath + ".1").Concat(Texts(LogPath)).ToArray();
        // Older lines are gone after many changes of file, so the sequence is checked from
        // whichever number survived first up to 4999.
        int first = int.Parse(lines[0]["line ".Length..]);
        Assert.Equal(Enumerable.Range(first, 5000 - first).Select(i => $"line {i}"), lines);
    }

    [Fact]
    public void A_file_already_full_from_an_earlier_run_is_set_aside_at_the_next_line()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(LogPath, new string('x', 5000) + "\n");
        using (var log = new GameLog { WriteToConsole = false, MaxFileBytes = 4096 })
        {
            log.OpenFile(LogPath);
            log.Write("after the restart");
            log.Write("and on");
        }
        // The first line still goes into the full file, and only then is that file set aside; the
        // second line opens the new one.
        Assert.EndsWith("after the restart", File.ReadAllLines(LogPath + ".1")[^1]);
        Assert.Equal(new[] { "and on" }, Texts(LogPath));
    }
}
