using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>A connection of our own to the X server, with a buffer for one event; closed on dispose.</summary>
internal abstract class X11Connection : IDisposable
{
    private const int EventSize = 24 * 8; // sizeof(XEvent)

    protected readonly IntPtr Display;
    protected readonly IntPtr EventBuffer = Marshal.AllocHGlobal(EventSize);
    protected bool Disposed { get; private set; }

    protected X11Connection(IntPtr display) => Display = display;

    /// <summary>Opens the display named by DISPLAY; zero where there is none (or no libX11).</summary>
    protected static IntPtr OpenDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    /// <summary>
    /// Opens the display and hands it to <paramref name="setup"/>; the display is closed again when
    /// setup gives nothing back or a library or entry point it calls is missing.
    /// </summary>
    protected static T? Open<T>(Func<IntPtr, T?> setup) where T : X11Connection
    {
        var d = OpenDisplay();
        if (d == IntPtr.Zero) return null;
        try
        {
            if (setup(d) is { } connection) return connection;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        XCloseDisplay(d);
        return null;
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        XCloseDisplay(Display);
        Marshal.FreeHGlobal(EventBuffer);
    }

    [DllImport("libX11.so.6")] internal static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] internal static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XNextEvent(IntPtr display, IntPtr ev);
}
