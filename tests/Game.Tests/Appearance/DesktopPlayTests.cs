namespace Trelk.Tests.Appearance;

/// <summary>The real window under a window manager, played with real key events and no pointer at all.</summary>
public sealed class DesktopPlayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) RunScript(params string[] lines)
    {
        Directory.CreateDirectory(dir);
        string script = string.Join('\n', new[]
        {
            $"export XDG_CONFIG_HOME='{dir}/config'",
            "openbox >/dev/null 2>&1 & wm=$!",
            "sleep 0.5",
            "start() { dotnet '" + WindowSmokeTests.GameDll + $"' --data-dir '{dir}/data' --mute --seconds 60 >/dev/null & game=$!;" +
            " w=$(timeout 30 xdotool search --sync --name '^Trelk$' | head -1); sleep 4; xdotool windowfocus --sync $w; }",
            "key() { xdotool key --window $w \"$1\"; sleep ${2:-1}; }",
        }.Concat(lines).Concat(new[] { "kill $wm 2>/dev/null", "exit 0" }));
        return WindowSmokeTests.Run(WindowSmokeTests.XvfbRun()!, new[] { "-a", "-s", "-screen 0 1280x1200x24", "sh", "-c", script });
    }

    [WindowManagerFact]
    public void Keys_alone_start_the_first_level_pass_its_tutorial_lose_it_and_retry()
    {
        var (code, _, err) = RunScript(
            "start",
            "key Return 1.5",                    // START: the first-time tutorial
            "key Return 1.5",                    // its OK: the run
            "xdotool keydown --window $w w; sleep 9; xdotool keyup --window $w w",  // running while the doll watches
            "for i in 1 2 3 4 5 6 7 8; do key Return 1.5; done",  // the push question, then RETRY
            "kill $game; wait $game");
        Assert.True(code == 0, err);
        var events = Directory.GetFiles(Path.Combine(dir, "data", "analytics"), "*", SearchOption.AllDirectories)
            .SelectMany(File.ReadAllLines);
        Assert.Contains(events, l => l.Contains("\"name\":\"level_fail\"", StringComparison.Ordinal)
                                     && l.Contains("\"Trelk Failed0\"", StringComparison.Ordinal));
    }

    [WindowManagerFact]
    public void P_holds_the_picture_still_and_the_window_comes_back_at_the_size_it_was_left()
    {
        var (code, stdout, err) = RunScript(
            "start",
            "eval $(xdotool getwindowgeometry --shell $w); crop=${WIDTH}x${HEIGHT}+${X}+${Y}",
            "key Return 1.5; key Return 1.5",
            "xdotool keydown --window $w w; sleep 1; key p 1; xdotool keyup --window $w w; sleep 0.5",
            $"import -window root -crop $crop '{dir}/a.png'; sleep 3; import -window root -crop $crop '{dir}/b.png'",
            $"echo \"still $(compare -metric AE '{dir}/a.png' '{dir}/b.png' null: 2>&1)\"",
            "key p 1.5",
            $"import -window root -crop $crop '{dir}/c.png'",
            $"echo \"moved $(compare -metric AE '{dir}/b.png' '{dir}/c.png' null: 2>&1)\"",
            "xdotool windowsize --sync $w 600 1000; sleep 1",
            "xdotool key --window $w Escape; wait $game; echo \"quit $?\"",
            "start",
            "eval $(xdotool getwindowgeometry --shell $w); echo \"size ${WIDTH}x${HEIGHT}\"",
            "kill $game; wait $game");
        Assert.True(code == 0, err);
        Assert.Contains("still 0", stdout);
        Assert.DoesNotContain("moved 0", stdout);
        Assert.Contains("quit 0", stdout);
        Assert.Contains("size 600x1000", stdout);
    }
}
