using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// The game's log: one line per message, written to the console as it is and to a log file after
/// its UTC time (<c>2026-12-25T20:41:07.123Z message</c>). The last lines are kept in memory, as
/// written, for tests and the developer overlay.
/// <para>The file gets whole lines or nothing: each line is one write at the end of the last whole
/// line, and a write that fails (a full disk) is cut back off. Lines that could not be written are
/// counted, and the first line that can be written again says how many. A file grown past
/// <see cref="MaxFileBytes"/> becomes "NAME.1" (replacing the one before) and a new file begins, so
/// hours of play keep at most about twice that on disk.</para>
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int KeptLines = 2000;
    private const int StampLength = 25; // "2026-12-25T20:41:07.123Z "
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private SafeFileHandle? file;
    private string? filePath;
    private long fileBytes; // where the last whole line ends
    private byte[] buffer = new byte[256];
    private int dropped;
    private string? dropReason;

    public bool WriteToConsole { get; set; } = true;

    public long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>The clock of the lines' times in the file.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Opens (appending) the log file; while it cannot be opened, lines go to the console only and each later line tries again.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            filePath = path;
            if (Open() is { } problem)
            {
                Write($"Log file {path} cannot be opened: {problem}");
            }
        }
    }

    private string? Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath!))!);
            var handle = File.OpenHandle(filePath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            try
            {
                fileBytes = WholeLinesEnd(handle);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
            file = handle;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            file = null;
            return e.Message;
        }
    }

    /// <summary>Where new lines go: the file's end, less a torn last line (a crash mid-write) if it has one.</summary>
    private static long WholeLinesEnd(SafeFileHandle handle)
    {
        long length = RandomAccess.GetLength(handle);
        if (length == 0) return 0;
        Span<byte> tail = stackalloc byte[4096];
        int n = RandomAccess.Read(handle, tail[..(int)Math.Min(tail.Length, length)], length - Math.Min(tail.Length, length));
        int nl = tail[..n].LastIndexOf((byte)'\n');
        if (nl == n - 1) return length;
        if (nl < 0)
        {
            // No line end near: whatever it is stays, ended, and the next line starts on a line of its own.
            RandomAccess.Write(handle, "\n"u8, length);
            return length + 1;
        }
        long end = length - n + nl + 1;
        RandomAccess.SetLength(handle, end);
        return end;
    }

    /// <summary>The full file goes aside as "NAME.1"; writing goes on in a new one (or the same, if it cannot move).</summary>
    private void Rotate()
    {
        file?.Dispose();
        file = null;
        bool moved = true;
        try { File.Move(filePath!, filePath + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { moved = false; }
        Open();
        // Left as it is, the next try comes after another full file.
        if (!moved) fileBytes = 0;
    }

    /// <summary>Every line as it is written, on the writer's thread (traces, a recording).</summary>
    public event Action<string>? Written;

    public void Write(string message) => Write(message, WriteToConsole);

    /// <summary>A line for the file (and the recent lines) only, never the console: a library's own reports.</summary>
    public void WriteToFile(string message) => Write(message, false);

    private void Write(string message, bool toConsole)
    {
        // Multi-line messages become one line each way out, so the log stays one line per message.
        if (message.Contains('\n')) message = message.Replace("\r", "").Replace('\n', ' ');
        lock (gate)
        {
            recent.Enqueue(message);
            if (recent.Count > KeptLines) recent.Dequeue();
            Written?.Invoke(message);
            if (toConsole && WriteToConsole)
            {
                // The console is best effort (closed or full standard output); the file is the record.
                try { Console.Out.WriteLine(message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    WriteToConsole = false;
                }
            }
            if (filePath is not null) ToFile(message);
        }
    }

    private void ToFile(string message)
    {
        if (file is null && (Open() is { } problem))
        {
            Drop(problem);
            return;
        }
        if (!MakeRoom()) return;
        if (dropped > 0)
        {
            string note = dropped == 1
                ? $"1 log line could not be written to this file ({dropReason}) and is missing here"
                : $"{dropped} log lines could not be written to this file ({dropReason}) and are missing here";
            if (Append(note) is { } failed) { Drop(failed); return; }
            dropped = 0;
        }
        if (Append(message) is { } problem2) { Drop(problem2); return; }
        if (fileBytes > MaxFileBytes) Rotate();
    }

    /// <summary>
    /// On a disk with less than the room kept for the progress, the log gives up its older half
    /// ("NAME.1") and then, if that is not enough, moves the current file there for the next time;
    /// false (the line dropped) while the disk stays that full.
    /// </summary>
    private bool MakeRoom()
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(filePath!))!;
        if (!DataFile.DiskNearlyFull(folder)) return true;
        try { File.Delete(filePath + ".1"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!DataFile.DiskNearlyFull(folder)) return true;
        if (fileBytes > 0) Rotate();
        Drop("the disk is full; its last room is kept for the progress");
        return false;
    }

    private void Drop(string? reason)
    {
        dropped++;
        dropReason = reason;
    }

    /// <summary>One line at the end of the last whole line, in one write; why not (and nothing left of it) when it fails.</summary>
    private string? Append(string message)
    {
        int most = StampLength + Encoding.UTF8.GetMaxByteCount(message.Length) + 1;
        if (buffer.Length < most) buffer = new byte[Math.Max(most, buffer.Length * 2)];
        var now = Clock.GetUtcNow().UtcDateTime;
        now.TryFormat(buffer, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        buffer[n++] = (byte)' ';
        n += Encoding.UTF8.GetBytes(message, buffer.AsSpan(n));
        buffer[n++] = (byte)'\n';
        try
        {
            RandomAccess.Write(file!, buffer.AsSpan(0, n), fileBytes);
            fileBytes += n;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Cutting a file shorter needs no room, so a torn line goes even on a full disk.
            try { RandomAccess.SetLength(file!, fileBytes); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
            // The next line opens the file again: it may have gone, or been replaced.
            file!.Dispose();
            file = null;
            return e.Message;
        }
    }

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string line)
    {
        lock (gate) return recent.Contains(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }
}
