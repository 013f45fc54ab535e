namespace Trelk.Tests.Appearance;

/// <summary>A session in the real window, recorded with real clicks, keys and a minimise, then replayed headless.</summary>
public sealed class WindowRecordTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-window-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowManagerFact]
    public void A_window_session_replayed_headless_sends_the_same_events_and_logs_the_same_lines()
    {
        string played = Path.Combine(dir, "played"), replayed = Path.Combine(dir, "replayed"), recording = Path.Combine(dir, "session.trelkrec");
        Directory.CreateDirectory(played);
        // Clicks over the start card and the tutorial, the up key held in bursts, and one
        // minimise and restore (the app-open ad shows on the return); the game quits by itself.
        string script = string.Join('\n',
            "openbox >/dev/null 2>&1 & wm=$!",
            "sleep 0.5",
            $"dotnet '{WindowSmokeTests.GameDll}' --data-dir '{played}' --mute --level 1 --seconds 11 --record '{recording}' & game=$!",
            "w=$(timeout 30 xdotool search --sync --name '^Trelk$' | head -1)",
            "sleep 2",
            "xdotool windowfocus --sync $w",
            "for y in 560 620 700 760 820 880; do xdotool mousemove --window $w 270 $y click 1; sleep 0.3; done",
            "for i in 1 2 3; do xdotool keydown Up; sleep 0.7; xdotool keyup Up; sleep 0.4; done",
            "xdotool windowminimize $w; sleep 0.8; xdotool windowactivate $w; sleep 1",
            "xdotool mousemove --window $w 270 480 click 1",
            "wait $game; code=$?",
            "kill $wm",
            "exit $code");
        var (code, _, err) = WindowSmokeTests.Run(WindowSmokeTests.XvfbRun()!, WindowSmokeTests.XvfbArgs().Concat(new[] { "sh", "-c", script }));
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Contains(RunFiles.GameLines(played), l => l.EndsWith("Displayed app open ad", StringComparison.Ordinal)); // the minimise is in the session

        var (replayCode, _, replayErr) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.GameDll, "--replay", recording, "--headless", "--data-dir", replayed });
        Assert.True(replayCode == 0, $"replay exit code {replayCode}: {replayErr}");
        Assert.Equal(RunFiles.Wire(played), RunFiles.Wire(replayed));
        Assert.Equal(RunFiles.GameLines(played), RunFiles.GameLines(replayed));
    }
}
