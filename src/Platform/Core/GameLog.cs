namespace Platform;

/// <summary>
/// The game's log: one line per message, written verbatim to the console and to a log file.
/// The last lines are kept in memory for tests and the developer overlay. A file grown past
/// <see cref="MaxFileBytes"/> becomes "NAME.1" (replacing the one before) and a new file begins,
/// so hours of play keep at most about twice that on disk.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;

    public bool WriteToConsole { get; set; } = true;

    public long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Opens (appending) the log file; a log that cannot be opened leaves the console only.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            filePath = path;
            if (Open(path) is { } problem)
            {
                file = null;
                Write($"Log file {path} cannot be opened: {problem}");
            }
        }
    }

    private string? Open(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = fs.Length;
            file = new StreamWriter(fs) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The full file goes aside as "NAME.1"; writing goes on in a new one (or the same, if it cannot move).</summary>
    private void Rotate()
    {
        file?.Dispose();
        file = null;
        string? problem = null;
        try { File.Move(filePath!, filePath + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        Open(filePath!);
        // Left as it is, the next try comes after another full file.
        if (problem is not null) fileBytes = 0;
    }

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
            if (toConsole && WriteToConsole)
            {
                // The console is best effort (closed or full standard output); the file is the record.
                try { Console.Out.WriteLine(message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    WriteToConsole = false;
                }
            }
            if (file is null) return;
            try
            {
                file.WriteLine(message);
                fileBytes += System.Text.Encoding.UTF8.GetByteCount(message) + 1;
                if (fileBytes > MaxFileBytes && filePath is not null) Rotate();
            }
            catch (IOException) { file = null; }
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
        }
    }
}
