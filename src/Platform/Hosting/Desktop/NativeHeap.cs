using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Keeps the C heap from shrinking and growing again every frame. Software GL (Mesa's llvmpipe)
/// mallocs megabytes while binning each draw and frees them when the frame is done; with glibc's
/// default trim threshold that memory goes back to the system at once and comes back as fresh
/// zeroed pages next frame — thousands of page faults a frame, a third of the frame time.
/// What a frame does not reuse is handed back now and then with <see cref="GiveBack"/>.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;   // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD
    private const int ArenaMax = -8;        // M_ARENA_MAX

    // What a frame of the software renderer binds and frees again: kept at the heap's top.
    private const nuint FramePad = 16 << 20;

    private static bool done;

    /// <summary>Whether the tuning was applied (glibc only; elsewhere nothing changes).</summary>
    public static bool Tuned { get; private set; }

    public static void KeepFreedMemory()
    {
        if (done) return;
        done = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Setting either turns off glibc's own adaptive thresholds, so set both: blocks up to
            // 32 MB come from the heap, and up to 256 MB of free heap top stays mapped.
            Tuned = mallopt(MmapThreshold, 32 << 20) == 1 & mallopt(TrimThreshold, 256 << 20) == 1;
            // One heap for every thread. Only the window's thread mallocs while frames run; the
            // font and compiler threads do at start, and in arenas of their own what they freed
            // stayed resident (an arena's free top is never trimmed, the main heap's is, below).
            mallopt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Returns the free memory of every arena to the system but a frame's worth at the top; for
    /// moments when a frame may take a little longer (a scene was just replaced).
    /// </summary>
    public static void GiveBack()
    {
        if (!Tuned) return;
        try { malloc_trim(FramePad); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The C heap in MiB: in use, free but kept, and mapped apart; null where it cannot be read.</summary>
    public static (double Used, double Free, double Mapped)? Usage()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = mallinfo2();
            return (m.uordblks / 1048576.0, m.fordblks / 1048576.0, m.hblkhd / 1048576.0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();
}
