namespace Trelk.Tests;

/// <summary>The window's start on an X server: never a crash, whatever the server does.</summary>
public class WindowStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) RunGame(string serverArgs, params string[] gameArgs)
    {
        var xvfb = WindowSmokeTests.XvfbRun();
        Assert.NotNull(xvfb);
        var args = new List<string>
        {
            $"XDG_CONFIG_HOME={Path.Combine(dir, "config")}", xvfb, "-a", "-e", Path.Combine(dir, "xvfb.log"),
            "-s", "-screen 0 1280x1024x24 " + serverArgs, "dotnet", WindowSmokeTests.GameDll,
            "--data-dir", Path.Combine(dir, "data"), "--mute",
        };
        args.AddRange(gameArgs);
        return WindowSmokeTests.Run("env", args);
    }

    [XvfbFact]
    public void The_server_always_has_a_client_of_the_game_until_it_ends_so_it_never_resets_under_the_window()
    {
        // Xvfb resets when its last client leaves; a window opened during the reset found no display
        // and raylib crashed in its GL setup (one start in a few under load).
        var (code, _, err) = RunGame("-audit 4", "--seconds", "1");
        Assert.True(code == 0, $"exit code {code}: {err}");

        var lines = File.ReadAllLines(Path.Combine(dir, "xvfb.log"))
            .Where(l => l.Contains(": client ", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count >= 4, "the server logged no clients:\n" + string.Join('\n', lines));
        int live = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Contains(" connected from", StringComparison.Ordinal)) live++;
            else if (lines[i].EndsWith(" disconnected", StringComparison.Ordinal)) live--;
            if (live == 0 && i < lines.Count - 1)
                Assert.Fail($"the game left the server without clients before the end (line {i + 1}):\n" + string.Join('\n', lines));
        }
        Assert.Equal(0, live);
    }

    [XvfbFact]
    public void On_a_server_without_GL_the_game_says_so_in_one_line_and_exits_with_code_3()
    {
        // The window library finds no GLX there, and raylib carries on regardless.
        var (code, stdout, stderr) = RunGame("-extension GLX", "--seconds", "1");
        Assert.True(code == 3, $"exit code {code}: {stderr}");
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("GLX", File.ReadAllText(Path.Combine(dir, "data", "game.log")));
    }
}
