using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Tells whether the window manager has minimised (iconified) the game window, from the window's
/// WM_STATE property on an X connection of its own. GLFW does not always pass the iconify on (seen
/// under openbox: the window went iconic and raylib still read it as shown), so the host asks here
/// as well. Absent (null from <see cref="TryOpen"/>) where there is no X display.
/// </summary>
internal sealed unsafe class WindowStateWatcher : X11Connection
{
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int ReparentNotify = 21;
    private const int ConfigureNotify = 22;
    private const int GravityNotify = 24;
    private const int PropertyNotify = 28;
    private const long StructureNotifyMask = 1L << 17;
    private const long PropertyChangeMask = 1L << 22;
    private const long IconicState = 3;
    private readonly nuint window;
    private readonly nuint wmState;

    private WindowStateWatcher(IntPtr display, nuint window, nuint wmState) : base(display)
    {
        this.window = window;
        this.wmState = wmState;
        Minimised = ReadIconic();
    }

    /// <summary>The window is minimised, as of the last <see cref="Poll"/>.</summary>
    public bool Minimised { get; private set; }

    /// <summary>Watches this process's window (the one whose _NET_WM_PID is ours), once it is open.</summary>
    public static WindowStateWatcher? TryOpen() => Open(d =>
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        nuint window = pidAtom == 0 ? 0 : FindOwnWindow(d, XDefaultRootWindow(d), pidAtom, (ulong)Environment.ProcessId, 3);
        if (window == 0) return null;
        var atom = XInternAtom(d, "WM_STATE", 0);
        XSelectInput(d, window, (nint)(PropertyChangeMask | StructureNotifyMask));
        XFlush(d);
        return new WindowStateWatcher(d, window, atom);
    });

    /// <summary>
    /// Reads the window's events since the last call. The game's loop may stand still while the
    /// window is minimised (drawing into an unmapped window blocks), so a minimise and the restore
    /// can both arrive in one call: <see cref="WentAwayAndBack"/> tells of that.
    /// </summary>
    public void Poll()
    {
        WentAwayAndBack = false;
        if (Disposed) return;
        bool away = false, stateChanged = false;
        while (XPending(Display) > 0)
        {
            XNextEvent(Display, EventBuffer);
            var e = (XPropertyEvent*)EventBuffer;
            if (e->Window != window) continue;
            switch (e->Type)
            {
                case UnmapNotify: away = true; moved = true; break;
                case PropertyNotify when e->Atom == wmState: stateChanged = true; break;
                // A window manager tells of a move of its frame with a ConfigureNotify of its own.
                case ConfigureNotify or MapNotify or ReparentNotify or GravityNotify: moved = true; break;
            }
        }
        if (!away && !stateChanged) return;
        Minimised = ReadIconic();
        WentAwayAndBack = away && !Minimised;
    }

    /// <summary>The window was minimised and restored again between the last two polls.</summary>
    public bool WentAwayAndBack { get; private set; }

    private bool moved = true;

    /// <summary>Whether the window may have moved or changed size since the last call (true at first), as of the last <see cref="Poll"/>.</summary>
    public bool TakeMoved()
    {
        bool was = moved;
        moved = false;
        return was;
    }

    // The client window sits under the root, or under the frame a window manager puts round it.
    private static nuint FindOwnWindow(IntPtr d, nuint parent, nuint pidAtom, ulong pid, int depth)
    {
        if (depth == 0 || XQueryTree(d, parent, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var w = ((nuint*)children)[i];
                if (ReadCardinal(d, w, pidAtom, 0) is { } p && p == pid) return w;
            }
            for (uint i = 0; i < count; i++)
                if (FindOwnWindow(d, ((nuint*)children)[i], pidAtom, pid, depth - 1) is var w && w != 0) return w;
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private static ulong? ReadCardinal(IntPtr d, nuint w, nuint property, nuint type)
    {
        if (XGetWindowProperty(d, w, property, 0, 1, 0, type, out _, out int format, out nuint items, out _, out IntPtr data) != 0
            || data == IntPtr.Zero)
            return null;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items >= 1 ? (ulong)Marshal.ReadInt64(data) : null;
        }
        finally
        {
            XFree(data);
        }
    }

    private bool ReadIconic() => ReadCardinal(Display, window, wmState, wmState) == IconicState;

    [StructLayout(LayoutKind.Sequential)]
    private struct XPropertyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Atom;
        public nuint Time;
        public int State;
    }

    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, nuint window, nint mask);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
