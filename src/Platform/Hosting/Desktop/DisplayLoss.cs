using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// What happens when the X server goes away under a running window. Xlib calls its fatal I/O error
/// handler (on whichever connection noticed, the window library's or one of ours) and ends the
/// process when the handler returns; the handler set here runs the host's last steps first (save
/// progress, say so) and then ends the process itself with the no-display exit code.
/// </summary>
internal static unsafe class DisplayLoss
{
    private static Action? lastSteps;
    private static int lost;

    /// <summary>Runs <paramref name="steps"/> when the display is lost, then exits with <see cref="NoDisplayException.ExitCode"/>.</summary>
    public static void Watch(Action steps)
    {
        lastSteps = steps;
        if (!OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnFatalIoError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnFatalIoError(IntPtr display)
    {
        // A second connection failing while the last steps run must not run them again.
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            try { lastSteps?.Invoke(); }
            catch (Exception) { } // nothing may stop the exit now
        }
        Environment.Exit(NoDisplayException.ExitCode);
        return 0;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
}
