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

    [Fact]
    public void A_small_disk_that_fills_during_play_and_frees_again_keeps_the_progress_saved_and_the_log_going()
    {
        Directory.CreateDirectory(dir);
        string outside = Path.Combine(dir, "seen");
        Directory.CreateDirectory(outside);
        // A 64 KiB disk of its own (tmpfs, in a mount namespace), filled to the last byte a few seconds
        // into the bot's play and freed again; what is on it is copied out before the mount goes.
        string script = string.Join('\n',
            "set -e",
            "disk=\"$0/disk\"; mkdir -p \"$disk\"",
            "mount -t tmpfs -o size=64k tmpfs \"$disk\"",
            "dotnet \"$1\" --headless --autoplay --seed 3 --data-dir \"$disk/d\" > \"$0/seen/out.txt\" & game=$!",
            "sleep 3",
            "dd if=/dev/zero of=\"$disk/fill\" bs=1k count=256 2>/dev/null || true",
            "sleep 4",
            "rm \"$disk/fill\"",
            "date -u +%Y-%m-%dT%H:%M:%S.000Z > \"$0/seen/freed.txt\"",
            "sleep 8",
            "kill -TERM $game; wait $game || true",
            "cp -r \"$disk/d/.\" \"$0/seen/\"");
        using var run = TestProcess.Start("unshare", new[] { "--map-root-user", "--mount", "sh", "-c", script, dir, WindowSmokeTests.GameDll });
        var (code, _, err) = run.Finish(90);
        Assert.True(code == 0, err);

        string freed = File.ReadAllText(Path.Combine(outside, "freed.txt")).Trim();
        var log = File.ReadAllLines(Path.Combine(outside, "game.log"));
        // Whole, stamped lines only; and lines written after the disk had room again.
        Assert.All(log, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \S", l));
        Assert.Contains(log, l => string.CompareOrdinal(l[..24], freed) > 0);
        // Every failed save was followed by a good one.
        var stdout = File.ReadAllLines(Path.Combine(outside, "out.txt"));
        int lastFailed = Array.FindLastIndex(stdout, l => l.StartsWith("Progress could not be saved", StringComparison.Ordinal));
        int lastSaved = Array.FindLastIndex(stdout, l => l.StartsWith("Progress saved again", StringComparison.Ordinal));
        Assert.True(lastFailed < lastSaved || lastFailed < 0, "progress was not saved again after the disk freed");
        using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(outside, "progress.json")));
        Assert.True(progress.RootElement.TryGetProperty("level", out _));
    }

    // A display number is free when no lock names it, or when the server that locked it is gone:
    // the test kills its own server, so its lock and socket are left behind unless cleared.
    private static int FreeDisplay()
    {
        for (int n = 140; n < 400; n++)
        {
            string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(lockFile))
            {
                if (!IsStale(lockFile)) continue;
                ClearDisplay(n);
            }
            if (!File.Exists(socket)) return n;
        }
        throw new InvalidOperationException("no free X display number");
    }

    private static bool IsStale(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && pid > 0 && !Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void ClearDisplay(int n)
    {
        try
        {
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [NeedsFact("Xvfb")]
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
        ClearDisplay(display);

        var (code, _, stderr) = game.Finish(30);
        Assert.Equal(3, code);
        Assert.Equal(new[] { "trelk: " + GameApp.DisplayLost }, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "progress.json")));
        Assert.Equal(2, progress.RootElement.GetProperty("level").GetInt32());
        Assert.EndsWith("Display lost: the connection to the X server broke; progress saved, the game ends",
            File.ReadAllLines(Path.Combine(dir, "game.log"))[^1]);
    }
}
