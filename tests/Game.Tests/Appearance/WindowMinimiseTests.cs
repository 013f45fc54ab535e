namespace Trelk.Tests.Appearance;

/// <summary>Skips where the virtual display, the window manager or xdotool is missing (a developer machine).</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        foreach (var tool in new[] { "xvfb-run", "openbox", "xdotool" })
            if (WindowSmokeTests.OnPath(tool) is null) { Skip = $"needs {tool} for a real window under a window manager"; return; }
    }
}

/// <summary>The real game window under a window manager: minimised and restored, and keys while the bot plays.</summary>
public sealed class WindowMinimiseTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-minimise-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowManagerFact]
    public void Restoring_the_minimised_window_shows_the_app_open_ad()
    {
        Directory.CreateDirectory(dir);
        // Four minimise-restore rounds; the game quits by itself after its seconds.
        string script = string.Join('\n',
            "openbox >/dev/null 2>&1 & wm=$!",
            "sleep 0.5",
            $"dotnet '{WindowSmokeTests.GameDll}' --data-dir '{dir}' --mute --seconds 14 & game=$!",
            "w=$(timeout 30 xdotool search --sync --name '^Trelk$' | head -1)",
            "sleep 3",
            "for i in 1 2 3 4; do xdotool windowminimize $w; sleep 0.8; xdotool windowactivate $w; sleep 1; done",
            "wait $game; code=$?",
            "kill $wm",
            "exit $code");
        var (code, _, err) = WindowSmokeTests.Run(WindowSmokeTests.XvfbRun()!, WindowSmokeTests.XvfbArgs().Concat(new[] { "sh", "-c", script }));
        Assert.True(code == 0, $"exit code {code}: {err}");
        var log = File.ReadAllLines(Path.Combine(dir, "game.log"));
        // One ad shows at the first return and stays until it is closed; the later returns add none.
        Assert.Single(log, l => l.EndsWith("Displayed app open ad", StringComparison.Ordinal));
    }

    [WindowManagerFact]
    public void Escape_quits_while_the_autoplay_bot_plays()
    {
        Directory.CreateDirectory(dir);
        // Left alone the game would play for two minutes.
        string script = string.Join('\n',
            "openbox >/dev/null 2>&1 & wm=$!",
            "sleep 0.5",
            $"dotnet '{WindowSmokeTests.GameDll}' --data-dir '{dir}' --mute --autoplay --seconds 120 & game=$!",
            "w=$(timeout 30 xdotool search --sync --name '^Trelk$' | head -1)",
            "sleep 3",
            "xdotool windowfocus --sync $w; xdotool keydown Escape; sleep 0.15; xdotool keyup Escape",
            "( sleep 20; kill $game 2>/dev/null ) & guard=$!",
            "wait $game; code=$?",
            "kill $guard $wm 2>/dev/null",
            "exit $code");
        var (code, _, err) = WindowSmokeTests.Run(WindowSmokeTests.XvfbRun()!, WindowSmokeTests.XvfbArgs().Concat(new[] { "sh", "-c", script }));
        // A kill by the guard (the key never reached the game) exits with 143.
        Assert.True(code == 0, $"exit code {code}: {err}");
    }
}
