using System.Diagnostics;

namespace Trelk.Tests.Shell;

/// <summary>The real game process meeting a hostile environment: odd displays, closed output, signals.</summary>
public class ProcessExitTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static ProcessStartInfo Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(WindowSmokeTests.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        TestConfig.Apply(psi);
        return psi;
    }

    private static (int Code, string Out, string Err) Finish(Process p)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(":97", null)]          // no server there
    [InlineData("not a display!", null)]
    [InlineData(null, "wayland-0")]    // Wayland alone: the window needs X
    public void A_display_that_cannot_be_opened_gives_one_line_and_exit_code_3(string? display, string? wayland)
    {
        var psi = Game("--data-dir", dir, "--seconds", "1", "--mute");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (wayland is not null) psi.Environment["WAYLAND_DISPLAY"] = wayland;
        var (code, stdout, stderr) = Finish(Process.Start(psi)!);
        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("trelk: no display", stderr);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_the_game_starts()
    {
        var (code, _, stderr) = Finish(Process.Start(Game("--data-dir", dir, "--screenshot", Path.Combine(dir, "no", "such", "x.png")))!);
        Assert.Equal(2, code);
        Assert.Contains("option --screenshot: the folder", stderr);
    }

    [Fact]
    public void A_closed_standard_output_does_not_stop_the_game_and_the_log_file_keeps_the_record()
    {
        // The shell's ">&-": the game's stdout is closed before it starts.
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --seconds 1 --data-dir \"$1\" >&-");
        psi.ArgumentList.Add(WindowSmokeTests.GameDll);
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains("English", File.ReadAllText(Path.Combine(dir, "game.log")));
    }

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_polite_signal_ends_the_game_cleanly_with_progress_saved(string signal, int expected)
    {
        using var p = Process.Start(Game("--headless", "--data-dir", dir, "--level", "3"))!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string progress = Path.Combine(dir, "progress.json");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(progress) && DateTime.UtcNow < until) Thread.Sleep(50);
        Thread.Sleep(300);
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!)
            kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the game did not stop");
        Assert.Equal(expected, p.ExitCode);
        Assert.Contains("\"level\": 2", File.ReadAllText(progress));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_refuses_with_exit_code_4()
    {
        using var first = Process.Start(Game("--headless", "--data-dir", dir))!;
        first.OutputDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(Path.Combine(dir, "progress.json")) && DateTime.UtcNow < until) Thread.Sleep(50);
            var (code, _, stderr) = Finish(Process.Start(Game("--headless", "--data-dir", dir, "--seconds", "1"))!);
            Assert.Equal(4, code);
            Assert.Contains("is in use by another running copy", stderr);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // The lock goes with the process, even a killed one.
        Assert.Equal(0, Finish(Process.Start(Game("--headless", "--data-dir", dir, "--seconds", "1"))!).Code);
    }
}
