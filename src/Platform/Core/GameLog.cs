namespace Platform;

/// <summary>
/// The game's log: one line per message, written verbatim to the console and to a log file.
/// The last lines are kept in memory for tests and the developer overlay.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private StreamWriter? file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Opens (appending) the log file; a log that cannot be opened leaves the console only.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Write(string message)
    {
        // Multi-line messages become one line each way out, so the log stays one line per message.
        if (message.Contains('\n')) message = message.Replace("\r", "").Replace('\n', ' ');
        lock (gate)
        {
            recent.Enqueue(message);
            if (recent.Count > KeptLines) recent.Dequeue();
            if (WriteToConsole)
            {
                // The console is best effort (closed or full standard output); the file is the record.
                try { Console.Out.WriteLine(message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    WriteToConsole = false;
                }
            }
            try { file?.WriteLine(message); }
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
