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
/// drawing, without the wait); then the memory at the end, and where it was before the window
/// closed (the C heap, other anonymous memory, the GL driver's libraries, the runtime's code).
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
        int exeAt = Array.IndexOf(args, "--exe");
        int slowAt = Array.IndexOf(args, "--slow");
        if (slowAt >= 0 && (slowAt + 1 >= args.Length || !double.TryParse(args[slowAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out slowMs)))
        {
            Console.WriteLine("usage: --slow MS   (print the work of every frame that took MS or more)");
            return 2;
        }
        string? exe = exeAt >= 0 && exeAt + 1 < args.Length ? Path.GetFullPath(args[exeAt + 1]) : null;
        if ((at >= 0 && (at + 1 >= args.Length
                         || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds <= 0))
            || (exeAt >= 0 && (exe is null || !File.Exists(exe))))
        {
            Console.WriteLine("usage: Bench game [--seconds S] [--exe PATH] [--slow MS]   (S seconds of real time, 900 by default; PATH a built game: the player build's Trelk, or a Trelk.dll; MS: print what each frame taking MS or more did)");
            return 2;
        }
        if (DesktopHost.MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);

        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-bench-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataDir);
            List<FrameLog.Frame> frames;
            string memory;
            Between.Clear();
            if (exe is null) (frames, memory) = PlayHere(dataDir, seconds);
            else (frames, memory) = PlayBuilt(exe, dataDir, seconds);
            var levels = Summarise(frames, out int rounds);
            Console.WriteLine(exe is null ? "the game in this process" : $"the built game {exe}");
            Print(levels, seconds, rounds);
            Console.WriteLine(memory);
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static double slowMs = double.PositiveInfinity;

    /// <summary>What one frame did, for the breakdown of slow frames.</summary>
    private readonly record struct Parts(double Simulate, double Unload, double Build, double Draw, double Swap, int Gc0, int Gc1, int Gc2, double GcPauseMs, long Jitted, double JitMs, int Scene, int Loads, DateTime At);

    private static readonly string[] GameArgs = { "--autoplay", "--mute", "--seed", "1", "--windowed", "540x960" };

    /// <summary>The game in this process, frames until the time is up.</summary>
    private static (List<FrameLog.Frame>, string) PlayHere(string dataDir, double seconds)
    {
        if (!CommandLine.TryParse(GameArgs, out var options, out string error))
            throw new InvalidOperationException(error);
        using var engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults, logToConsole: false);
        var frames = new List<FrameLog.Frame>(1 << 16);
        // What a slow frame did is kept only when asked for: the lists and the JIT listener would
        // otherwise count in the memory measured here.
        bool slow = !double.IsPositiveInfinity(slowMs);
        var parts = new List<Parts>(slow ? 1 << 16 : 0);
        string breakdown;
        DesktopHost.PrepareProcess();
        using var jitWatch = slow ? new JitWatch() : null;
        var warming = GameApp.WarmCode(); // as the game does before its window opens
        var warmClock = Stopwatch.StartNew();
        warming.ContinueWith(t => Console.WriteLine($"code warmer: {(t.IsFaulted ? "FAILED " + t.Exception!.InnerException : t.Result + " methods")} after {warmClock.Elapsed.TotalSeconds:0.0} s"));
        using (var host = new DesktopHost(engine, new DesktopHostOptions { WindowWidth = 540, WindowHeight = 960, TransitionCover = GameApp.SceneCover }))
        {
            host.Open();
            GameApp.Boot(engine, options);
            var clock = Stopwatch.StartNew();
            int transitionFrames = 0;
            bool wasInTransition = false, fromBoot = false;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                double start = clock.Elapsed.TotalMilliseconds;
                int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                var pause = GC.GetTotalPauseDuration();
                long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                int loadsBefore = engine.Scenes.LoadCount;
                var frameAt = DateTime.UtcNow;
                if (!host.RunFrame()) break;
                bool loaded = engine.Scenes.LoadCount != loadsBefore;
                // The way from the boot scene into the first level is the game's start, counted with that level.
                if (!wasInTransition) fromBoot = loadsBefore <= 1;
                wasInTransition = host.Transition.Active;
                if (host.Transition.Frames != transitionFrames && !fromBoot) Between.Add(frames.Count);
                transitionFrames = host.Transition.Frames;
                frames.Add(new FrameLog.Frame(start, host.LastSimulateMs + host.LastDrawMs, engine.Scenes.ActiveSceneIndex, engine.Scenes.LoadCount));
                if (slow)
                    parts.Add(new Parts(host.LastSimulateMs, loaded ? engine.Scenes.LastUnloadMs : 0, loaded ? engine.Scenes.LastBuildMs : 0, host.LastDrawMs, host.LastSwapMs,
                    GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds,
                    System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds,
                    engine.Scenes.ActiveSceneIndex, engine.Scenes.LoadCount, frameAt));
            }
            if (slow) PrintSlow(frames, parts, jitWatch!);
            breakdown = MemoryBreakdown.Describe(Environment.ProcessId, ownHeap: true);
            host.Close();
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (frames, $"memory at the end: resident {self.WorkingSet64 / 1048576.0:0.0} MiB (peak {self.PeakWorkingSet64 / 1048576.0:0.0} MiB), "
            + $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, gen-0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"
            + Environment.NewLine + "before the window closed, " + breakdown);
    }

    /// <summary>A built game in its own process, with the same options; its window host writes the frames.</summary>
    private static (List<FrameLog.Frame>, string) PlayBuilt(string exe, string dataDir, double seconds)
    {
        string log = Path.Combine(dataDir, "frames.txt");
        bool dll = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll) start.ArgumentList.Add(exe);
        foreach (string a in GameArgs) start.ArgumentList.Add(a);
        foreach (string a in new[] { "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dataDir, "data") })
            start.ArgumentList.Add(a);
        start.Environment[FrameLog.Variable] = log;
        using var game = Process.Start(start) ?? throw new InvalidOperationException($"{exe} could not be started");
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        long rss = 0, peak = 0;
        while (!game.WaitForExit(200))
        {
            // Read while it runs: at the end the process is gone.
            try
            {
                foreach (var line in File.ReadLines($"/proc/{game.Id}/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = KiB(line);
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = KiB(line);
                }
            }
            catch (IOException) { }
        }
        if (game.ExitCode != 0 || !File.Exists(log))
            throw new InvalidOperationException($"{exe} ended with exit code {game.ExitCode} and {(File.Exists(log) ? "a" : "no")} frame log");
        return (FrameLog.Read(log), $"memory near the end: resident {rss / 1024.0:0.0} MiB (peak {peak / 1024.0:0.0} MiB)");
    }

    /// <summary>Every frame that took at least --slow MS, start to start, with what it did and how far into its visit it came.</summary>
    private static void PrintSlow(List<FrameLog.Frame> frames, List<Parts> parts, JitWatch jit)
    {
        Console.WriteLine($"frames taking {slowMs:0.#} ms or more (start to start), with how far into their visit: simulate (unload, build) draw swap | gc0/1/2 pause | jit on the main thread");
        double visitStart = 0;
        int loads = 0;
        for (int i = 0; i + 1 < frames.Count; i++)
        {
            var f = frames[i];
            if (f.Loads != loads) { loads = f.Loads; visitStart = f.StartMs; }
            double ms = frames[i + 1].StartMs - f.StartMs;
            bool between = Between.Contains(i);
            if (ms < slowMs) continue;
            var p = parts[i];
            Console.WriteLine(FormattableString.Invariant(
                $"  {(between ? "between, " : "")}{(p.Scene == 0 ? "Boot" : GameScenes.LevelName(p.Scene)),-12} visit {p.Loads,3} +{f.StartMs - visitStart,6:0} ms frame {ms,6:0.0}: sim {p.Simulate,5:0.0} ({p.Unload:0.0}, {p.Build:0.0}) draw {p.Draw,5:0.0} swap {p.Swap,5:0.0} | gc {p.Gc0}/{p.Gc1}/{p.Gc2} {p.GcPauseMs,4:0.0} ms | jit {p.Jitted,4} {p.JitMs,5:0.0} ms"));
            if (p.Jitted > 0)
                lock (jit.Seen)
                    foreach (var (when, name) in jit.Seen)
                        if (when >= p.At && when < parts[i + 1].At) Console.WriteLine("      jit " + name);
        }
    }

    /// <summary>Methods compiled on the main thread (the process's first), as the runtime reports them.</summary>
    private sealed class JitWatch : System.Diagnostics.Tracing.EventListener
    {
        public readonly List<(DateTime, string)> Seen = new();
        public readonly HashSet<string> Elsewhere = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" && e.EventName != "MethodJittingStarted") return;
            string name = $"{e.Payload?[4]}::{e.Payload?[5]} {e.Payload?[6]}";
            if (e.OSThreadId != Environment.ProcessId) { lock (Elsewhere) Elsewhere.Add(name); return; }
            lock (Seen) Seen.Add((e.TimeStamp.ToUniversalTime(), name + (Elsewhere.Contains(name) ? "   [compiled before on another thread]" : "")));
        }
    }

    private static long KiB(string statusLine) =>
        long.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>Frames of the transitions between levels (the window's fade, the old scene's close, the new one's build), by index.</summary>
    private static readonly HashSet<int> Between = new();
    private static readonly LevelFrames Transitions = new();

    /// <summary>The frames per level; the frame that loads a scene is the first frame of the next level (its build is in it).</summary>
    private static LevelFrames[] Summarise(List<FrameLog.Frame> frames, out int rounds)
    {
        Transitions.Frames.Clear();
        var levels = new LevelFrames[GameScenes.LevelCount + 1];
        for (int i = 0; i < levels.Length; i++) levels[i] = new LevelFrames();
        rounds = 0;
        if (frames.Count == 0) return levels;
        double visitStart = 0;
        int scene = 0, loads = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            // The frame before this one ran from its start to this start: pacing wait included.
            if (i > 0 && Between.Contains(i - 1)) Transitions.Frames.Add(f.StartMs - frames[i - 1].StartMs);
            else if (i > 0) Record(levels[scene], f.StartMs - frames[i - 1].StartMs, f.StartMs - visitStart);
            if (f.Loads != loads)
            {
                if (f.Scene == 1 && scene == GameScenes.LevelCount) rounds++;
                loads = f.Loads;
                scene = f.Scene;
                visitStart = f.StartMs;
                levels[scene].Visits++;
            }
            if (!Between.Contains(i)) levels[scene].Work.Add(f.WorkMs);
        }
        return levels;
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
        if (Transitions.Frames.Count == 0) return;
        var t = Transitions.Frames.ToArray();
        Array.Sort(t);
        Console.WriteLine($"between levels (the fade, and the close and build behind it; the game's start aside): {t.Length} frames, median {Program.At(t, 0.5):0.00}, p99 {Program.At(t, 0.99):0.00}, slowest {t[^1]:0.00} ms");
    }
}
