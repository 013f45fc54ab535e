namespace Platform.Tests.Core;

public class StoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "progress.json");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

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
        again.DeleteKey("Level");
        again.Save();
        Assert.False(Open().HasKey("Level"));
        string json = File.ReadAllText(FilePath);
        Assert.Contains("\"level\": 3", json);
        Assert.Contains("\"rate\": \"false\"", json);
    }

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
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Contains("\"coin\": 7", File.ReadAllText(FilePath));
    }
}
