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

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        XCloseDisplay(Display);
        Marshal.FreeHGlobal(EventBuffer);
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] protected static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] protected static extern int XNextEvent(IntPtr display, IntPtr ev);
}
