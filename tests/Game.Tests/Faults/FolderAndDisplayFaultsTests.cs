using System.Text.Json;

namespace Trelk.Tests.Faults;

/// <summary>The real game on a data folder it cannot write, and losing its display during play.</summary>
[Trait("Category", "Faults")]
public sealed class FolderAndDisplayFaultsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The game on <see cref="dir"/> bound read-only onto itself, in a mount namespace of its own
    /// (unshare; as root or in a user namespace), so nothing outside the test sees the mount.
    /// </summary>
    private TestProcess GameOnReadOnlyFolder(params string[] args) => TestProcess.Start("unshare",
        new[] { "--map-root-user", "--mount", "sh", "-c",
            "mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" \"$0\" && exec dotnet \"$@\"",
            dir, WindowSmokeTests.GameDll, "--data-dir", dir }.Concat(args));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // a folder an earlier run wrote: its lock file and progress are there
    public void A_read_only_data_folder_is_played_and_said_once_and_the_game_exits_0(bool used)
    {
        Directory.CreateDirectory(dir);
        if (used)
        {
            using var earlier = TestProcess.Game(new[] { "--headless", "--seconds", "1", "--data-dir", dir, "--level", "4" });
            Assert.Equal(0, earlier.Finish().Code);
        }
        var before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray();

        using var game = GameOnReadOnlyFolder("--headless", "--seconds", "90", "--autoplay");
        var (code, stdout, stderr) = game.Finish();
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Matches("^trelk: the data folder .* cannot be written to \\(.*\\); the game plays, but its progress is not saved$", lines[0]);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("Progress could not be saved", StringComparison.Ordinal));
        // It played: from the stored level (index 3 or 0, as the boot logs it) the bot won on to the next.
        var log = stdout.Split('\n');
        int at = Array.IndexOf(log, used ? "3" : "0");
        Assert.True(at >= 0, stdout);
        Assert.Contains(used ? "4" : "1", log[at..]);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    private static int FreeDisplay()
    {
        for (int n = 140; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }

    [XvfbFact]
    public void Losing_the_display_during_play_saves_progress_says_so_in_one_line_and_exits_3()
    {
        int display = FreeDisplay();
        using var server = TestProcess.Start("Xvfb", new[] { $":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists($"/tmp/.X11-unix/X{display}") && DateTime.UtcNow < until) Thread.Sleep(50);

        using var game = TestProcess.Game(new[] { "--data-dir", dir, "--mute", "--level", "3", "--seconds", "60" },
            psi => psi.Environment["DISPLAY"] = $":{display}");
        until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Out.Contains("Set user properties.") && !game.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.False(game.HasExited, game.Err);
        Thread.Sleep(1500);
        server.KillGroup();

        var (code, _, stderr) = game.Finish(30);
        Assert.Equal(3, code);
        Assert.Equal(new[] { "trelk: " + GameApp.DisplayLost }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "progress.json")));
        Assert.Equal(2, progress.RootElement.GetProperty("level").GetInt32());
        Assert.EndsWith("Display lost: the connection to the X server broke; progress saved, the game ends",
            File.ReadAllLines(Path.Combine(dir, "game.log"))[^1]);
    }
}
