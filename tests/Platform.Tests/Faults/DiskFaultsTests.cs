/*
 * Puts the key-value store, the game log and the analytics queue on real files in a temporary
 * folder, and makes the disk fail under them. Links to /dev/full stand where a file is to be
 * written, and removing the link gives the room back. Each test then reads both the files and the
 * log's in-memory lines, since the two may differ while writes fail. The folder is deleted after
 * each test.
 */
using System.Text.Json;
using Platform.Analytics;

namespace Platform.Tests.Faults;

/// <summary>
/// Saving and logging on a disk that fills and frees, and queue files that are not files. A full disk
/// is a link to /dev/full, which answers every write with "No space left on device".
/// </summary>
[Trait("Category", "Faults")]
public sealed class DiskFaultsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("disk-faults-").FullName;
    private readonly GameLog log = new() { WriteToConsole = false };

    public void Dispose()
    {
        // The log goes first, so that it no longer holds a file in the folder being deleted.
        log.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a named pipe at a path; it returns 0 on success. Like /dev/full, it ties these tests
    /// to a Unix system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void FullDiskAt(string path) => File.CreateSymbolicLink(path, "/dev/full");

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Returned with whatever offset it was given, so the log has to convert to UTC itself.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Every_save_point_tries_again_and_the_first_after_room_returns_saves()
    {
        string path = Path.Combine(dir, "progress.json");
        var store = new KeyValueStore(path, log);
        // The store writes to this temporary name before the real file, so a link here fails the
        // save while progress.json stays absent.
        FullDiskAt(path + ".tmp");
        store.SetInt("level", 1);
        store.Save();
        Assert.True(store.SaveFailing);
        Assert.False(File.Exists(path));

        // Frames without a change wait out the pause: nothing touches the disk (the link would go).
        FullDiskAt(path + ".tmp");
        // The link could only be made a second time because the failed save had removed the first
        // one. Its survival through these calls shows that none of them tried to write.
        for (int i = 0; i < 100; i++) store.Save();
        Assert.True(File.Exists(path + ".tmp"), "a frame without a change tried to save");

        store.SetInt("level", 2);   // a save point while the disk is still full
        store.Save();
        Assert.True(store.SaveFailing);
        // The failed save above took the link away again, so nothing blocks the temporary file
        // now.
        store.SetInt("level", 3);   // room is back: the next save point saves
        store.Save();
        Assert.False(store.SaveFailing);
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("level").GetInt32());
        // Two saves failed, yet the failure is logged once; the message belongs to the change of
        // state, not to each try.
        Assert.Single(log.Lines, l => l.StartsWith("Progress could not be saved") && l.Contains("No space left on device"));
        Assert.Single(log.Lines, l => l.StartsWith("Progress saved again"));
    }

    [Fact]
    public void The_log_drops_whole_lines_on_a_full_disk_and_says_how_many_once_it_writes_again()
    {
        string path = Path.Combine(dir, "game.log");
        FullDiskAt(path);
        log.OpenFile(path);
        log.Write("first");
        log.Write("second");
        log.Write("third");
        // This removes the link, not the device. The log has to open the path anew to create a
        // plain file for the next line.
        File.Delete(path);          // room is back
        log.Write("back");
        log.Write("and on");

        var lines = Core.GameLogTests.Texts(path);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^3 log lines could not be written to this file \(No space left on device.*\) and are missing here$", lines[0]);
        Assert.Equal(new[] { "back", "and on" }, lines[1..]);
        // The lines tests read are the texts as written.
        Assert.Equal(new[] { "first", "second", "third", "back", "and on" }, log.Lines);
    }

    [Fact]
    public void Each_file_line_starts_with_its_utc_time_and_a_torn_line_left_by_a_crash_is_cut()
    {
        string path = Path.Combine(dir, "game.log");
        // The second line has no line end, which marks it as torn; opening the file must cut it
        // and keep the first.
        File.WriteAllText(path, "2026-12-25T20:41:06.000Z whole\n2026-12-25T20:41:06.500Z tor");
        // 21:41:07.123 at one hour ahead of UTC must come out as 20:41:07.123Z.
        log.Clock = new FixedClock(new DateTimeOffset(2026, 12, 25, 21, 41, 7, 123, TimeSpan.FromHours(1)));
        log.OpenFile(path);
        log.Write("Level 3 started");
        // The line break becomes a space, so one write stays one line in the file and in memory.
        log.Write("two\nlines");
        Assert.Equal(new[]
        {
            "2026-12-25T20:41:06.000Z whole",
            "2026-12-25T20:41:07.123Z Level 3 started",
            "2026-12-25T20:41:07.123Z two lines",
        }, File.ReadAllLines(path));
        Assert.Equal(new[] { "Level 3 started", "two lines" }, log.Lines);
    }

    [Fact]
    public void A_log_line_is_one_write_so_a_kill_leaves_whole_lines()
    {
        string path = Path.Combine(dir, "game.log");
        log.OpenFile(path);
        string big = new('x', 10_000); // longer than any stream buffer
        log.Write(big);
        // Nothing waits in a buffer: another reader (a restart after kill -9) sees the whole line now.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(fs).ReadToEnd();
        // The space is the one between the time stamp and the text; the line end proves that the
        // line is complete.
        Assert.EndsWith(" " + big + "\n", text);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Special { Folder, LinkToFile, DanglingLink, Fifo }

    [Theory]
    [InlineData(Special.Folder)]
    [InlineData(Special.LinkToFile)]
    [InlineData(Special.DanglingLink)]
    [InlineData(Special.Fifo)]
    public void A_queue_file_that_is_not_a_plain_file_is_set_aside_and_a_new_queue_started(Special kind)
    {
        string folder = Path.Combine(dir, "analytics");
        string events = Path.Combine(folder, "events.jsonl");
        string elsewhere = Path.Combine(dir, "elsewhere.txt");
        Directory.CreateDirectory(folder);
        switch (kind)
        {
            case Special.Folder: Directory.CreateDirectory(events); break;
            case Special.LinkToFile:
                File.WriteAllText(elsewhere, "not the game's\n");
                File.CreateSymbolicLink(events, elsewhere);
                break;
            case Special.DanglingLink: File.CreateSymbolicLink(events, Path.Combine(dir, "gone")); break;
            default:
                // Opening a pipe can block until the other end is opened, so the client has to
                // look at the kind of file before it opens it.
                Assert.Equal(0, mkfifo(events, 0x1B6));
                break;
        }
        // The client is closed before the queue is read back.
        using (var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir, Log = log }))
            client.LogEvent("e");

        Assert.Null(DataFile.NotAPlainFile(events));
        var line = File.ReadAllLines(events).Single();
        Assert.Equal("e", JsonDocument.Parse(line).RootElement.GetProperty("name").GetString());
        // The search lists folders, links and pipes as well as files, so it finds each kind that
        // was moved.
        Assert.Single(Directory.GetFileSystemEntries(folder, "events.jsonl.unreadable-*"));
        Assert.Single(log.Lines, l => l.Contains("is not a regular file") && l.Contains("moved it to"));
        // The link itself is moved; the file it points to must be neither written to nor renamed.
        if (kind == Special.LinkToFile) Assert.Equal("not the game's\n", File.ReadAllText(elsewhere));
    }
}
