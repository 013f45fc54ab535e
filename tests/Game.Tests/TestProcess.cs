using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Trelk.Tests;

/// <summary>
/// A process a test starts (the game, xvfb-run, a shell), in a process group of its own. Disposing it
/// ends the whole group, the process and everything it started, even children that outlived their
/// parent; a test that fails or times out therefore leaves nothing running, as long as it starts
/// processes only through here (and disposes them: <c>using var game = TestProcess.Start(…)</c>).
/// Output is collected as it comes, so a chatty process never blocks on a full pipe.
/// </summary>
public sealed class TestProcess : IDisposable
{
    private static readonly HashSet<TestProcess> Live = new();
    private static readonly string Scratch = Path.Combine(Path.GetTempPath(), $"trelk-test-home-{Environment.ProcessId}");
    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();
    private readonly TaskCompletionSource outDone = new(), errDone = new();
    private bool ended;

    static TestProcess()
    {
        // Tests in parallel block many pool threads (waits, sleeps); the readers of a child's output
        // run on the pool too, and must not queue behind them until a wait gives up.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        // A test run that ends (or is stopped) with groups still alive ends them too.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            TestProcess[] left;
            lock (Live) left = Live.ToArray();
            foreach (var p in left) p.KillGroup();
            try { Directory.Delete(Scratch, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    private TestProcess(ProcessStartInfo psi)
    {
        process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Collect(stdout, outDone, e.Data);
        process.ErrorDataReceived += (_, e) => Collect(stderr, errDone, e.Data);
        process.Start();
        lock (Live) Live.Add(this);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static void Collect(StringBuilder into, TaskCompletionSource done, string? line)
    {
        if (line is null) { done.TrySetResult(); return; }
        lock (into) into.Append(line).Append('\n');
    }

    /// <summary>Starts <paramref name="file"/> as the leader of a new session (setsid), so its group is its own.</summary>
    public static TestProcess Start(string file, IEnumerable<string> args, Action<ProcessStartInfo>? setup = null)
    {
        var psi = new ProcessStartInfo("setsid")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Never the tester's own folders: a test that wants others sets them in its setup. The config
        // folder is fresh for each process: the window keeps its size there, which must not carry over.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Scratch, "config-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Scratch, "data");
        setup?.Invoke(psi);
        return new TestProcess(psi);
    }

    /// <summary>The built game (Trelk.dll beside the tests), with the options given.</summary>
    public static TestProcess Game(IEnumerable<string> args, Action<ProcessStartInfo>? setup = null) =>
        Start("dotnet", new[] { WindowSmokeTests.GameDll }.Concat(args), setup);

    /// <summary>A shell script (sh -c), with its arguments as $0, $1 …</summary>
    public static TestProcess Shell(string script, params string[] args) =>
        Start("sh", new[] { "-c", script }.Concat(args));

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public string Out
    {
        get { lock (stdout) return stdout.ToString(); }
    }

    public string Err
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    /// <summary>Waits for the end of the process and of its output; false when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        Task.WaitAll(new Task[] { outDone.Task, errDone.Task }, TimeSpan.FromSeconds(30));
        return true;
    }

    /// <summary>Waits for the end; a process still running after <paramref name="seconds"/> is ended and the test fails.</summary>
    public (int Code, string Out, string Err) Finish(double seconds = 60)
    {
        if (!WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            KillGroup();
            throw new TimeoutException($"{process.StartInfo.ArgumentList.FirstOrDefault()} did not finish in {seconds} s; it was ended. Its error output: {Err}");
        }
        return (ExitCode, Out, Err);
    }

    /// <summary>Sends a signal (SIGTERM 15, SIGINT 2, SIGKILL 9 …) to the process only.</summary>
    public void Signal(int signal) => kill(process.Id, signal);

    /// <summary>Ends every process of the group at once (SIGKILL).</summary>
    public void KillGroup()
    {
        if (ended) return;
        ended = true;
        // The group's id is the leader's pid; it lives on while any member does, even after the leader.
        kill(-process.Id, SigKill);
        try { process.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        lock (Live) Live.Remove(this);
    }

    public void Dispose()
    {
        KillGroup();
        process.Dispose();
    }

    public const int SigKill = 9;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
