/*
 * Runs GameOptions.Load and Save against real files in a temporary folder. Load reports trouble
 * through the callback it is given, so the tests collect its lines: none means a quiet load, and
 * one means the file was set aside. AssertSetAside holds the checks shared by the bad-file tests
 * and clears what was set aside, so a test can call it twice. Whole sets of options are compared
 * through their serialized text.
 */
using System.Text;
using Platform;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

/// <summary>The options file: what is written comes back, and a bad one is set aside for the defaults.</summary>
public sealed class GameOptionsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-options-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, GameOptions.FileName);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with an empty folder and no
    /// options file.
    /// </summary>
    public GameOptionsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_option_comes_back_as_it_was_kept()
    {
        var lines = new List<string>();
        var o = GameOptions.Load(FilePath, lines.Add);
        o.MasterVolume = 0.7f;
        o.MusicVolume = 0f;
        o.EffectsVolume = 0.3f;
        o.Mute = true;
        o.FullScreen = true;
        o.ColourSafe = true;
        o.Analytics = false;
        // P is the default key for Pause, so Pause moves to K before FullScreen takes P; a file
        // that gives one key to two actions is refused. The slot set to Key.None must come back as
        // None.
        Assert.True(o.Keys.TryBind(InputAction.Pause, 0, Key.K, out _));
        Assert.True(o.Keys.TryBind(InputAction.FullScreen, 1, Key.P, out _));
        Assert.True(o.Keys.TryBind(InputAction.Action, 1, Key.None, out _));
        // The -1200 checks that a negative position is kept, as for a window on a screen left of
        // the main one.
        o.Window = new WindowPlace(600, 1000, -1200, 40, true);
        using (var log = new GameLog { WriteToConsole = false }) Assert.True(o.Save(log));
        // No temporary file may stay beside the options after a successful save.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var back = GameOptions.Load(FilePath, lines.Add);
        Assert.Empty(lines);
        // Covers the options not checked by name below, and as text a difference can be read in
        // the failure message.
        Assert.Equal(Encoding.UTF8.GetString(o.Serialize()), Encoding.UTF8.GetString(back.Serialize()));
        Assert.Equal(Key.K, back.Keys.Get(InputAction.Pause, 0));
        Assert.Equal(Key.None, back.Keys.Get(InputAction.Action, 1));
        Assert.Equal(new WindowPlace(600, 1000, -1200, 40, true), back.Window);
        Assert.False(back.Analytics);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_silently_and_a_newer_games_option_is_let_be()
    {
        var lines = new List<string>();
        var o = GameOptions.Load(FilePath, lines.Add);
        Assert.Empty(lines);
        Assert.True(o.Analytics);
        Assert.Equal(Key.P, o.Keys.Get(InputAction.Pause, 0));
        // The unknown top-level "hdr" is passed over without a log line, unlike an unknown action
        // inside "keys", which spoils the whole file.
        File.WriteAllText(FilePath, """{ "mute": true, "hdr": 3, "keys": { "pause": ["F"] } }""");
        o = GameOptions.Load(FilePath, lines.Add);
        Assert.Empty(lines);
        Assert.True(o.Mute);
        Assert.Equal(Key.F, o.Keys.Get(InputAction.Pause, 0));
        Assert.Equal(Key.Space, o.Keys.Get(InputAction.Action, 0)); // an action the file leaves out keeps its keys
    }

    /// <summary>
    /// Pairs the text of a file with a fragment its log line must contain. One bad entry is enough
    /// to reject everything: the tests expect full defaults, not the remaining good values.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json at all", "not valid JSON" },
        { "[1, 2]", "not a JSON object" },
        { """{ "master_volume": 2 }""", "\"master_volume\" is not a volume" },
        { """{ "mute": "yes" }""", "\"mute\" is not true or false" },
        { """{ "keys": { "action": ["Space"], "pause": ["Space"] } }""", "already used for Action" },
        { """{ "keys": { "pause": ["Escape"] } }""", "Escape quits the game" },
        { """{ "keys": { "jump": ["J"] } }""", "unknown action \"jump\"" },
        { """{ "keys": { "pause": ["5"] } }""", "a key that is not one" },
        { """{ "window": { "width": 10, "height": 900 } }""", "bad \"width\"" },
        { """{ "window": { "x": 10 } }""", "lacks its width or height" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_with_one_log_line_and_the_defaults_are_used(string text, string problem)
    {
        File.WriteAllText(FilePath, text);
        AssertSetAside(problem);
    }

    [Fact]
    public void A_file_that_is_not_text_or_not_a_file_is_set_aside_too()
    {
        File.WriteAllBytes(FilePath, new byte[] { 0x7B, 0xFF, 0xFE, 0x7D });
        AssertSetAside("not valid UTF-8");
        // The first check has shown that the bad file was moved away, so the path is free for a
        // folder of the same name.
        Directory.CreateDirectory(FilePath);
        AssertSetAside("a folder");
    }

    [Fact]
    public void Options_are_not_written_through_a_link_in_the_files_place()
    {
        string target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        // Loaded before the link is made, so only Save meets it. Save must return false and log
        // the reason, and the unchanged target shows that nothing was written through the link.
        var o = GameOptions.Load(FilePath, _ => { });
        File.CreateSymbolicLink(FilePath, target);
        using var log = new GameLog { WriteToConsole = false };
        Assert.False(o.Save(log));
        Assert.Contains(log.Lines, l => l.StartsWith($"Options could not be saved to {FilePath}: it is a symbolic link", StringComparison.Ordinal));
        Assert.Equal("keep me", File.ReadAllText(target));
    }

    /// <summary>
    /// Loads whatever stands at FilePath and expects one log line, default options and the entry
    /// renamed within the same folder.
    /// </summary>
    private void AssertSetAside(string problem)
    {
        var lines = new List<string>();
        var o = GameOptions.Load(FilePath, lines.Add);
        var line = Assert.Single(lines);
        Assert.StartsWith($"Options file {FilePath} could not be read: ", line);
        Assert.Contains(problem, line);
        Assert.Contains("started with the default options", line);
        // Both kinds are tested because the entry set aside may have been a file or a folder.
        Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath));
        Assert.NotEmpty(Directory.GetFileSystemEntries(dir, GameOptions.FileName + ".unreadable-*"));
        Assert.Equal(Encoding.UTF8.GetString(new GameOptions().Serialize()), Encoding.UTF8.GetString(o.Serialize()));
        // Clears the renamed entries so that a second call in the same test cannot pass its check
        // on what the first one left.
        foreach (var aside in Directory.GetFileSystemEntries(dir, GameOptions.FileName + ".unreadable-*"))
            if (Directory.Exists(aside)) Directory.Delete(aside, true); else File.Delete(aside);
    }
}
