namespace Trelk.Tests.Appearance;

/// <summary>The real window played with real key events and no pointer at all.</summary>
public sealed class DesktopPlayTests : DesktopScript
{
    [NeedsFact("xvfb-run", "xauth", "openbox", "xdotool")]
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
}
