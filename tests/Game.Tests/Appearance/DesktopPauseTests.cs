/*
 * Plays the real game through one shell script: screenshots taken across a pause are compared by
 * their count of differing pixels, then the window is resized, quit and started again to read its
 * size.
 */
namespace Trelk.Tests.Appearance;

/// <summary>The real window's pause and the size it comes back at, with real key events.</summary>
public sealed class DesktopPauseTests : DesktopScript
{
    [NeedsFact("xvfb-run", "xauth", "openbox", "xdotool", "import")]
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
        // RunScript ends its script with exit 0 whatever the steps returned, so the results are
        // read from the echoed words.
        Assert.True(code == 0, err);
        // Two pictures taken 3 seconds apart during the pause must not differ in a single pixel.
        Assert.Contains("still 0", stdout);
        Assert.DoesNotContain("moved 0", stdout);
        Assert.Contains("quit 0", stdout);
        // Both starts use the same data and config folders, so the second window can come back at
        // the size the first one was given.
        Assert.Contains("size 600x1000", stdout);
    }
}
