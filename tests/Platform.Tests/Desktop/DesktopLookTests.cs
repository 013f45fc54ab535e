/*
 * Checks three things the desktop host writes: log lines about missing fonts, raylib's own trace
 * messages passed on to the game log, and the frame log used for benchmarks. Each test works in a
 * temporary folder made by the constructor and removed by Dispose, which xUnit calls around each
 * test. The tests also change state shared by the whole process, the console writer and an
 * environment variable, and put it back in finally blocks.
 */
using Platform.Hosting.Desktop;
using Raylib_cs;

namespace Platform.Tests.Desktop;

/// <summary>What the window host says in the log about its fonts and raylib, and its frame log for benchmarks.</summary>
public sealed class DesktopLookTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trelk-look-" + Guid.NewGuid().ToString("N"));

    public DesktopLookTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Missing_font_files_are_named_in_one_log_line_each_and_the_built_in_font_stands_in()
    {
        using var log = new GameLog { WriteToConsole = false };
        string regular = Path.Combine(dir, "none-regular.ttf"), bold = Path.Combine(dir, "none-bold.ttf");
        // Creating the painter and disposing of it is enough to get the log lines; nothing is
        // drawn.
        using (new RaylibUiPainter(log, new UiFontFiles(regular, bold))) { }
        Assert.Equal(new[] { $"UI font {regular} not found; using the built-in font", $"Bold UI font {bold} not found; using the regular face" }, log.Lines);

        // With no font files at all there is one line, and no second one about the bold face.
        using var none = new GameLog { WriteToConsole = false };
        using (new RaylibUiPainter(none, null)) { }
        Assert.Equal(new[] { "No UI font given; using the built-in font" }, none.Lines);
    }

    [Fact]
    public void Raylib_warnings_reach_the_log_file_and_not_the_console_and_its_information_lines_nowhere()
    {
        string path = Path.Combine(dir, "game.log");
        var console = new StringWriter();
        var before = Console.Out;
        // The log is closed at the end of this block, before its file is read back.
        using (var log = new GameLog())
        {
            log.OpenFile(path);
            // The log was created with its console output left at the default, so the captured
            // writer shows whether raylib's lines are kept off the console all the same.
            Console.SetOut(console);
            try
            {
                RaylibTrace.Install(log);
                Raylib.TraceLog(TraceLogLevel.Info, "an information line");
                Raylib.TraceLog(TraceLogLevel.Warning, "a warning line");
                Raylib.TraceLog(TraceLogLevel.Error, "an error line");
            }
            finally
            {
                Console.SetOut(before);
            }
        }
        Assert.Equal(new[] { "raylib WARNING: a warning line", "raylib ERROR: an error line" }, Core.GameLogTests.Texts(path));
        Assert.DoesNotContain("raylib", console.ToString());
    }

    [Fact]
    public void The_frame_log_keeps_every_frame_in_order_and_reads_back_what_it_wrote()
    {
        string path = Path.Combine(dir, "frames.txt");
        Environment.SetEnvironmentVariable(FrameLog.Variable, path);
        FrameLog? frames;
        // The variable is needed only while the frame log is created. Clearing it in finally keeps
        // other tests from starting a log, and the next call must then return null.
        try { frames = FrameLog.FromEnvironment(); }
        finally { Environment.SetEnvironmentVariable(FrameLog.Variable, null); }
        Assert.NotNull(frames);
        Assert.Null(FrameLog.FromEnvironment());

        // More than its first buffer holds.
        const int count = 70_000;
        // Start times rise by 16.667 ms, the second value cycles from 3.25 to 9.25, and the last
        // two rise by one every 10,000 frames. Frame 69,999 therefore holds 9.25, 6 and 7.
        for (int i = 0; i < count; i++) frames.Add(i * 16.667, 3.25 + i % 7, i / 10_000, 1 + i / 10_000);
        Assert.True(frames.Save(out string? problem), problem);
        var back = FrameLog.Read(path);
        Assert.Equal(count, back.Count);
        Assert.Equal(new FrameLog.Frame(0, 3.25, 0, 1), back[0]);
        // The expected start, 1166673.333, has three decimals, so the value read back is rounded
        // to three before the exact comparison.
        Assert.Equal(new FrameLog.Frame(69_999 * 16.667, 3.25 + 69_999 % 7, 6, 7), back[^1] with { StartMs = Math.Round(back[^1].StartMs, 3) });
        Assert.True(back.Zip(back.Skip(1)).All(p => p.First.StartMs < p.Second.StartMs));
    }
}
