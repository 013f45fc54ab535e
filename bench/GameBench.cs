using System.Diagnostics;
using System.Globalization;
using Platform.Hosting.Desktop;
using Trelk;
using Trelk.Services;

namespace Bench;

/// <summary>
/// The whole game as a player meets it: the window at 540 × 960, paced to its frame rate, the
/// autoplay bot going round the seven levels with the ads and prompts as shipped, for a stretch of
/// real time (15 minutes unless --seconds S). Per level: the frame time (start to start, what the
/// player sees) as median, p95, p99 and slowest after the first second of each visit, the slowest
/// frame of those first seconds (the load), and the work of every frame (input, simulation and
/// drawing, without the wait); then the memory at the end.
/// </summary>
public static class GameBench
{
    private const double DefaultSeconds = 15 * 60;
    private const double SettleMs = 1000;

    private sealed class LevelFrames
    {
        public readonly List<double> Frames = new(1 << 16);
        public readonly List<double> Work = new(1 << 16);
        public double SlowestSettling;
        public int Visits;
    }

    public static int Run(string[] args)
    {
        double seconds = DefaultSeconds;
        int at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && (at + 1 >= args.Length
                        || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0))
        {
            Console.WriteLine("usage: Bench game [--seconds S]   (S seconds of real time, 900 by default)");
            return 2;
        }
        if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);

        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-bench-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
            if (!CommandLine.TryParse(new[] { "--autoplay", "--mute", "--seed", "1", "--windowed", "540x960" }, out var options, out string error))
                throw new InvalidOperationException(error);
            using var engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults, logToConsole: false);
            var levels = new LevelFrames[GameScenes.LevelCount + 1];
            for (int i = 0; i < levels.Length; i++) levels[i] = new LevelFrames();
            int rounds;
            GameApp.WarmCode(); // as the game does before its window opens
            using (var host = new DesktopHost(engine, new DesktopHostOptions { WindowWidth = 540, WindowHeight = 960 }))
            {
                host.Open();
                GameApp.Boot(engine, options);
                rounds = Play(host, levels, seconds);
                host.Close();
            }
            Print(levels, seconds, rounds);
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Frames until the time is up; returns the rounds of seven levels completed.</summary>
    private static int Play(DesktopHost host, LevelFrames[] levels, double seconds)
    {
        var engine = host.Engine;
        var clock = Stopwatch.StartNew();
        double lastStart = 0, visitStart = 0;
        int scene = engine.Scenes.ActiveSceneIndex, loads = engine.Scenes.LoadCount, rounds = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            // The frame before this one ran from its start to this start: pacing wait included.
            if (lastStart > 0) Record(levels[scene], start - lastStart, start - visitStart);
            lastStart = start;
            if (!host.RunFrame()) break;
            if (engine.Scenes.LoadCount != loads)
            {
                // A frame that loads a scene is the first frame of the next level (its build is in it).
                int next = engine.Scenes.ActiveSceneIndex;
                if (next == 1 && scene == GameScenes.LevelCount) rounds++;
                loads = engine.Scenes.LoadCount;
                scene = next;
                visitStart = start;
                levels[scene].Visits++;
            }
            levels[scene].Work.Add(host.LastSimulateMs + host.LastDrawMs);
        }
        return rounds;
    }

    private static void Record(LevelFrames level, double frameMs, double intoVisitMs)
    {
        if (intoVisitMs < SettleMs) level.SlowestSettling = Math.Max(level.SlowestSettling, frameMs);
        else level.Frames.Add(frameMs);
    }

    private static void Print(LevelFrames[] levels, double seconds, int rounds)
    {
        Console.WriteLine($"the game with its bot, drawn at 540x960 and paced, {seconds:0} s of real time, {rounds} whole rounds");
        Console.WriteLine("level            visits  frames   median     p95     p99  slowest | 1st s slowest | work median  p99 (ms)");
        for (int i = 1; i < levels.Length; i++)
        {
            var l = levels[i];
            if (l.Frames.Count == 0 && l.Visits == 0) continue;
            var f = l.Frames.ToArray();
            var w = l.Work.ToArray();
            Array.Sort(f);
            Array.Sort(w);
            Console.WriteLine(
                $"{i} {GameScenes.LevelName(i),-14} {l.Visits,6} {f.Length,7} {Program.At(f, 0.5),8:0.00} {Program.At(f, 0.95),7:0.00} {Program.At(f, 0.99),7:0.00} {(f.Length > 0 ? f[^1] : 0),8:0.00} |"
                + $" {l.SlowestSettling,13:0.00} | {Program.At(w, 0.5),11:0.00} {Program.At(w, 0.99),5:0.00}");
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"memory at the end: resident {self.WorkingSet64 / 1048576.0:0.0} MiB (peak {self.PeakWorkingSet64 / 1048576.0:0.0} MiB), "
            + $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, gen-0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }
}
