/*
 * Checks the key-value store that keeps progress in a JSON file: what survives a reopen, how a
 * save replaces the file, and what happens to content that cannot be read. Tests write through one
 * store and read through a newly opened one or straight from disk, so memory cannot hide a failed
 * save. Bad files are planted before opening, and must then turn up under an .unreadable- name
 * with their content intact.
 */
namespace Platform.Tests.Core;

public class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "progress.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each call builds a new store from what is on disk, so calling it again acts as a restart of
    /// the game. Pass a log to inspect the messages; otherwise a silent one is used.
    /// </summary>
    private KeyValueStore Open(GameLog? log = null)
    {
        Directory.CreateDirectory(dir);
        return new KeyValueStore(FilePath, log ?? new GameLog { WriteToConsole = false });
    }

    [Fact]
    public void Values_survive_a_reopen_with_exact_case_sensitive_keys()
    {
        var s = Open();
        s.SetInt("level", 3);
        s.SetInt("Level", 5);
        s.SetString("rate", "false");
        s.Save();
        var again = Open();
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(5, again.GetInt("Level"));
        Assert.Equal("false", again.GetString("rate"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Equal(1, again.GetInt("missing", 1));
        // A deletion, like a set, reaches the file only through Save.
        again.DeleteKey("Level");
        again.Save();
        Assert.False(Open().HasKey("Level"));
        string json = File.ReadAllText(FilePath);
        Assert.Contains("\"level\": 3", json);
        Assert.Contains("\"rate\": \"false\"", json);
    }

    /// <summary>
    /// The cases are JSON cut short, an array where an object is needed, a number that is not
    /// whole, and bytes that are not JSON. A single bad value such as 2.5 condemns the whole file;
    /// the store does not keep the rest.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 2, ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"level\": 2.5 }")]
    [InlineData("\u0000\u0001garbage")]
    public void An_unreadable_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var log = new GameLog { WriteToConsole = false };
        var s = Open(log);
        Assert.Empty(s.Keys);
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(dir, "progress.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(log.Lines, l => l.StartsWith("Progress file ") && l.Contains("moved it to"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var s = Open();
        for (int i = 0; i < 50; i++)
        {
            s.SetInt("count", i);
            s.Save();
            // Every version on disk parses: the rename swaps whole files.
            Assert.Equal(i, Open().GetInt("count"));
        }
        // A save writes to the .tmp name first and then renames it over the real file, which uses
        // the temporary up.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_engine_saves_at_the_end_of_a_frame_that_changed_the_store()
    {
        Directory.CreateDirectory(dir);
        using var host = TestEngine.Create(dataDir: dir);
        host.Engine.Scenes.Register(0, "s", _ => { });
        host.Engine.LoadSceneNow(0);
        host.Engine.Store.SetInt("coin", 7);
        // SetInt changes only memory. The file appears during the next step, without a call to
        // Save.
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Contains("\"coin\": 7", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The string names the case in a failure message. FF and FE never occur in valid UTF-8, D800
    /// is half of a surrogate pair, and the last case is one byte longer than DefaultMaxBytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadContents => new()
    {
        { "invalid UTF-8", "{ \"rate\": \""u8.ToArray().Concat(new byte[] { 0xFF, 0xFE }).Concat("\" }"u8.ToArray()).ToArray() },
        { "lone surrogate escape", "{ \"rate\": \"\\ud800\" }"u8.ToArray() },
        { "empty file", Array.Empty<byte>() },
        { "over the size cap", Enumerable.Repeat((byte)' ', (int)DataFile.DefaultMaxBytes + 1).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadContents))]
    public void Content_that_cannot_be_read_is_set_aside_like_a_torn_file(string what, byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(FilePath, content);
        var log = new GameLog { WriteToConsole = false };
        var s = Open(log);
        Assert.Empty(s.Keys);
        var aside = Directory.GetFiles(dir, "progress.json.unreadable-*");
        Assert.True(aside.Length == 1, what);
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Single(log.Lines, l => l.StartsWith("Progress file "));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        Directory.CreateDirectory(dir);
        // EF BB BF is the UTF-8 byte order mark; it is skipped, and the file is neither refused
        // nor moved.
        File.WriteAllBytes(FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{ \"level\": 4 }"u8.ToArray()).ToArray());
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    [NeedsFact("Linux")]
    public async Task Special_files_are_never_read_a_link_to_dev_zero_and_a_fifo()
    {
        Directory.CreateDirectory(dir);
        // Reading /dev/zero never reaches an end, so the store has to look at the kind of file
        // before it reads.
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var log = new GameLog { WriteToConsole = false };
        Assert.Empty(Open(log).Keys);
        Assert.Contains(log.Lines, l => l.Contains("not a regular file"));

        File.Delete(Directory.GetFiles(dir, "progress.json.unreadable-*")[0]);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", FilePath)) mk.WaitForExit();
        // Opening a fifo to read blocks until a writer comes, and none does here. The open runs on
        // a task with a time limit so that a regression fails the test instead of hanging it.
        var task = Task.Run(() => Open(new GameLog { WriteToConsole = false }));
        var store = await task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Two_bad_files_set_aside_in_the_same_second_both_survive()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "first");
        Open();
        // The first file was moved away by Open, so this writes a new one. A name built from the
        // second alone would clash when the next Open sets it aside.
        File.WriteAllText(FilePath, "second");
        Open();
        // The contents are sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(dir, "progress.json.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_reader_of_the_old_file_keeps_the_old_content_across_a_save()
    {
        var s = Open();
        s.SetInt("count", 1);
        s.Save();
        // Sharing delete access lets the save replace the file on Windows while this handle is
        // open. The handle stays with the old file, so it reads count 1 while the path already
        // gives 2.
        using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        s.SetInt("count", 2);
        s.Save();
        using var text = new StreamReader(reader);
        Assert.Contains("\"count\": 1", text.ReadToEnd());
        Assert.Contains("\"count\": 2", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_and_its_recovery_once()
    {
        var log = new GameLog { WriteToConsole = false };
        var s = Open(log);
        // A folder where the file should be: every save fails until it goes.
        Directory.CreateDirectory(FilePath + ".tmp");
        for (int i = 0; i < 200; i++)
        {
            s.SetInt("count", i);
            s.Save();
        }
        Assert.True(s.SaveFailing);
        Assert.Single(log.Lines, l => l.StartsWith("Progress could not be saved"));
        Directory.Delete(FilePath + ".tmp");
        // Flush writes what memory still holds without a new change, so the last value set, 199,
        // reaches the disk, and the recovery is logged once.
        s.Flush();
        Assert.False(s.SaveFailing);
        Assert.Single(log.Lines, l => l.StartsWith("Progress saved again"));
        Assert.Contains("\"count\": 199", File.ReadAllText(FilePath));
    }
}
