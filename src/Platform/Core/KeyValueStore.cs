using System.Text.Json;

namespace Platform;

/// <summary>
/// The persistent key-value store: integers and strings under exact, case-sensitive keys, kept in
/// one JSON object file. Changes are written atomically (temporary file, flush, rename) at the end of
/// every frame that made one, and at quit, so a crash or a kill never leaves a torn file.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private readonly string? path;
    private readonly GameLog log;

    /// <summary>A store kept in memory only (tests, or a data folder that cannot be used).</summary>
    public KeyValueStore(GameLog log) => this.log = log;

    public KeyValueStore(string path, GameLog log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyList<string> Keys => order;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        order.Remove(key);
        Changed();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        order.Clear();
        Changed();
    }

    private void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        if (!values.ContainsKey(key)) order.Add(key);
        values[key] = value;
        Changed();
    }

    private void Changed()
    {
        IsDirty = true;
        changedSinceFailure = failing;
    }

    /// <summary>
    /// Writes pending changes to disk. A failure is logged once and retried after a growing pause
    /// (1 s doubling to a minute), and at once whenever a new change comes (every save point tries
    /// again, so the first one after room returns on a full disk succeeds); the first save that works
    /// again is logged too.
    /// </summary>
    public void Save()
    {
        if (!IsDirty || path is null) { IsDirty = false; return; }
        long now = Environment.TickCount64;
        if (failing && !changedSinceFailure && now < nextAttempt) return;
        changedSinceFailure = false;
        if (DataFile.TryWriteAtomic(path, Serialize(), out string problem))
        {
            IsDirty = false;
            if (failing)
            {
                failing = false;
                retryDelayMs = FirstRetryMs;
                log.Write($"Progress saved again to {path}");
            }
            return;
        }
        if (!failing) log.Write($"Progress could not be saved to {path}: {problem}; retrying in the background");
        failing = true;
        nextAttempt = now + retryDelayMs;
        retryDelayMs = Math.Min(retryDelayMs * 2, MaxRetryMs);
    }

    /// <summary>True while saves fail (the changes wait in memory).</summary>
    public bool SaveFailing => failing;

    /// <summary>Writes pending changes now, whatever the retry pause (quitting).</summary>
    public void Flush()
    {
        nextAttempt = 0;
        Save();
    }

    private const long FirstRetryMs = 1000;
    private const long MaxRetryMs = 60_000;
    private bool failing;
    private bool changedSinceFailure;
    private long nextAttempt;
    private long retryDelayMs = FirstRetryMs;

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in order)
            {
                if (values[key] is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)values[key]);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Load()
    {
        if (path is null) return;
        string? problem = null;
        if (!DataFile.TryReadText(path, out string text, out string reason, out bool missing))
        {
            if (missing) return;
            problem = reason;
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it is not a JSON object";
                else
                {
                    foreach (var p in doc.RootElement.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) Put(p.Name, i);
                        else if (p.Value.ValueKind == JsonValueKind.String) Put(p.Name, p.Value.GetString()!);
                        else { problem = $"the value of \"{p.Name}\" is neither a whole number nor a string"; break; }
                    }
                }
            }
            catch (JsonException e) { problem = "it is not valid JSON (" + e.Message + ")"; }
            // A lone surrogate escape ("\ud800") cannot become a string.
            catch (InvalidOperationException) { problem = "it holds text that is not valid Unicode"; }
        }
        if (problem is null) return;

        values.Clear();
        order.Clear();
        if (DataFile.SetAside(path, out string? failure) is { } aside)
            log.Write($"Progress file {path} could not be read: {problem}; moved it to {aside} and started with empty progress");
        else
            log.Write($"Progress file {path} could not be read: {problem}; it could not be moved aside ({failure}), starting with empty progress");
    }

    private void Put(string key, object value)
    {
        if (!values.ContainsKey(key)) order.Add(key);
        values[key] = value;
    }
}
