using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Hosting;
using Platform.Hosting.Desktop;
using Raylib_cs;
using Trelk;
using Trelk.Services;
using Trelk.Shell;

namespace Bench;

/// <summary>
/// One real level scene with its autoplay bot playing, as a player sees it, in the window.
/// <code>
/// level N                 real frames against bare redraws, interleaved in blocks (540 × 960, unpaced)
/// level N --game          the game itself from the level's first frame for 10 s, unpaced
///   --paced               at the game's frame rate instead (the pacing as a player gets it)
///   --size WxH            another window size
///   --seconds S           another length
///   --cold-code           without compiling the code in the background first, as the game does
/// level N --headless      the simulated frame only (no window)
/// --full-detail           every part at full detail and nothing culled (the renderer before)
/// </code>
/// A bare redraw draws the last real frame's opaque, outline and see-through lists and repaints its
/// HUD calls with the same renderer and painter, and nothing else: no engine frame, no scene walk,
/// no UI tree. When the bot ends the level, the same level is loaded again, so every measured frame
/// is a frame of level N.
/// </summary>
public static class LevelBench
{
    private const int WarmupFrames = 300;
    private const int Blocks = 30;
    private const int BlockFrames = 30;
    private const float GameSeconds = 10f;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || level < 1 || level > GameScenes.LevelCount)
            return Usage();
        var flags = args.Skip(2).ToList();
        bool headless = Take(flags, "--headless"), game = Take(flags, "--game"), paced = Take(flags, "--paced"), full = Take(flags, "--full-detail"), coldCode = Take(flags, "--cold-code");
        int width = 540, height = 960;
        float seconds = GameSeconds;
        if (TakeValue(flags, "--size") is { } size && !DesktopHostOptions.TryParseSize(size, out width, out height)) return Usage();
        if (TakeValue(flags, "--seconds") is { } s && (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0)) return Usage();
        float skip = 0f;
        if (TakeValue(flags, "--skip") is { } k && (!float.TryParse(k, NumberStyles.Float, CultureInfo.InvariantCulture, out skip) || skip < 0)) return Usage();
        if (flags.Count > 0 || (paced && !game)) return Usage();

        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (headless) return Headless(level, dataDir, skip);
            if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);
            return game ? Game(level, dataDir, width, height, paced, seconds, full, !coldCode) : Interleaved(level, dataDir, width, height, full, skip);
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static int Usage()
    {
        Console.WriteLine($"usage: Bench level N [--headless | --game [--paced] [--seconds S] [--cold-code]] [--size WxH] [--full-detail] [--skip S]   (N from 1 to {GameScenes.LevelCount}; S seconds of play simulated first, for a level with an intro)");
        return 2;
    }

    private static bool Take(List<string> flags, string flag) => flags.Remove(flag);

    private static string? TakeValue(List<string> flags, string flag)
    {
        int i = flags.IndexOf(flag);
        if (i < 0 || i + 1 >= flags.Count) return null;
        string v = flags[i + 1];
        flags.RemoveRange(i, 2);
        return v;
    }

    private static Engine NewEngine(int level, string dataDir, bool headless)
    {
        // No ads: the figures are the level's own.
        var argv = new List<string> { "--autoplay", "--mute", "--seed", "1", "--level", level.ToString(CultureInfo.InvariantCulture) };
        if (headless) argv.Add("--headless");
        if (!CommandLine.TryParse(argv, out var options, out string error)) throw new InvalidOperationException(error);
        Directory.CreateDirectory(dataDir);
        var engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults with { AdFillRate = 0 }, logToConsole: false);
        GameApp.Boot(engine, options);
        return engine;
    }

    /// <summary>Back to level N whenever the bot has played on to another scene.</summary>
    private static int KeepLevel(Engine engine, int level, int reloads)
    {
        int scene = engine.Scenes.ActiveSceneIndex;
        if (scene == level || scene == GameScenes.Boot && engine.Scenes.LoadCount <= 1) return reloads;
        engine.Store.SetInt(ProgressKeys.Level, level - 1);
        engine.Scenes.LoadScene(level);
        return reloads + 1;
    }

    /// <summary>
    /// Plays the first seconds at 60 frames a second without measuring them, so a level whose play
    /// starts after an intro is measured in play (an unpaced run covers only a few seconds of game time).
    /// </summary>
    private static void SkipAhead(Engine engine, int level, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            engine.Frame(1f / 60f);
            KeepLevel(engine, level, 0);
        }
    }

    private static int Headless(int level, string dataDir, float skip)
    {
        using var host = new HeadlessHost(NewEngine(level, dataDir, headless: true));
        SkipAhead(host.Engine, level, skip);
        int reloads = 0;
        for (int i = 0; i < WarmupFrames; i++) { host.Step(); reloads = KeepLevel(host.Engine, level, reloads); }
        var times = new double[Blocks * BlockFrames];
        int gc0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            reloads = KeepLevel(host.Engine, level, reloads);
        }
        Percentiles($"level {level} {GameScenes.LevelName(level)}, headless simulated frame", times);
        Console.WriteLine($"  gen-0 collections: {GC.CollectionCount(0) - gc0}, level reloaded {reloads} times");
        return 0;
    }

    private static DesktopHost OpenHost(Engine engine, int width, int height, bool unpaced, bool fullDetail)
    {
        var host = new DesktopHost(engine, new DesktopHostOptions { Unpaced = unpaced, WindowWidth = width, WindowHeight = height, TransitionCover = GameApp.SceneCover });
        host.Open();
        // A window larger than the screen is shrunk to fit it: say so, or the figures are of another size.
        if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
            Console.WriteLine($"  note: the window is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, not {width}x{height}: the screen is smaller (xvfb-run -s \"-screen 0 1200x2000x24\" holds 1080x1920)");
        host.Renderer!.LevelsOfDetail = !fullDetail;
        host.Renderer.Culling = !fullDetail;
        return host;
    }

    /// <summary>Blocks of real frames and of bare redraws of the last real frame, taking turns.</summary>
    private static int Interleaved(int level, string dataDir, int width, int height, bool fullDetail, float skip)
    {
        var engine = NewEngine(level, dataDir, headless: false);
        using var host = OpenHost(engine, width, height, unpaced: true, fullDetail);
        SkipAhead(engine, level, skip);
        int reloads = 0;
        for (int i = 0; i < WarmupFrames; i++) { host.RunFrame(); reloads = KeepLevel(engine, level, reloads); }

        int n = Blocks * BlockFrames;
        var real = new double[n];
        var bare = new double[n];
        var tris = new double[n];
        var calls = new double[n];
        var hudCalls = new double[n];
        var painting = new RecordedPainting(host.Painter!);
        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        for (int b = 0, k = 0; b < Blocks; b++)
        {
            for (int i = 0; i < BlockFrames; i++)
            {
                sw.Restart();
                host.RunFrame();
                real[k + i] = sw.Elapsed.TotalMilliseconds;
                tris[k + i] = host.Renderer!.LastTriangles;
                calls[k + i] = host.Renderer.LastDrawCalls;
                reloads = KeepLevel(engine, level, reloads);
            }
            // The frame just drawn, frozen: its lists and its HUD's painter calls.
            var frozen = new SceneRenderer.Frozen(host.Renderer!);
            painting.Clear();
            engine.Ui.Paint(painting);
            for (int i = 0; i < BlockFrames; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                frozen.Draw();
                var view = host.View;
                host.Painter!.Begin(view);
                Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
                painting.PaintOn(host.Painter);
                host.Painter.End();
                Raylib.EndScissorMode();
                Raylib.EndDrawing();
                bare[k + i] = sw.Elapsed.TotalMilliseconds;
                hudCalls[k + i] = painting.Count;
            }
            k += BlockFrames;
        }
        int gen0 = GC.CollectionCount(0) - gc0;
        string name = $"level {level} {GameScenes.LevelName(level)} at {width}x{height}{(fullDetail ? ", full detail" : "")}";
        Console.WriteLine($"{name}: {Blocks} blocks of {BlockFrames} real frames and {BlockFrames} bare redraws, taking turns, after {WarmupFrames} frames of warm-up");
        double r = Percentiles("  real frame", real);
        double br = Percentiles("  bare redraw", bare);
        Console.WriteLine($"  ratio of medians, real to bare: {r / br:0.00}x");
        Console.WriteLine($"  triangles a frame: median {Median(tris):0}, max {Max(tris):0}; 3D draw calls median {Median(calls):0}; HUD painter calls median {Median(hudCalls):0}");
        Console.WriteLine($"  gen-0 collections: {gen0}, level reloaded {reloads} times");
        return 0;
    }

    /// <summary>The game itself from the level's first frame, paced or not; frame to frame times as presented.</summary>
    private static int Game(int level, string dataDir, int width, int height, bool paced, float seconds, bool fullDetail, bool warm)
    {
        var startup = Stopwatch.StartNew();
        DesktopHost.PrepareProcess();
        var warming = warm ? GameApp.WarmCode() : null;
        var engine = NewEngine(level, dataDir, headless: false);
        var opening = Stopwatch.StartNew();
        using var host = OpenHost(engine, width, height, unpaced: !paced, fullDetail);
        double windowMs = opening.Elapsed.TotalMilliseconds;
        double openMs = host.OpenDrawingMs;
        double loadMs = 0;
        for (var f = Stopwatch.StartNew(); engine.Scenes.ActiveSceneIndex != level; f.Restart())
        {
            if (!host.RunFrame()) return 1;
            loadMs = f.Elapsed.TotalMilliseconds; // the frame that builds the level's scene
        }
        double shownMs = startup.Elapsed.TotalMilliseconds;
        bool warmedBeforeShown = warming is { IsCompleted: true };
        var times = new List<double>(4096);
        var shown = new List<double>(4096);
        var tris = new List<double>(4096);
        long lastShown = host.LastShownAt;
        var sw = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        int gc0 = GC.CollectionCount(0), reloads = 0;
        var simulate = new List<double>(); var draw = new List<double>(); var present = new List<double>();
        while (sw.Elapsed.TotalSeconds < seconds && host.RunFrame())
        {
            long now = Stopwatch.GetTimestamp();
            times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            long handed = host.LastShownAt;
            shown.Add((handed - lastShown) * 1000.0 / Stopwatch.Frequency);
            lastShown = handed;
            tris.Add(host.Renderer!.LastTriangles);
            simulate.Add(host.LastSimulateMs);
            draw.Add(host.LastDrawMs);
            present.Add(host.LastPresentMs);
            last = now;
            reloads = KeepLevel(engine, level, reloads);
        }
        double wall = sw.Elapsed.TotalSeconds;
        var (againMs, drawMs, nextMs) = warming is null ? (0.0, 0.0, 0.0) : LoadWarm(host, engine, level, warming);
        var t = times.ToArray();
        var first = t.Take(5).ToArray();
        Console.WriteLine($"level {level} {GameScenes.LevelName(level)}, the game {(paced ? $"paced at {engine.Time.TargetFrameRate} fps" : "unpaced")} at {width}x{height}{(fullDetail ? ", full detail" : "")}, first {seconds:0.#} s of the level");
        Console.WriteLine($"  {t.Length / wall:0.0} frames a second ({t.Length} frames in {wall:0.00} s)");
        Percentiles("  frame to frame, as the loop returns", t);
        Percentiles("  frame to frame, as handed over to be shown", shown.ToArray());
        Console.WriteLine($"  where a frame goes (medians): simulating {Median([.. simulate]):0.00} ms, sending the picture {Median([.. draw]):0.00} ms, rasterising what is left and showing it {Median([.. present]):0.00} ms");
        Console.WriteLine($"  the frame that loads the level {loadMs:0.0} ms; its first frames: {string.Join(", ", first.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture)))} ms");
        Console.WriteLine($"  start-up: window opened in {windowMs:0} ms (renderer and fonts {openMs:0} ms), level shown {shownMs:0} ms after start"
            + (warming is null ? ", code not warmed" : $", code warming {(warmedBeforeShown ? "done" : "still running")} when the level showed ({warming.Result} methods)"));
        if (warming is not null)
            Console.WriteLine($"  loaded again once the code is compiled: closed, built and shown in {againMs:0.0} ms (closing {engine.Scenes.LastUnloadMs:0.0} and building {engine.Scenes.LastBuildMs:0.0}, each in a frame of its own behind the cover; drawing its first picture {drawMs:0.0}), its first frame {nextMs:0.0} ms");
        Console.WriteLine($"  triangles a frame: median {Median(tris.ToArray()):0}, max {Max(tris.ToArray()):0}; gen-0 collections {GC.CollectionCount(0) - gc0}, reloads {reloads}");
        return 0;
    }

    /// <summary>
    /// Loads the level once more when the background compiling is done: what a load costs with the
    /// code compiled. Behind the level change's cover the old scene is closed and the new one built
    /// in frames of their own: the time runs from the close to the first frame that shows the new scene.
    /// </summary>
    private static (double Load, double Draw, double Next) LoadWarm(DesktopHost host, Engine engine, int level, Task<int> warming)
    {
        warming.Wait();
        engine.Store.SetInt(ProgressKeys.Level, level - 1);
        engine.Scenes.LoadScene(level);
        int loads = engine.Scenes.LoadCount;
        // The frame that asks, and the old scene's fade: the load proper starts with the close.
        while (host.Transition.Current is not (SceneTransition.Phase.Close or SceneTransition.Phase.Build) && engine.Scenes.LoadCount == loads)
            if (!host.RunFrame()) return (0, 0, 0);
        var f = Stopwatch.StartNew();
        while (engine.Scenes.LoadCount == loads)
            if (!host.RunFrame()) return (0, 0, 0);
        if (host.Transition.Active) host.RunFrame(); // the first picture of the new scene
        double draw = host.LastDrawMs;
        double load = f.Elapsed.TotalMilliseconds;
        while (host.Transition.Active) host.RunFrame();
        f.Restart();
        host.RunFrame(); // the level's first frame
        return (load, draw, f.Elapsed.TotalMilliseconds);
    }

    /// <summary>Prints median, p95, p99 and max (sorts a copy); returns the median.</summary>
    private static double Percentiles(string what, double[] times)
    {
        var s = (double[])times.Clone();
        Array.Sort(s);
        Console.WriteLine($"{what}: median {Program.At(s, 0.5):0.00} ms, p95 {Program.At(s, 0.95):0.00} ms, p99 {Program.At(s, 0.99):0.00} ms, max {s[^1]:0.00} ms");
        return Program.At(s, 0.5);
    }

    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return Program.At(s, 0.5);
    }

    private static double Max(double[] v) => v.Length == 0 ? 0 : v.Max();
}
