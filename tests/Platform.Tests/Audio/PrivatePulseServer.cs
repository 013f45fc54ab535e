using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Tests.Audio;

/// <summary>
/// A PulseAudio server of the test's own: one null sink, in a private folder (its runtime, config
/// and home), so it never meets another server on the machine. Dispose stops it and removes the folder.
/// </summary>
internal sealed class PrivatePulseServer : IDisposable
{
    public const string Sink = "trelk_test";

    private readonly string dir;
    private readonly Process server;
    private readonly StringBuilder serverLog = new();
    private readonly Dictionary<string, string?> savedNative = new();

    public PrivatePulseServer()
    {
        dir = Directory.CreateTempSubdirectory("trelk-pulse-").FullName;
        var run = Directory.CreateDirectory(Path.Combine(dir, "run"));
        if (!OperatingSystem.IsWindows()) run.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        File.WriteAllText(ClientConfig, "autospawn = no\n");

        var psi = new ProcessStartInfo(Prerequisites.Tool("pulseaudio")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Left behind by a crashed test run, the server still exits 30 s after its last client.
        foreach (var a in new[]
        {
            "--daemonize=no", "-n", "--use-pid-file=no", "--exit-idle-time=30", "--disable-shm=yes", "--log-target=stderr",
            $"--load=module-null-sink sink_name={Sink}",
            $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
        })
            psi.ArgumentList.Add(a);
        Isolate(psi);
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "run");
        server = Process.Start(psi)!;
        server.OutputDataReceived += (_, e) => { lock (serverLog) serverLog.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (serverLog) serverLog.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();

        try
        {
            WaitUntilServing();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private string Socket => Path.Combine(dir, "native");
    private string ClientConfig => Path.Combine(dir, "client.conf");
    private string Cookie => Path.Combine(dir, "config", "pulse", "cookie");

    /// <summary>What the server wrote, for a failure message.</summary>
    public string Log
    {
        get { lock (serverLog) return serverLog.ToString(); }
    }

    /// <summary>A client process of this server that touches nothing of the user's.</summary>
    public ProcessStartInfo Client(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Prerequisites.Tool(tool)) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Isolate(psi);
        foreach (var (name, value) in ClientVariables()) psi.Environment[name] = value;
        return psi;
    }

    /// <summary>
    /// Points this process's own native code (the audio library) at the server until disposed.
    /// .NET keeps its environment apart from the C library's, which is where the audio library looks.
    /// </summary>
    public void ConnectThisProcess()
    {
        foreach (var (name, value) in ClientVariables())
        {
            if (!savedNative.ContainsKey(name)) savedNative[name] = Marshal.PtrToStringAnsi(getenv(name));
            setenv(name, value, 1);
        }
    }

    private IEnumerable<(string, string)> ClientVariables()
    {
        yield return ("PULSE_SERVER", "unix:" + Socket);
        yield return ("PULSE_CLIENTCONFIG", ClientConfig);
        yield return ("PULSE_COOKIE", Cookie);
    }

    /// <summary>Home, config and runtime folders inside ours; no display, no session bus.</summary>
    private void Isolate(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        psi.Environment["XDG_RUNTIME_DIR"] = Path.Combine(dir, "run");
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(dir, "no-bus");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("PULSE_SERVER");
    }

    private void WaitUntilServing()
    {
        var clock = Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed.TotalSeconds < 15)
        {
            if (server.HasExited)
                throw new InvalidOperationException($"pulseaudio exited with code {server.ExitCode}:\n{Log}");
            if (File.Exists(Socket))
            {
                using var info = Process.Start(Client("pactl", "info"))!;
                string text = info.StandardOutput.ReadToEnd() + info.StandardError.ReadToEnd();
                info.WaitForExit();
                if (info.ExitCode == 0 && text.Contains("Default Sink: " + Sink, StringComparison.Ordinal)) return;
                last = text;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"pulseaudio did not serve its null sink within 15 s ({last.Trim()}):\n{Log}");
    }

    public void Dispose()
    {
        foreach (var (name, value) in savedNative)
            if (value is null) unsetenv(name);
            else setenv(name, value, 1);
        savedNative.Clear();
        try
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern IntPtr getenv(string name);
    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int unsetenv(string name);
}
