using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// How dense the screen is, as a scale over a standard 96 dpi one: from the X resource Xft.dpi
/// (what desktops set) or else the screen's own size in millimetres (what Xvfb's -dpi sets), in
/// quarter steps from 1 to 4. 1 where there is no X display.
/// </summary>
public static class ScreenDensity
{
    public const float StandardDpi = 96f;

    public static float Scale()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return 1f;
        try
        {
            IntPtr d = X11Connection.XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return 1f;
            try
            {
                return FromDpi(XftDpi(d) ?? ScreenDpi(d));
            }
            finally
            {
                X11Connection.XCloseDisplay(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 1f;
        }
    }

    /// <summary>Dots per inch as a scale: quarter steps, 1 to 4 (an unknown or silly figure is 1).</summary>
    public static float FromDpi(float dpi)
    {
        if (!float.IsFinite(dpi) || dpi <= 0) return 1f;
        return Math.Clamp(MathF.Round(dpi / StandardDpi * 4f) / 4f, 1f, 4f);
    }

    private static float? XftDpi(IntPtr d)
    {
        IntPtr p = XResourceManagerString(d);
        if (p == IntPtr.Zero) return null;
        string? all = Marshal.PtrToStringUTF8(p);
        if (all is null) return null;
        foreach (var line in all.Split('\n'))
        {
            if (!line.StartsWith("Xft.dpi:", StringComparison.Ordinal)) continue;
            if (float.TryParse(line["Xft.dpi:".Length..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi)) return dpi;
        }
        return null;
    }

    private static float ScreenDpi(IntPtr d)
    {
        int screen = XDefaultScreen(d);
        int px = XDisplayHeight(d, screen), mm = XDisplayHeightMM(d, screen);
        return mm > 0 ? px * 25.4f / mm : 0f;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XResourceManagerString(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeightMM(IntPtr display, int screen);
}
