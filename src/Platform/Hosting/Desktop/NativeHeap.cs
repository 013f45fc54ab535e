using System.Runtime.InteropServices;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Keeps the C heap from shrinking and growing again every frame. Software GL (Mesa's llvmpipe)
/// mallocs megabytes while binning each draw and frees them when the frame is done; with glibc's
/// default trim threshold that memory goes back to the system at once and comes back as fresh
/// zeroed pages next frame — thousands of page faults a frame, a third of the frame time.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;   // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD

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
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
