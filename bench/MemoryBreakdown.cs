/*
 * Walks /proc/PID/smaps line by line and adds each mapping's resident size to one of five totals,
 * then formats them as one line of text. The only state carried between lines is the name from the
 * last header line, which decides where the size that follows it goes. For the calling process it
 * can also add allocator and garbage collector figures, which smaps does not show.
 */
using System.Globalization;
using Platform.Hosting.Desktop;

namespace Bench;

/// <summary>Where a process's resident memory is, by kind of mapping, read from /proc/PID/smaps.</summary>
public static class MemoryBreakdown
{
    /// <summary>
    /// Pass ownHeap as true only when pid is the calling process: the extra figures are read from
    /// this process and ignore pid.
    /// </summary>
    public static string Describe(int pid, bool ownHeap)
    {
        double heap = 0, anon = 0, driver = 0, runtime = 0, other = 0;
        string? name = null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                // The dash matters: detail lines such as "Anonymous:" also begin with a hex digit,
                // but only a header starts with an address range.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    // The limit of six keeps a path with spaces whole in parts[5]; an anonymous
                    // mapping has five fields and gets an empty name.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? parts[5].Trim() : "";
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal) || name is null) continue;
                double mib = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                // The first match wins, so [heap] must be tested before the general '[' test,
                // which takes the likes of [stack].
                if (name == "[heap]") heap += mib;
                else if (name.Length == 0 || name.StartsWith('[') || name.StartsWith("memfd:", StringComparison.Ordinal) || name.StartsWith("/SYSV", StringComparison.Ordinal)) anon += mib;
                else if (name.Contains("/dri/", StringComparison.Ordinal) || name.Contains("LLVM", StringComparison.Ordinal) || name.Contains("libGL", StringComparison.Ordinal)
                         || name.Contains("libz3", StringComparison.Ordinal) || name.Contains("libX", StringComparison.Ordinal) || name.Contains("libxcb", StringComparison.Ordinal)
                         || name.Contains("raylib", StringComparison.Ordinal) || name.Contains("libdrm", StringComparison.Ordinal) || name.Contains("libstdc++", StringComparison.Ordinal))
                    driver += mib;
                else if (name.EndsWith(".dll", StringComparison.Ordinal) || name.Contains("libcoreclr", StringComparison.Ordinal) || name.Contains("libclrjit", StringComparison.Ordinal)
                         || name.Contains("/dotnet/", StringComparison.Ordinal))
                    runtime += mib;
                else other += mib;
            }
        }
        catch (IOException) { return "resident by kind: unreadable"; }
        string c = "";
        string gc = "";
        if (ownHeap && NativeHeap.Usage() is { } u) c = $" (malloc in use {u.Used:0.0}, free kept {u.Free:0.0}, mapped blocks {u.Mapped:0.0})";
        if (ownHeap) gc = $" (managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0})";
        return $"resident by kind: C heap {heap:0.0} MiB{c}, other anonymous {anon:0.0} MiB{gc}, GL driver and window libraries {driver:0.0} MiB, .NET runtime and code {runtime:0.0} MiB, other files {other:0.0} MiB";
    }
}
