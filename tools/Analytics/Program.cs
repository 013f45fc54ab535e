/*
 * Runs a small command-line tool with two commands: one collects uploaded analytics batches over
 * local HTTP into dated files, the other turns such files into a funnel table and a PNG chart.
 * Main picks the handler from the first word, and the handler splits the remaining words with
 * Parse before checking them. Mistakes in the command line are thrown as UsageException and become
 * exit code 2 in Main, while failures of the work itself return 1 through Error. The two commands
 * share no memory, only the folder of records on disk.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using DuckDB.NET.Data;

namespace Trelk.Analytics;

public static class Program
{
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public const string Usage = """
        Usage: dotnet run --project tools/Analytics -- COMMAND

          serve [--port P] [--out DIR] [--max-bytes N]
                 collect the game's analytics upload on 127.0.0.1:P (default 8787, 0: any free port) into
                 DIR/YYYY-MM-DD/events.jsonl (default ./collected); batches over N bytes
                 (default 2097152) are refused with 413, malformed ones with 400
          report DIR [--out FILE]
                 the funnel of every events.jsonl under DIR, one row per level, and its chart
                 as FILE (default DIR/funnel.png)
        """;

    public static int Main(string[] args)
    {
        // The length test comes first because args[0] would throw on an empty array. Both cases
        // print the same text, but a bare call counts as a usage error (2) and a request for help
        // succeeds (0).
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.Out.WriteLine(Usage);
            return args.Length == 0 ? ExitUsage : 0;
        }
        try
        {
            return args[0] switch
            {
                "serve" => Serve(args.AsSpan(1)),
                "report" => Report(args.AsSpan(1)),
                _ => Fail($"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Must be thrown inside Main's try, the one place that catches it; its message is shown to the
    /// user as it stands.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"trelk-analytics: {message} (see --help)");
        return ExitUsage;
    }

    private static int Error(string message)
    {
        Console.Error.WriteLine($"trelk-analytics: {message}");
        return ExitFailed;
    }

    /// <summary>The options after the command: "--name value" pairs, and the bare words in order.</summary>
    private static (Dictionary<string, string> Options, List<string> Words) Parse(ReadOnlySpan<string> args, params string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var words = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Only a double dash marks an option, so "-x" lands among the bare words.
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(a);
                continue;
            }
            if (Array.IndexOf(known, a) < 0) throw new UsageException($"unknown option '{a}'");
            // A value may not start with "--": "--out --port 80" is reported as a missing value
            // instead of using "--port" as a folder.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"option {a} needs a value");
            // The increment steps over the value so the loop doesn't read it as a word; when an
            // option is repeated, the last value wins.
            options[a] = args[++i];
        }
        return (options, words);
    }

    private static int Serve(ReadOnlySpan<string> args)
    {
        var (options, words) = Parse(args, "--port", "--out", "--max-bytes");
        if (words.Count > 0) throw new UsageException($"unexpected argument '{words[0]}'");
        int port = Collector.DefaultPort;
        // Without the option, the test stops early and port keeps its default. NumberStyles.None
        // refuses signs and spaces, so "-1" already fails to parse and only the upper bound needs
        // a check: 65535 passes, 65536 throws.
        if (options.TryGetValue("--port", out string? p)
            && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            throw new UsageException($"option --port: '{p}' is not a port from 0 (any free one) to 65535");
        long maxBytes = Collector.DefaultMaxBodyBytes;
        // Here 0 parses but is refused by the lower bound.
        if (options.TryGetValue("--max-bytes", out string? m)
            && (!long.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out maxBytes) || maxBytes < 1))
            throw new UsageException($"option --max-bytes: '{m}' is not a positive number of bytes");
        string outDir = options.GetValueOrDefault("--out", "collected");

        Collector collector;
        try
        {
            collector = new Collector(outDir, port, maxBytes, Console.Out);
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or IOException or UnauthorizedAccessException)
        {
            return Error($"cannot collect on port {port} into {Path.GetFullPath(outDir)}: {e.Message}");
        }
        using (collector)
        {
            using var stop = new CancellationTokenSource();
            // Ctrl+C and a polite kill stop it between requests: every answered batch is on disk.
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
            // Setting c.Cancel suppresses the default termination, so the run can wind down and
            // print its totals. Disposal goes in reverse order: both handlers are unregistered
            // before the token source they cancel is disposed.
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
            Console.Out.WriteLine($"collecting at {collector.Address} into {collector.OutDir} (Ctrl+C stops)");
            Console.Out.WriteLine($"the game sends here with \"analytics_upload_url\": \"{collector.Address}\" in its settings.json");
            // Blocks until collecting ends; a failure is rethrown here unwrapped and skips the
            // totals.
            collector.RunAsync(stop.Token).GetAwaiter().GetResult();
            Console.Out.WriteLine($"stopped: {collector.Stored} records stored, {collector.Copies} copies dropped");
        }
        return 0;
    }

    private static int Report(ReadOnlySpan<string> args)
    {
        var (options, words) = Parse(args, "--out");
        if (words.Count != 1) throw new UsageException(words.Count == 0 ? "report needs a folder" : $"unexpected argument '{words[1]}'");
        string dir = words[0];
        if (!Directory.Exists(dir)) return Error($"{dir} is not a folder");
        // A relative --out resolves against the current directory, not against the records folder;
        // the extension is checked before any record is read.
        string chart = Path.GetFullPath(options.GetValueOrDefault("--out", Path.Combine(dir, "funnel.png")));
        if (!chart.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"option --out: '{chart}' must end in .png");

        Funnel funnel;
        try
        {
            funnel = FunnelReport.Read(dir);
        }
        catch (Exception e) when (e is DuckDBException or IOException or UnauthorizedAccessException)
        {
            return Error($"cannot read the records under {dir}: {e.Message}");
        }
        if (funnel.Files == 0) return Error($"no {Collector.FileName} under {dir}");
        // The table goes out before the chart is drawn, so a failed save still leaves the figures
        // on standard output, with exit code 1.
        Console.Out.Write(FunnelReport.Format(funnel));
        try
        {
            FunnelChart.Save(funnel, chart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Error($"the chart could not be written to {chart}: {e.Message}");
        }
        Console.Out.WriteLine($"chart: {chart}");
        return 0;
    }
}
