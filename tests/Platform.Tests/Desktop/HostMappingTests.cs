/*
 * Checks the small translations between the desktop and the game: window size to picture area,
 * pointer position, keyboard keys, window size text and web addresses handed to an external
 * opener. Most tests are plain tables or round trips. The last one starts a real shell script as
 * the opener and reads back the arguments it was given.
 */
using System.Numerics;
using Platform.Hosting.Desktop;
using Raylib_cs;

namespace Platform.Tests.Desktop;

public class HostMappingTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // exact portrait
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // too tall: bars top and bottom
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1, 1, 0, 0, 1, 1)]               // degenerate window never gives an empty picture
    public void The_picture_keeps_nine_by_sixteen_centred(int ww, int wh, int x, int y, int w, int h)
    {
        // The tighter side sets the size. For 1920 by 1080 the height does: 1080 * 9 / 16 = 607.5
        // becomes 608, and (1920 - 608) / 2 = 656 is left on each side.
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(ww, wh));
    }

    [Fact]
    public void The_pointer_maps_into_the_picture_and_back()
    {
        var box = Letterbox.Fit(1920, 1080);
        // The picture begins at x = 656, so window x 666 is 10. The result is in pixels of the
        // picture, not scaled to another size.
        var game = box.ToGame(new Vector2(656 + 10, 20));
        Assert.Equal(new Vector2(10, 20), game);
        Assert.Equal(new Vector2(666, 20), box.ToWindow(game));
        // Points over a bar are not clamped: 100 lies left of 656 and comes out negative, so
        // callers can tell it from a point inside.
        Assert.True(box.ToGame(new Vector2(100, 500)).X < 0); // over the left bar
    }

    /// <summary>
    /// The set proves that no two game keys share a raylib key, which the way back needs to give a
    /// single answer.
    /// </summary>
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var seen = new HashSet<KeyboardKey>();
        foreach (var key in InputState.AllKeys)
        {
            var rk = KeyMap.ToRaylib(key);
            Assert.NotEqual(KeyboardKey.Null, rk);
            Assert.True(seen.Add(rk), $"{key} shares {rk}");
        }
        Assert.Equal(KeyboardKey.Null, KeyMap.ToRaylib(Key.None));
        Assert.Equal(KeyboardKey.Q, KeyMap.ToRaylib(Key.Q));
        Assert.Equal(KeyboardKey.Seven, KeyMap.ToRaylib(Key.Digit7));
        Assert.Equal(KeyboardKey.F11, KeyMap.ToRaylib(Key.F11));
        foreach (var key in InputState.AllKeys) Assert.Equal(key, KeyMap.FromRaylib(KeyMap.ToRaylib(key)));
        // A raylib key with no game key maps to None rather than to some neighbour.
        Assert.Equal(Key.None, KeyMap.FromRaylib(KeyboardKey.KpMultiply));
    }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData("540", false, 0, 0)]
    [InlineData("0x0", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    public void Window_sizes_parse(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopHostOptions.TryParseSize(text, out int pw, out int ph));
        // The sizes count only when parsing succeeds, so they are not compared for refused text.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// Both a program that cannot be started and an empty address end in false, not in an
    /// exception.
    /// </summary>
    [Fact]
    public void A_missing_opener_reports_failure_without_throwing()
    {
        var services = new DesktopServices { Opener = "/nonexistent/opener" };
        Assert.False(services.OpenUrl("https://example.com"));
        Assert.False(services.OpenUrl(""));
    }

    [NeedsFact("Linux")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_checked_address_reaches_the_opener_as_one_argument_and_others_never_reach_it()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        string script = Path.Combine(dir, "opener.sh");
        string output = Path.Combine(dir, "args.txt");
        // The script writes the number of its arguments and then the first one, each followed by a
        // bar, so an address split in two would show as a count other than 1.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|' \"$#\" \"$1\" > '{output}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var services = new DesktopServices { Opener = script };
        // An address with a space, two schemes that are not web addresses, and text that a program
        // could take for an option. The output file must not appear for them.
        foreach (var refused in new[] { "https://example.com/a b", "file:///etc/passwd", "javascript:alert(1)", "-h" })
            Assert.False(services.OpenUrl(refused), refused);
        Assert.False(File.Exists(output));
        // The characters &, $( ) and ; would mean something to a shell. Arriving unchanged, they
        // show that the address was passed directly as one argument.
        const string url = "https://example.com/a?x=1&y=$(touch%20/tmp/no);";
        Assert.True(services.OpenUrl(url));
        // The opener runs as a process of its own, so the file is awaited for up to two seconds.
        // The redirection creates it before printf fills it, hence the short pause before reading.
        for (int i = 0; i < 100 && !File.Exists(output); i++) Thread.Sleep(20);
        Thread.Sleep(50);
        Assert.Equal($"1|{url}|", File.ReadAllText(output));
    }
}
