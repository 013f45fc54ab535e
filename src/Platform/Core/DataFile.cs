using System.Runtime.InteropServices;
using System.Text;

namespace Platform;

/// <summary>
/// Reads the small files the game keeps (progress, settings, permission answers) safely: only
/// regular files, never more than a size cap, text checked to be valid UTF-8 (a byte order mark is
/// accepted and dropped). A file that fails is set aside under a unique name so the next start is clean.
/// Writes them whole (<see cref="WriteAtomic"/>), so a crash or kill never leaves one torn: the one
/// writer of progress, push state, the analytics cursor and queue, and a replay's files.
/// </summary>
public static class DataFile
{
    /// <summary>The cap for progress and settings files.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a whole file. False with a reason when it is missing (<paramref name="missing"/> set),
    /// not a regular file, larger than the cap, unreadable or not valid UTF-8.
    /// </summary>
    public static bool TryReadText(string path, out string text, out string problem, out bool missing,
        long maxBytes = DefaultMaxBytes)
    {
        text = "";
        problem = "";
        missing = false;
        if (!TryReadBytes(path, out var bytes, out problem, out missing, maxBytes)) return false;
        try
        {
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
            return true;
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not valid UTF-8 text";
            return false;
        }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static bool TryReadBytes(string path, out byte[] bytes, out string problem, out bool missing,
        long maxBytes = DefaultMaxBytes)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        missing = false;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            // A dangling link counts as missing too.
            missing = true;
            problem = "it does not exist";
            return false;
        }
        if (Kind(path) is { } kind && kind != FileKind.Regular)
        {
            problem = kind == FileKind.Directory ? "it is a folder, not a file" : "it is not a regular file";
            return false;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / 1024} KiB";
                return false;
            }
            var buffer = new byte[fs.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            bytes = read == buffer.Length ? buffer : buffer[..read];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves a bad file to <c>PATH.unreadable-TIME</c> (with a number added if that name is taken).
    /// Returns the new name, or null with the reason it could not be moved.
    /// </summary>
    public static string? SetAside(string path, out string? failure)
    {
        failure = null;
        string stem = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path) && !File.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
                // Taken between the check and the move: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }
        failure = "no free name to move it to";
        return null;
    }

    /// <summary>
    /// Writes the whole file so that a crash or a kill never leaves it torn: into <c>PATH.tmp</c>,
    /// flushed to the disk, then renamed over the old one. Throws the IO error (the temp file gone).
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// <see cref="WriteAtomic"/> that says instead of throwing: false with the reason when the file
    /// could not be replaced (a full disk, a read-only folder, something in the way); the old file
    /// then stays as it was.
    /// </summary>
    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        try
        {
            WriteAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Why something at <paramref name="path"/> cannot serve as a file the game writes itself: a
    /// folder, a symbolic link (even a dangling one) or a special file; null when it is a plain
    /// regular file or nothing is there.
    /// </summary>
    public static string? NotAPlainFile(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        try
        {
            if (info.LinkTarget is not null) return "it is a symbolic link";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return null;
        return Kind(path) is FileKind.Other ? "it is not a regular file" : null;
    }

    /// <summary>
    /// Room kept free on the data folder's disk for the small files that matter most (progress, push
    /// state): the log and the analytics queue stop writing before they would take it.
    /// </summary>
    public const long KeptFreeBytes = 8 * 1024;

    /// <summary>Whether the disk of <paramref name="folder"/> has less than <paramref name="kept"/> bytes free; false when it cannot tell.</summary>
    public static bool DiskNearlyFull(string folder, long kept = KeptFreeBytes)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace < kept; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    public enum FileKind { Regular, Directory, Other }

    /// <summary>What the path names once links are followed; null where the system cannot tell.</summary>
    public static FileKind? Kind(string path)
    {
        if (!OperatingSystem.IsLinux()) return Directory.Exists(path) ? FileKind.Directory : FileKind.Regular;
        try
        {
            var buf = new byte[256];
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null;
            int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    // statx's buffer has the same layout on every Linux architecture; stx_mode is at byte 28.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask,
        byte[] buffer);
}
