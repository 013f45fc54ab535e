/*
 * Starts the game as a child process and judges it only from outside, by its exit code, its output
 * streams and the files in its data folder. The codes checked are 0 for a normal end, 2 for a
 * refused option, 3 for no display, 4 for a data folder in use, and 128 plus the number for a
 * signal. Tests that need a running game wait for progress.json to appear before they act on it.
 */
namespace Trelk.Tests.Shell;

/// <summary>The real game process meeting a hostile environment: odd displays, closed output, signals.</summary>
public class ProcessExitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static TestProcess Game(params string[] args) => TestProcess.Game(args);

    [Theory]
    [InlineData(":97", null)]          // no server there
    [InlineData("not a display!", null)]
    [InlineData(null, "wayland-0")]    // Wayland alone: the window needs X
    public void A_display_that_cannot_be_opened_gives_one_line_and_exit_code_3(string? display, string? wayland)
    {
        using var game = TestProcess.Game(new[] { "--data-dir", dir, "--seconds", "1", "--mute" }, psi =>
        {
            // Both variables are cleared first, so the child cannot inherit a working display from
            // the machine that runs the tests. A null case value leaves its variable unset.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) psi.Environment["DISPLAY"] = display;
            if (wayland is not null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        });
        var (code, stdout, stderr) = game.Finish();
        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the final newline from counting as a second line, while a
        // stack trace would still fail.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("trelk: no display", stderr);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_the_game_starts()
    {
        using var game = Game("--data-dir", dir, "--screenshot", Path.Combine(dir, "no", "such", "x.png"));
        var (code, _, stderr) = game.Finish();
        Assert.Equal(2, code);
        Assert.Contains("option --screenshot: the folder", stderr);
    }

    [Fact]
    public void A_closed_standard_output_does_not_stop_the_game_and_the_log_file_keeps_the_record()
    {
        // The shell's ">&-": the game's stdout is closed before it starts.
        using var p = TestProcess.Shell("exec dotnet \"$0\" --headless --seconds 1 --data-dir \"$1\" >&-", WindowSmokeTests.GameDll, dir);
        var (code, _, err) = p.Finish();
        Assert.True(code == 0, err);
        Assert.Contains("English", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    /// <summary>
    /// The expected codes are 128 plus the signal number: 128 + 15 = 143 and 128 + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(15, 143)] // SIGTERM
    [InlineData(2, 130)]  // SIGINT
    public void A_polite_signal_ends_the_game_cleanly_with_progress_saved(int signal, int expected)
    {
        using var p = Game("--headless", "--data-dir", dir, "--level", "3");
        string progress = Path.Combine(dir, "progress.json");
        // If the file never appears, the loop gives up after 30 seconds and the asserts below
        // report the failure.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(progress) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(300);
        p.Signal(signal);
        Assert.Equal(expected, p.Finish(30).Code);
        // The option counts levels from 1 and the store from 0, so --level 3 is kept as 2.
        Assert.Contains("\"level\": 2", File.ReadAllText(progress));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_refuses_with_exit_code_4()
    {
        // Without --seconds the first copy keeps running until this block disposes it, so it holds
        // the folder for as long as the second one tries.
        using (var first = Game("--headless", "--data-dir", dir))
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(Path.Combine(dir, "progress.json")) && DateTime.UtcNow < until) Thread.Sleep(50);
            using var second = Game("--headless", "--data-dir", dir, "--seconds", "1");
            var (code, _, stderr) = second.Finish();
            Assert.Equal(4, code);
            Assert.Contains("is in use by another running copy", stderr);
        }
        // The lock goes with the process, even a killed one.
        using var third = Game("--headless", "--data-dir", dir, "--seconds", "1");
        Assert.Equal(0, third.Finish().Code);
    }
}
