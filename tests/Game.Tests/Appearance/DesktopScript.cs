namespace Trelk.Tests.Appearance;

/// <summary>
/// A shell script played against the real window under a window manager, in an X server of its own,
/// so that test classes built on it run side by side.
/// </summary>
public abstract class DesktopScript : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected (int Code, string Out, string Err) RunScript(params string[] lines)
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
        return WindowSmokeTests.Run(Prerequisites.Tool("xvfb-run"), new[] { "-a", "-s", "-screen 0 1280x1200x24", "sh", "-c", script });
    }
}
