/*
 * Turns an attempt into one line of text, so that it can be played in another process. Run parses
 * the options and lists the jobs, and RunJobs starts threads that each own a child process and
 * feed it from a shared queue. In the child, Worker reads a job, Play steps a headless engine
 * until LevelProbe or the game's panels show an outcome, and the answer goes back as one line. Run
 * then groups the collected results by level and skill, prints them and hands them to
 * DifficultyChart. The text format must stay the same on both sides.
 */
using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Hosting;
using Trelk;
using Trelk.Levels.Brawl;
using Trelk.Levels.FinalDuel;
using Trelk.Levels.GlassBridge;
using Trelk.Levels.Honeycomb;
using Trelk.Levels.Marbles;
using Trelk.Levels.RedLight;
using Trelk.Levels.TugOfWar;
using Trelk.Services;
using Trelk.Shell;

namespace Bench;

/// <summary>
/// The difficulty curve: every level played headless by the bot at skills 0, 0.25, 0.5, 0.75 and 1,
/// seeds 1 to N, one attempt each from a fresh data folder, in worker processes over the cores.
/// Prints one line per level and skill ("level 3 skill 0.5 wins 7/10 median 48.2 s", the median of
/// the game time from the level's START to its outcome) and draws docs/difficulty.png.
/// </summary>
public static class DifficultyBench
{
    /// <summary>
    /// Results are matched to these values with exact float equality, also after a trip through
    /// text. That holds because a float's default text form parses back to the same value.
    /// </summary>
    public static readonly float[] Skills = { 0f, 0.25f, 0.5f, 0.75f, 1f };

    /// <summary>Game seconds an attempt may take before it counts as undecided (a loss at the limit).</summary>
    public const float AttemptLimit = 300f;
    /// <summary>
    /// Game seconds an attempt may spend before play begins, counted from the engine's start; past
    /// it the attempt ends undecided.
    /// </summary>
    private const float StartLimit = 60f;
    private const string WorkerMode = "difficulty-worker";

    /// <summary>
    /// Returns 0 when the lines and the chart are written, or 2 after a usage message when an
    /// option is unknown, lacks its value or has a bad one.
    /// </summary>
    public static int Run(string[] args)
    {
        int seeds = 20, first = 1, last = GameScenes.LevelCount;
        string chart = Path.Combine(RepoRoot(), "docs", "difficulty.png");
        for (int i = 1; i < args.Length; i++)
        {
            // The bounds test comes first, so an option at the very end with no value fails here
            // instead of reading past the array.
            bool ok = i + 1 < args.Length && args[i] switch
            {
                "--seeds" => int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) && seeds > 0,
                "--levels" => TryLevels(args[i + 1], out first, out last),
                "--chart" => (chart = args[i + 1]).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.WriteLine("usage: Bench difficulty [--seeds N] [--levels A-B] [--chart FILE.png]   (N seeds, 20 by default; levels 1-7)");
                return 2;
            }
            // Skips the value just used; the loop's own step then moves on to the next option.
            i++;
        }

        // One job per combination: a single level at 5 skills and 20 seeds makes 100 jobs.
        var jobs = new List<Job>();
        for (int level = first; level <= last; level++)
            foreach (float skill in Skills)
                for (int seed = 1; seed <= seeds; seed++)
                    jobs.Add(new Job(level, skill, seed));

        var clock = Stopwatch.StartNew();
        var results = RunJobs(jobs);
        var lines = new List<string>();
        for (int level = first; level <= last; level++)
        {
            foreach (float skill in Skills)
            {
                // Results arrive in the order the workers finish, so each group is picked out by
                // value and not by position.
                var mine = results.Where(r => r.Level == level && r.Skill == skill).ToList();
                int wins = mine.Count(r => r.Won);
                // Losses count in the median too, and an undecided attempt enters it as 300
                // seconds.
                var times = mine.Select(r => r.Seconds).Order().ToList();
                // An even count takes the mean of the two middle times: for 10 results, those at
                // indexes 4 and 5. An odd count takes the middle one.
                double median = times.Count == 0 ? 0 : times.Count % 2 == 1
                    ? times[times.Count / 2]
                    : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
                string line = string.Format(CultureInfo.InvariantCulture, "level {0} skill {1} wins {2}/{3} median {4:0.0} s",
                    level, skill, wins, mine.Count, median);
                lines.Add(line);
                Console.WriteLine(line);
            }
        }
        int undecided = results.Count(r => !r.Decided);
        if (undecided > 0) Console.WriteLine($"{undecided} attempts undecided after {AttemptLimit:0} s (counted as losses)");
        Console.WriteLine($"{results.Count} attempts in {clock.Elapsed.TotalSeconds:0} s on {Workers} workers");
        DifficultyChart.Draw(chart, results, first, last, seeds);
        Console.WriteLine($"chart: {chart}");
        return 0;
    }

    /// <summary>
    /// Accepts one level or a range: "3" gives 3 to 3 and "2-5" gives 2 to 5. "5-2", "3-" and
    /// "1-2-3" are refused, as are levels outside 1 to LevelCount.
    /// </summary>
    private static bool TryLevels(string v, out int first, out int last)
    {
        first = last = 0;
        var parts = v.Split('-');
        bool ok = int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first);
        last = first;
        if (parts.Length == 2) ok &= int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last);
        return ok && parts.Length <= 2 && first >= 1 && last <= GameScenes.LevelCount && first <= last;
    }

    /// <summary>
    /// Climbs from the program's own folder to the nearest one holding Trelk.slnx, and falls back
    /// to the current directory when no parent has it.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trelk.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    public readonly record struct Job(int Level, float Skill, int Seed);

    /// <summary>
    /// Seconds runs from the start of play to the outcome. An undecided attempt has Won false and
    /// Seconds equal to AttemptLimit.
    /// </summary>
    public readonly record struct Result(int Level, float Skill, int Seed, bool Won, bool Decided, double Seconds);

    private static int Workers => Math.Max(1, Environment.ProcessorCount);

    // Each worker is a process of its own (the game keeps single objects in statics): it takes one
    // job at a time from its input and answers with one line.
    private static List<Result> RunJobs(List<Job> jobs)
    {
        // The threads share this queue and the results list, and take the gate for every access to
        // either while they run.
        var queue = new Queue<Job>(jobs);
        var results = new List<Result>();
        var gate = new object();
        var threads = new List<Thread>();
        // With fewer jobs than cores, only as many processes start as there are jobs.
        for (int w = 0; w < Math.Min(Workers, jobs.Count); w++)
        {
            var t = new Thread(() =>
            {
                var psi = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
                psi.ArgumentList.Add(WorkerMode);
                using var worker = Process.Start(psi) ?? throw new InvalidOperationException("a worker could not be started");
                // Error output is read and dropped, because a redirected pipe that nobody empties
                // can fill up and block the child.
                worker.ErrorDataReceived += (_, _) => { };
                worker.BeginErrorReadLine();
                while (true)
                {
                    Job job;
                    lock (gate)
                    {
                        // Leaves the while loop, and the lock with it, so this thread goes on to
                        // shut its worker down.
                        if (queue.Count == 0) break;
                        job = queue.Dequeue();
                    }
                    // Both directions use the invariant culture; a local decimal comma would turn
                    // 0.5 into text the other side reads differently.
                    worker.StandardInput.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", job.Level, job.Skill, job.Seed));
                    worker.StandardInput.Flush();
                    string? answer = worker.StandardOutput.ReadLine();
                    // A null answer means the child closed its output, for example by exiting; the
                    // job is then recorded as undecided, so it still counts in the totals.
                    var r = answer is null ? new Result(job.Level, job.Skill, job.Seed, false, false, AttemptLimit) : Parse(answer);
                    lock (gate) results.Add(r);
                }
                // The end of input makes the child's ReadLine return null, which ends its loop;
                // without this the wait below would not return.
                worker.StandardInput.Close();
                worker.WaitForExit();
            })
            { IsBackground = true };
            t.Start();
            threads.Add(t);
        }
        // Once all threads have ended, the list is complete and can be read without the lock.
        foreach (var t in threads) t.Join();
        return results;
    }

    /// <summary>
    /// Reads the fields by position: "3 0.5 7 1 1 48.200" is level 3, skill 0.5, seed 7, won,
    /// decided, 48.2 seconds.
    /// </summary>
    private static Result Parse(string line)
    {
        var f = line.Split(' ');
        var c = CultureInfo.InvariantCulture;
        return new Result(int.Parse(f[0], c), float.Parse(f[1], c), int.Parse(f[2], c), f[3] == "1", f[4] == "1", double.Parse(f[5], c));
    }

    /// <summary>The worker: reads "level skill seed" lines and answers "level skill seed won decided seconds".</summary>
    public static int Worker()
    {
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A line without exactly three fields is passed over and gets no answer.
            if (f.Length != 3) continue;
            var c = CultureInfo.InvariantCulture;
            var job = new Job(int.Parse(f[0], c), float.Parse(f[1], c), int.Parse(f[2], c));
            var r = Play(job);
            Console.WriteLine(string.Format(c, "{0} {1} {2} {3} {4} {5:0.000}", r.Level, r.Skill, r.Seed,
                r.Won ? 1 : 0, r.Decided ? 1 : 0, r.Seconds));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>One attempt at a level: the bot plays it from a fresh data folder until its outcome.</summary>
    public static Result Play(Job job)
    {
        // The random name keeps attempts running at the same time in different workers out of each
        // other's saved data.
        string dir = Path.Combine(Path.GetTempPath(), "trelk-difficulty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string[] argv =
            {
                "--level", job.Level.ToString(CultureInfo.InvariantCulture), "--autoplay",
                "--bot-skill", job.Skill.ToString(CultureInfo.InvariantCulture), "--headless",
                "--seed", job.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir,
            };
            if (!CommandLine.TryParse(argv, out var options, out string error)) throw new ArgumentException(error);
            // Console logging is off because a worker's standard output carries the answers, and
            // the parent parses the next line it reads as one.
            var engine = GameApp.CreateEngine(options, dir, DeploymentSettings.Defaults, rethrowErrors: false, logToConsole: false);
            using var host = new HeadlessHost(engine);
            // The push question is answered as a player would, so it never stands in the way.
            engine.BeforeFrame += e =>
            {
                var push = Platform.Push.PushService.Of(e);
                if (push.PendingPrompt is not null) push.AnswerPrompt(true);
            };
            GameApp.Boot(engine, options);
            var probe = new LevelProbe(engine, job.Level);
            double startedAt = -1, decidedAt = -1;
            while (!engine.QuitRequested)
            {
                host.Step();
                // Game time, not wall time, so the limits and results do not depend on how fast
                // the machine steps frames.
                double now = engine.Time.GameTimeExact;
                // Before play has begun, another active scene only means waiting, up to
                // StartLimit; afterwards it ends the attempt as undecided.
                if (engine.Scenes.ActiveSceneIndex != job.Level)
                {
                    if (startedAt >= 0) break; // left the level without an outcome seen
                    if (now > StartLimit) break;
                    continue;
                }
                if (startedAt < 0)
                {
                    if (probe.Started()) startedAt = now;
                    else if (now > StartLimit) break;
                    continue;
                }
                // The outcome can come before its panel shows, so its first moment is kept and the
                // wait for the panel is not counted.
                if (decidedAt < 0 && probe.Decided()) decidedAt = now;
                var hud = UiManager.instance;
                bool won = hud.IsAlive() && hud.winpanel is { ActiveInHierarchy: true } || probe.WinPrompt();
                bool lost = hud.IsAlive() && hud.losepanel is { ActiveInHierarchy: true };
                if (won || lost)
                {
                    if (decidedAt < 0) decidedAt = now;
                    // If both panels are up in the same frame, the attempt counts as a loss.
                    return new Result(job.Level, job.Skill, job.Seed, won && !lost, true, decidedAt - startedAt);
                }
                if (now - startedAt > AttemptLimit) break;
            }
            return new Result(job.Level, job.Skill, job.Seed, false, false, AttemptLimit);
        }
        finally
        {
            // The host is already disposed here, as its scope is the try block. A failed delete is
            // ignored so that it does not replace the attempt's result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a player sees of a level: when its play began and when it was decided.</summary>
    private sealed class LevelProbe(Engine engine, int level)
    {
        public bool Started() => level switch
        {
            RedLightScene.BuildIndex => Find<PlayerController>() is { GmRun: true },
            BrawlScene.BuildIndex => Find<lvl2playerctr>() is { GmRun: true },
            TugOfWarScene.BuildIndex => Find<Level_3_Conroller>() is { game_run: true },
            GlassBridgeScene.BuildIndex => Find<Level_4_Controller>() is { start_game: true },
            HoneycombScene.BuildIndex => Level_5_timer.instance is { active: true },
            MarblesScene.BuildIndex => UiManager.instance is { startcount: true },
            FinalDuelScene.BuildIndex => Find<endplayerctr>() is { gamerun: true },
            _ => false,
        };

        /// <summary>
        /// Asked only after Started has been true. That is why a stopped game_run, or a honeycomb
        /// timer that is inactive or gone, can be read as the end and not as a level still waiting
        /// to begin.
        /// </summary>
        public bool Decided() => level switch
        {
            RedLightScene.BuildIndex => Find<PlayerController>() is { } p && (p.win || p.die),
            BrawlScene.BuildIndex => Find<lvl2playerctr>() is { } p && (p.win || p.die),
            TugOfWarScene.BuildIndex => Find<Level_3_Conroller>() is { game_run: false },
            GlassBridgeScene.BuildIndex => Find<Level_4_Controller>() is { IsOver: true },
            HoneycombScene.BuildIndex => Level_5_timer.instance is not { active: true }
                                         || Find<Level_5_controller>() is not { control_dalgona_chosen.active: true },
            MarblesScene.BuildIndex => Find<lvl5marbleinstant>() is { } s && (s.win || s.lose),
            FinalDuelScene.BuildIndex => Find<endplayerctr>() is { } p && (p.Won || p.Lost),
            _ => false,
        };

        // Levels that ask for a rating before the win panel.
        public bool WinPrompt() => level switch
        {
            RedLightScene.BuildIndex => Find<PlayerController>() is { ratepop.ActiveInHierarchy: true },
            HoneycombScene.BuildIndex => Find<Level_5_controller>() is { ratepop.ActiveInHierarchy: true },
            _ => false,
        };

        /// <summary>
        /// Searches the scene only when the cached object is missing or no longer alive, so a null
        /// result is looked up again on the next call.
        /// </summary>
        private T? Find<T>() where T : Behaviour
        {
            if (cache.TryGetValue(typeof(T), out var b) && b is T t && t.IsAlive()) return t;
            var found = engine.FindObjectOfType<T>(includeInactive: true);
            cache[typeof(T)] = found;
            return found;
        }

        /// <summary>
        /// Belongs to one probe, and so to one attempt and its engine.
        /// </summary>
        private readonly Dictionary<Type, Behaviour?> cache = new();
    }
}
