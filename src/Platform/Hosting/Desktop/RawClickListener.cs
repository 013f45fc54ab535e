using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Counts presses of the left mouse button straight from the X server (XInput2 raw events on the
/// root window, on a connection of its own). raylib keeps only each button's state at the end of a
/// frame, so a click whose press and release fall between two frames (a quick click, a touchpad
/// tap) leaves no trace there; the host turns a press counted here but unseen by raylib into a tap.
/// Absent (null from <see cref="TryOpen"/>) where there is no X display or no XInput2.
/// </summary>
internal sealed unsafe class RawClickListener : X11Connection
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    private readonly int opcode;

    private RawClickListener(IntPtr display, int opcode) : base(display) => this.opcode = opcode;

    public static RawClickListener? TryOpen() => Open(d =>
    {
        int major = 2, minor = 0;
        if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            return null;
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
        XFlush(d);
        return new RawClickListener(d, op);
    });

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (Disposed) return 0;
        int presses = 0;
        while (XPending(Display) > 0)
        {
            XNextEvent(Display, EventBuffer);
            var cookie = (XGenericEventCookie*)EventBuffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(Display, EventBuffer) == 0) continue;
            if (cookie->EvType == XIRawButtonPress && ((XIRawEvent*)cookie->Data)->Detail == LeftButton) presses++;
            XFreeEventData(Display, EventBuffer);
        }
        return presses;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
