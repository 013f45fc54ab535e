using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Hosting;
using Platform.Hosting.Desktop;
using Trelk;
using Trelk.Services;
using Trelk.Shell;

namespace Bench;

/// <summary>
/// One real level scene with its autoplay bot playing, as a player sees it: drawn in the window at
/// 540 × 960, unpaced, for a fixed number of frames after a warm-up; then the bare Raylib loop in
/// the same run, for the ratio. With --headless, the simulated frame only (no window).
/// When the bot ends the level (a stand-in ends in seconds), the same level is loaded again, so
/// every measured frame is a frame of level N.
/// </summary>
public static class LevelBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 900;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || level < 1 || level > GameScenes.LevelCount)
        {
            Console.WriteLine($"usage: Bench level N [--headless] [--skip S]   (N from 1 to {GameScenes.LevelCount}; S seconds of play simulated first)");
            return 2;
        }
        bool headless = args.Skip(2).Contains("--headless");
        int skipAt = Array.IndexOf(args, "--skip");
        float skip = 0f;
        if (skipAt >= 0 && (skipAt + 1 >= args.Length
                            || !float.TryParse(args[skipAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out skip) || skip < 0f))
        {
            Console.WriteLine("option --skip needs a number of seconds (0 or more)");
            return 2;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return headless ? Headless(level, dataDir, skip) : Drawn(level, dataDir, skip);
        }
        finally
        {
            foreach (var dir in new[] { dataDir, dataDir + "-bare" })
                try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Engine NewEngine(int level, string dataDir, bool headless)
    {
        // No ads: the figures are the level's own.
        DeploymentSettings.Current = DeploymentSettings.Defaults with { AdFillRate = 0 };
        var argv = new List<string> { "--autoplay", "--mute", "--seed", "1", "--level", level.ToString(CultureInfo.InvariantCulture) };
        if (headless) argv.Add("--headless");
        if (!CommandLine.TryParse(argv, out var options, out string error)) throw new InvalidOperationException(error);
        Directory.CreateDirectory(dataDir);
        var engine = GameApp.CreateEngine(options, dataDir, logToConsole: false);
        GameApp.Boot(engine, options);
        return engine;
    }

    /// <summary>
    /// Plays the first seconds at 60 frames a second without measuring them, so a level whose play
    /// starts late (after an intro) is measured in play: the drawn loop runs unpaced, and its 900
    /// frames cover only a few seconds of game time.
    /// </summary>
    private static void SkipAhead(Engine engine, int level, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            engine.Frame(1f / 60f);
            KeepLevel(engine, level, 0);
        }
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

    /// <summary>Warm-up, then the measured frames; frame times, gen-0 collections and wall seconds of the measured part.</summary>
    private sealed class Measured
    {
        public readonly double[] Times = new double[MeasuredFrames];
        public int Gen0;
        public double Seconds;
        public int Reloads;

        public Measured(Engine engine, int level, Action frame)
        {
            for (int i = 0; i < WarmupFrames; i++)
            {
                frame();
                Reloads = KeepLevel(engine, level, Reloads);
            }
            var sw = new Stopwatch();
            int gc0 = GC.CollectionCount(0);
            var total = Stopwatch.StartNew();
            for (int i = 0; i < Times.Length; i++)
            {
                sw.Restart();
                frame();
                Times[i] = sw.Elapsed.TotalMilliseconds;
                Reloads = KeepLevel(engine, level, Reloads);
            }
            Seconds = total.Elapsed.TotalSeconds;
            Gen0 = GC.CollectionCount(0) - gc0;
        }

        public double Report(string what)
        {
            var (median, _) = Program.Report(what, Times, null);
            Console.WriteLine($"  gen-0 collections: {Gen0} in {Seconds:0.00} s ({Gen0 / Seconds:0.0} a second), level reloaded {Reloads} times");
            return median;
        }
    }

    private static int Headless(int level, string dataDir, float skip)
    {
        using var host = new HeadlessHost(NewEngine(level, dataDir, headless: true));
        SkipAhead(host.Engine, level, skip);
        new Measured(host.Engine, level, () => host.Step()).Report($"level {level} {GameScenes.LevelName(level)}, headless simulated frame");
        return 0;
    }

    private static int Drawn(int level, string dataDir, float skip)
    {
        if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);
        var engine = NewEngine(level, dataDir, headless: false);
        double median;
        using (var host = new DesktopHost(engine, new DesktopHostOptions { Unpaced = true, WindowWidth = 540, WindowHeight = 960 }))
        {
            host.Open();
            SkipAhead(engine, level, skip);
            var run = new Measured(engine, level, () => host.RunFrame());
            median = run.Report($"level {level} {GameScenes.LevelName(level)}, drawn frame at 540x960 ({host.Renderer!.LastDrawCalls} draw calls)");
            host.Close();
        }
        engine.Dispose();
        // The same level, stepped headless to the same point, its meshes drawn by plain Raylib calls.
        using var still = new HeadlessHost(NewEngine(level, dataDir + "-bare", headless: true));
        SkipAhead(still.Engine, level, skip);
        for (int i = 0; i < WarmupFrames; i++)
        {
            still.Step();
            KeepLevel(still.Engine, level, 0);
        }
        double bare = Baseline.Run(still.Engine, $"level {level} bare Raylib loop");
        Console.WriteLine($"  ratio to the bare Raylib loop: median {median / bare:0.00}x");
        return 0;
    }
}
