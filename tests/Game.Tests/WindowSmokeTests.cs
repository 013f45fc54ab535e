using System.Diagnostics;
using Raylib_cs;

namespace Trelk.Tests;

/// <summary>
/// Skips where xvfb-run is missing (a developer machine), with the reason; never on CI (CI=true),
/// where the test then runs and fails for the missing tool.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowSmokeTests.XvfbRun() is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "needs xvfb-run (Debian package xvfb) for a virtual display";
    }
}

/// <summary>The real game process: in a virtual display it draws a picture; without one it says so.</summary>
public class WindowSmokeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-window-" + Guid.NewGuid().ToString("N"));
    internal static string GameDll => Path.Combine(AppContext.BaseDirectory, "Trelk.dll");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    internal static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, bool withoutDisplay = false)
    {
        using var p = TestProcess.Start(file, args, psi =>
        {
            if (!withoutDisplay) return;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        return p.Finish(120);
    }

    internal static string? XvfbRun() => OnPath("xvfb-run");

    /// <summary>
    /// xvfb-run's arguments for a display of its own at 1280 × 1024: the search for a free display
    /// starts at a random number, so tests (and other programs) starting displays at once do not
    /// pick the same one.
    /// </summary>
    internal static string[] XvfbArgs() =>
        ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24"];

    /// <summary>The full path of a tool on the PATH, or null when it is not there.</summary>
    internal static string? OnPath(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }

    [XvfbFact]
    public void In_a_virtual_display_the_game_draws_its_first_level_and_writes_the_screenshot()
    {
        // CI installs xvfb (.ci/run); it never skips this test, so a missing tool fails there.
        var xvfb = XvfbRun();
        Assert.NotNull(xvfb);
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        var (code, _, err) = Run(xvfb, XvfbArgs().Concat(new[]
        {
            "dotnet", GameDll,
            "--seconds", "3", "--screenshot", shot, "--data-dir", dir, "--mute", "--level", "1",
        }));
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y += 8)
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            // A blank or single-colour frame has a handful; a drawn scene with its HUD has many.
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the picture looks blank");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_code_3()
    {
        Directory.CreateDirectory(dir);
        var (code, stdout, stderr) = Run("dotnet", new[] { GameDll, "--data-dir", dir }, withoutDisplay: true);
        Assert.Equal(3, code);
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
    }
}
