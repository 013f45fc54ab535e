/*
 * Starts the game as a child process, polls its resident memory until it exits, and then judges
 * the logs it left behind. Run parses the options and owns the temporary data folder; Soak does
 * the work inside it and must finish reading the files before Run deletes them. The game's event
 * file tells the sampler when the first round is over, and that sample becomes the baseline for
 * the later peak.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The long unattended run: the built game, headless, with its bot, for ten game hours (or
/// --seconds S) on a fresh data folder, sampled from outside every 10 ms. Prints the exit code, the
/// resident size when the first round ends (the first "Trelk Success01") and its peak after that,
/// the error lines in game.log and the size of every file left in the data folder.
/// </summary>
public static class SoakBench
{
    private const double DefaultSeconds = 36000;
    /// <summary>
    /// Largest accepted ratio of peak to baseline: 1.15 allows 15 % growth.
    /// </summary>
    private const double PeakGoal = 1.15;
    private const string FirstRoundDone = "Trelk Success01";
    private static readonly string[] ErrorMarks = { "error", "exception", "could not", "unreadable" };

    public static int Run(string[] args)
    {
        double seconds = DefaultSeconds;
        int seed = 1;
        // Starts at 1 because args[0] is the mode name. Options come in pairs, so a name without a
        // value fails the length test and prints the usage.
        for (int i = 1; i < args.Length; i++)
        {
            bool ok = i + 1 < args.Length && args[i] switch
            {
                "--seconds" => double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--seed" => int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                _ => false,
            };
            if (!ok)
            {
                Console.WriteLine("usage: Bench soak [--seconds S] [--seed N]   (S game seconds, 36000 by default)");
                return 2;
            }
            i++;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "trelk-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            return Soak(dataDir, seconds, seed);
        }
        finally
        {
            // Runs when Soak throws as well, so a failed run leaves no folder; the logs go with
            // it, and only the printed report remains.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Soak(string dataDir, double seconds, int seed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each item as one argument, so paths with spaces need no quoting. The
        // invariant culture keeps a point in fractional seconds on any system.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Trelk.dll"), "--autoplay", "--headless",
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        // Both redirected streams have to be drained, or the game would block once a pipe filled
        // up. Standard output is thrown away.
        game.OutputDataReceived += (_, _) => { };
        long stderrBytes = 0;
        // The handler runs on another thread, hence Interlocked. A null marks the end of the
        // stream; the added one stands for the line break, so "abc" adds 4.
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) Interlocked.Add(ref stderrBytes, e.Data.Length + 1); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        string events = Path.Combine(dataDir, "analytics", "events.jsonl");
        long firstRound = 0, peak = 0, last = 0;
        double firstRoundAt = 0, peakAt = 0;
        // The wait is both the sampling interval and the test for the end.
        while (!game.WaitForExit(10))
        {
            long rss = ResidentKiB(game.Id);
            // Zero means no reading, as when the process is just exiting, and must not replace the
            // last good sample.
            if (rss == 0) continue;
            last = rss;
            if (firstRound == 0)
            {
                // The whole event file is searched at each sample until the text turns up, and not
                // again after that. Samples before then count towards neither baseline nor peak.
                if (!FileHolds(events, FirstRoundDone)) continue;
                firstRound = rss;
                firstRoundAt = clock.Elapsed.TotalSeconds;
            }
            // The baseline sample also passes through here, so the peak is never below it.
            if (rss > peak) { peak = rss; peakAt = clock.Elapsed.TotalSeconds; }
        }
        // The overload without a timeout also waits for the output handlers to finish, so the
        // standard error count is complete.
        game.WaitForExit();

        Console.WriteLine($"soak: seed {seed}, {seconds:0} game s headless with the bot, {clock.Elapsed.TotalSeconds:0.0} s of real time, exit {game.ExitCode}");
        if (firstRound == 0)
        {
            Console.WriteLine("the first round never ended");
        }
        else
        {
            // From 100 MiB to a peak of 112 MiB gives 1.12, printed as +12.0 % and met.
            double ratio = (double)peak / firstRound;
            Console.WriteLine($"resident when the first round ended ({firstRoundAt:0.0} s): {firstRound / 1024.0:0.0} MiB; "
                + $"peak after it {peak / 1024.0:0.0} MiB at {peakAt:0.0} s ({(ratio - 1) * 100:+0.0;-0.0} %, goal within {(PeakGoal - 1) * 100:0} %: "
                + $"{(ratio <= PeakGoal ? "met" : "NOT met")}); last sample {last / 1024.0:0.0} MiB");
        }
        var logs = Directory.GetFiles(dataDir, "game.log*");
        // Case is ignored, and a line counts once however many marks it holds.
        int errors = logs.Sum(f => File.ReadLines(f).Count(l => ErrorMarks.Any(m => l.Contains(m, StringComparison.OrdinalIgnoreCase))));
        Console.WriteLine($"error lines in {string.Join(", ", logs.Select(Path.GetFileName).Order())}: {errors}; standard error: {Interlocked.Read(ref stderrBytes)} bytes");
        Console.WriteLine("data folder: " + string.Join(", ", Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{Path.GetRelativePath(dataDir, f)} {new FileInfo(f).Length / 1024.0:0.#} KiB")));
        // Success depends on the game's exit code and the error lines; the memory goal and
        // standard error are only reported.
        return game.ExitCode == 0 && errors == 0 ? 0 : 1;
    }

    private static long ResidentKiB(int pid)
    {
        try
        {
            // "VmRSS:   123456 kB" loses its six-character label, then the unit and the spaces,
            // leaving 123456.
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    private static bool FileHolds(string path, string text)
    {
        try
        {
            // The sharing flags let the game go on writing, renaming or deleting the file while it
            // is read. A file not yet created raises an IOException and counts as not holding the
            // text.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
