using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Platform.Analytics;

public sealed class AnalyticsOptions
{
    /// <summary>Folder under which <c>analytics/events.jsonl</c> is kept; null keeps records in memory only.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where batches are sent (HTTP POST of JSON lines); null sends nothing.</summary>
    public Uri? UploadAddress { get; init; }

    public GameLog? Log { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Collection before anyone enables or disables it.</summary>
    public bool CollectionEnabledByDefault { get; init; } = true;

    public TimeSpan DependencyCheckDelay { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Runs the dependency check; null runs it on the thread pool after the delay in real time.</summary>
    public WorkerTasks? Workers { get; init; }

    /// <summary>Makes the dependency check report this status (a device whose service is unusable).</summary>
    public DependencyStatus? SimulatedDependencyStatus { get; init; }

    /// <summary>
    /// Time between upload passes. After a failed pass the next waits this long, doubled after each
    /// further failure up to <see cref="MaxUploadInterval"/>, with jitter (or as long as the server's
    /// Retry-After says, within that cap); new events do not cut a wait after a failure short.
    /// </summary>
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan MaxUploadInterval { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The whole of one request, from connecting to the answer's headers.</summary>
    public TimeSpan UploadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Seed of the jitter of the waits after failures.</summary>
    public int Seed { get; init; }

    /// <summary>Most lines per POST.</summary>
    public int BatchLines { get; init; } = 200;

    /// <summary>Start the background upload worker (when an address is set).</summary>
    public bool UploadInBackground { get; init; } = true;

    /// <summary>The version every record names; by default that of the program that runs.</summary>
    public string AppVersion { get; init; } = AnalyticsIdentity.VersionOf(System.Reflection.Assembly.GetEntryAssembly());

    /// <summary>The platform every record names.</summary>
    public string Platform { get; init; } = AnalyticsIdentity.CurrentPlatform;

    /// <summary>The player's choice at start: see <see cref="AnalyticsClient.PlayerOptedOut"/>.</summary>
    public bool PlayerOptedOut { get; init; }
}

/// <summary>Outcome of one upload pass.</summary>
public readonly record struct UploadResult(int LinesSent, int LinesKept, string? Error)
{
    public bool Ok => Error is null;

    /// <summary>How long the server asked the client to wait before the next try (a Retry-After header).</summary>
    public TimeSpan? RetryAfter { get; init; }
}

/// <summary>
/// The analytics service client. Events, user properties and changes of collection are appended to
/// <c>analytics/events.jsonl</c> under the data folder, one JSON object per line, flushed to disk per
/// record so a crash loses nothing already logged:
/// <code>
/// {"time":"2025-05-01T10:00:00.123Z","type":"event","name":"level_success","params":[{"name":"level_name","string":"x"},{"name":"hint_used","int":1},{"name":"percent","double":0.4000000059604645}]}
/// {"time":"...","type":"user_property","name":"sign_up_method","value":"Google"}   (value null clears it)
/// {"time":"...","type":"collection","enabled":true}
/// </code>
/// Parameters keep their order; each carries its type as its value's key: "string", "int" (64-bit)
/// or "double" (a non-finite double is written as the text "NaN", "Infinity" or "-Infinity").
/// With an upload address, a background worker POSTs the unsent lines in batches and keeps its place
/// in <c>analytics/upload.cursor</c> (a byte offset), so what could not be sent goes at the next try.
/// Safe to call from any thread.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string CursorFileName = "upload.cursor";
    private const int KeptRecords = 1000;

    private readonly object gate = new();
    private readonly List<AnalyticsRecord> recent = new();
    private readonly ArrayBufferWriter<byte> line = new(512);
    private byte[]? copyBuffer; // compaction copies through it
    private readonly SemaphoreSlim uploadGate = new(1, 1);
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource stop = new();
    private readonly HttpClient? http;
    private readonly Task? worker;
    private FileStream? file;
    private bool collectionEnabled;
    private bool playerOptedOut;
    private AnalyticsIdentity? identity;
    private bool failing;
    private bool disposed;

    public AnalyticsClient(AnalyticsOptions? options = null)
    {
        Options = options ?? new AnalyticsOptions();
        collectionEnabled = Options.CollectionEnabledByDefault;
        playerOptedOut = Options.PlayerOptedOut;
        if (playerOptedOut) Options.Log?.Write(OptedOutLine);
        if (Options.DataDir is not null)
        {
            Folder = Path.Combine(Options.DataDir, FolderName);
            EventsPath = Path.Combine(Folder, EventsFileName);
            CursorPath = Path.Combine(Folder, CursorFileName);
            if (!playerOptedOut) OpenFile();
        }
        if (Options.UploadAddress is { } address)
        {
            if (!IsAllowedUploadAddress(address))
                throw new ArgumentException($"Analytics upload address {address} is not an https address (plain http only to this machine)", nameof(options));
            // Redirects are never followed: records go only to the address set, and a 3xx is no delivery.
            // Answers are read no further than their headers (bounded too), within one deadline.
            http = new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                MaxResponseHeadersLength = AnswerBytes / 1024,
                MaxResponseDrainSize = AnswerBytes,
                ConnectTimeout = Options.UploadTimeout,
            })
            {
                Timeout = Timeout.InfiniteTimeSpan,
                MaxResponseContentBufferSize = AnswerBytes,
            };
            if (Options.UploadInBackground && EventsPath is not null) worker = Task.Run(UploadLoop);
        }
    }

    /// <summary>The engine's client, set up by <see cref="Install"/>.</summary>
    public static AnalyticsClient Of(Engine engine) => engine.Services.Require<AnalyticsClient>();

    public static AnalyticsClient Install(Engine engine, AnalyticsOptions options)
    {
        // The client it replaces (file, worker, HTTP client) is disposed; the engine disposes this one.
        return engine.Services.Add(new AnalyticsClient(options));
    }

    public AnalyticsOptions Options { get; }
    public string? Folder { get; }
    public string? EventsPath { get; }
    public string? CursorPath { get; }

    /// <summary>True once disposed: its file is closed, its worker and HTTP client gone.</summary>
    public bool IsDisposed
    {
        get { lock (gate) return disposed; }
    }

    public bool IsCollectionEnabled
    {
        get { lock (gate) return collectionEnabled; }
    }

    /// <summary>
    /// The player said no to analytics (the game's --no-analytics, its options' switch): while true
    /// nothing is recorded, queued or sent, whatever the game asks of the service. Records queued
    /// before stay on disk unsent until the player says yes again.
    /// </summary>
    public bool PlayerOptedOut
    {
        get { lock (gate) return playerOptedOut; }
        set
        {
            lock (gate)
            {
                if (playerOptedOut == value) return;
                playerOptedOut = value;
            }
            Options.Log?.Write(value ? OptedOutLine : "Analytics allowed by the player again");
            if (!value && worker is not null) wake.Release();
        }
    }

    private const string OptedOutLine = "Analytics off by the player's choice: nothing is recorded or sent";

    /// <summary>An upload address the client sends to: https anywhere, plain http only to a loopback host (a collector on this machine).</summary>
    public static bool IsAllowedUploadAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));

    /// <summary>The installation, session, version and platform of this client's records; the installation id is made on first use.</summary>
    public AnalyticsIdentity Identity
    {
        get { lock (gate) return identity ??= AnalyticsIdentity.Start(Folder, Options.AppVersion, Options.Platform, Options.Log); }
    }

    /// <summary>The last records, oldest first (tests, the developer overlay).</summary>
    public IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (gate) return recent.ToArray(); }
    }

    /// <summary>Checks that the client can work (its folder is writable) and makes it so where it can; completes on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        CheckAndFixDependencies(done.SetResult);
        return done.Task;
    }

    /// <summary>
    /// The same check, then <paramref name="whenDone"/> with its status, both on one worker thread;
    /// through <see cref="AnalyticsOptions.Workers"/> when set (so a stepped run replays).
    /// </summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> whenDone)
    {
        void Work()
        {
            DependencyStatus status;
            try { status = CheckNow(); }
            catch (Exception) { status = DependencyStatus.UnavailableOther; } // a check that broke: not usable
            whenDone(status);
        }
        if (Options.Workers is { } workers) workers.Run(Options.DependencyCheckDelay, Work);
        else _ = Task.Delay(Options.DependencyCheckDelay).ContinueWith(_ => Work(), TaskScheduler.Default);
    }

    private DependencyStatus CheckNow()
    {
        if (Options.SimulatedDependencyStatus is { } simulated) return simulated;
        // An opted-out player's client touches no disk: nothing of it is needed.
        if (Folder is null || PlayerOptedOut) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(Folder);
            lock (gate) if (file is null) OpenFile();
            lock (gate) return file is null ? DependencyStatus.UnavailablePermission : DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            collectionEnabled = enabled;
            Append(new AnalyticsRecord(Now, AnalyticsRecordKind.Collection, "", Array.Empty<Parameter>(), Enabled: enabled), force: true);
        }
    }

    /// <summary>Sets (or with a null value clears) a user property; names are recorded as given.</summary>
    public void SetUserProperty(string? name, string? value)
    {
        lock (gate) Append(new AnalyticsRecord(Now, AnalyticsRecordKind.UserProperty, name ?? "", Array.Empty<Parameter>(), value));
    }

    public void LogEvent(string? name) => Log(name, Array.Empty<Parameter>());

    public void LogEvent(string? name, string parameterName, string? value) => Log(name, new[] { new Parameter(parameterName, value) });

    public void LogEvent(string? name, string parameterName, long value) => Log(name, new[] { new Parameter(parameterName, value) });

    public void LogEvent(string? name, string parameterName, double value) => Log(name, new[] { new Parameter(parameterName, value) });

    public void LogEvent(string? name, params Parameter[] parameters) => Log(name, (Parameter[])parameters.Clone());

    private void Log(string? name, Parameter[] parameters)
    {
        lock (gate) Append(new AnalyticsRecord(Now, AnalyticsRecordKind.Event, name ?? "", parameters));
        if (worker is not null) wake.Release();
    }

    private DateTimeOffset Now => Options.Clock.GetUtcNow();

    // ---------------------------------------------------------------- the file

    /// <summary>What the queue keeps when nothing uploads it: the newest mebibyte of records.</summary>
    public const long KeptBytesWithoutUpload = 1 << 20;
    private const int MaxUnwritten = 1000;
    private static readonly TimeSpan ReopenDelay = TimeSpan.FromSeconds(5);

    // Records that could not reach the disk (full, or gone): written first once it works again.
    private readonly Queue<byte[]> unwritten = new();
    private DateTimeOffset reopenAt;
    private bool writeFailing;
    private long sequence;
    private string? idPrefix;

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            // A folder, a link or a FIFO in the queue's place: the queue writes only a plain file of its own.
            if (DataFile.NotAPlainFile(EventsPath!) is { } notPlain)
            {
                string? aside = DataFile.SetAside(EventsPath!, out string? failure);
                Options.Log?.Write(aside is not null
                    ? $"Analytics file {EventsPath} is not a regular file ({notPlain}); moved it to {aside} and started a new one"
                    : $"Analytics file {EventsPath} is not a regular file ({notPlain}) and cannot be moved aside ({failure})");
            }
            var fs = new FileStream(EventsPath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            // A line torn by a crash gets its end, so the next record starts a line of its own.
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                if (fs.ReadByte() != '\n') { fs.WriteByte((byte)'\n'); fs.Flush(true); }
            }
            fs.Seek(0, SeekOrigin.End);
            file = fs;
            if (!disposed) Compact(startUp: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DropFile();
            if (!writeFailing) Options.Log?.Write($"Analytics file {EventsPath} cannot be opened ({e.Message}); events are kept in memory until it can");
            writeFailing = true;
            reopenAt = Now + ReopenDelay;
        }
    }

    private void DropFile()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>
    /// Drops what no longer needs keeping: the records already uploaded (when there is an address),
    /// or all but the newest <see cref="KeptBytesWithoutUpload"/> (when there is none). Called with the gate held.
    /// </summary>
    private void Compact(bool startUp)
    {
        if (file is null) return;
        long length = file.Length;
        long keepFrom;
        if (Options.UploadAddress is not null)
        {
            keepFrom = ReadCursor();
            if (keepFrom == 0 || (!startUp && keepFrom < KeptBytesWithoutUpload)) return;
        }
        else
        {
            if (length <= (startUp ? KeptBytesWithoutUpload : 2 * KeptBytesWithoutUpload)) return;
            keepFrom = length - KeptBytesWithoutUpload;
        }
        try
        {
            file.Seek(keepFrom, SeekOrigin.Begin);
            var tail = new MemoryStream();
            // Without an upload cursor the cut lands anywhere: start on a whole line.
            CopyTail(file, tail, length - keepFrom, skipPartLine: Options.UploadAddress is null);
            // The cursor goes back first: a crash in between resends records (the server drops copies
            // by id) rather than skipping any.
            if (Options.UploadAddress is not null && !WriteCursor(0, out string cursorProblem)) throw new IOException(cursorProblem);
            DataFile.WriteAtomic(EventsPath!, tail.GetBuffer().AsSpan(0, (int)tail.Length));
            DropFile();
            var fs = new FileStream(EventsPath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            fs.Seek(0, SeekOrigin.End);
            file = fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (file is not null) file.Seek(0, SeekOrigin.End);
            Options.Log?.Write($"Analytics file {EventsPath} could not be compacted: {e.Message}");
        }
    }

    /// <summary>Copies <paramref name="count"/> bytes from where <paramref name="from"/> stands, through a small buffer.</summary>
    private void CopyTail(FileStream from, Stream to, long count, bool skipPartLine)
    {
        var buffer = copyBuffer ??= new byte[64 * 1024];
        while (count > 0)
        {
            int n = from.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n == 0) throw new IOException("the file got shorter while it was being compacted");
            count -= n;
            int start = 0;
            if (skipPartLine)
            {
                int nl = Array.IndexOf(buffer, (byte)'\n', 0, n);
                if (nl < 0) continue;
                start = nl + 1;
                skipPartLine = false;
            }
            to.Write(buffer, start, n - start);
        }
    }

    private void Append(AnalyticsRecord record, bool force = false)
    {
        if (disposed || playerOptedOut || (!collectionEnabled && !force)) return;
        recent.Add(record);
        if (recent.Count > KeptRecords) recent.RemoveRange(0, recent.Count - KeptRecords);
        if (Folder is null) return;
        idPrefix ??= Now.UtcTicks.ToString("x", CultureInfo.InvariantCulture);
        line.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(line))
        {
            Write(w, record, idPrefix + "-" + (++sequence).ToString(CultureInfo.InvariantCulture), Identity);
        }
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);

        if (file is null && Now >= reopenAt) OpenFile();
        if (file is null)
        {
            Keep(line.WrittenSpan.ToArray());
            return;
        }
        try
        {
            // The disk's last room is the progress's, and the log's: records wait in memory rather than
            // take it, until there is twice that room again.
            if (DataFile.DiskNearlyFull(Folder, (writeFailing ? 8 : 4) * DataFile.KeptFreeBytes)) throw new IOException("the disk is nearly full; its last room is kept for the progress and the log");
            while (unwritten.Count > 0)
            {
                file.Write(unwritten.Peek());
                unwritten.Dequeue();
            }
            file.Write(line.WrittenSpan);
            file.Flush(flushToDisk: true);
            if (writeFailing)
            {
                writeFailing = false;
                Options.Log?.Write($"Analytics file {EventsPath} is written again");
            }
            if (Options.UploadAddress is null) Compact(startUp: false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            Keep(line.WrittenSpan.ToArray());
            if (!writeFailing) Options.Log?.Write($"Analytics file {EventsPath} cannot be written ({e.Message}); events are kept in memory until it can");
            writeFailing = true;
            DropFile();
            reopenAt = Now + ReopenDelay;
        }
    }

    private void Keep(byte[] record)
    {
        unwritten.Enqueue(record);
        while (unwritten.Count > MaxUnwritten) unwritten.Dequeue();
    }

    internal static void Write(Utf8JsonWriter w, AnalyticsRecord r, string id, AnalyticsIdentity who)
    {
        w.WriteStartObject();
        w.WriteString("time", r.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        // Stable across resends, so a server can drop copies.
        w.WriteString("id", id);
        w.WriteString("install_id", who.InstallId);
        w.WriteString("session_id", who.SessionId);
        w.WriteString("app_version", who.AppVersion);
        w.WriteString("platform", who.Platform);
        switch (r.Kind)
        {
            case AnalyticsRecordKind.Event:
                w.WriteString("type", "event");
                w.WriteString("name", r.Name);
                w.WriteStartArray("params");
                foreach (var p in r.Parameters)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    switch (p.Kind)
                    {
                        case ParameterKind.String: w.WriteString("string", p.StringValue); break;
                        case ParameterKind.Long: w.WriteNumber("int", p.LongValue); break;
                        default:
                            if (double.IsFinite(p.DoubleValue)) w.WriteNumber("double", p.DoubleValue);
                            else w.WriteString("double", p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case AnalyticsRecordKind.UserProperty:
                w.WriteString("type", "user_property");
                w.WriteString("name", r.Name);
                if (r.Value is null) w.WriteNull("value");
                else w.WriteString("value", r.Value);
                break;
            default:
                w.WriteString("type", "collection");
                w.WriteBoolean("enabled", r.Enabled);
                break;
        }
        w.WriteEndObject();
    }

    // ---------------------------------------------------------------- upload

    /// <summary>
    /// Sends every complete unsent line, in batches, and moves the cursor past each batch the server
    /// took (a 2xx answer). What was not taken stays for the next pass: a redirect (never followed),
    /// a timeout, 408, 429 and 5xx answers, and a cursor that could not be saved all end the pass
    /// with the records kept. A batch refused for good (any other 4xx) moves to
    /// <c>analytics/rejected.jsonl</c> and the queue goes on.
    /// </summary>
    public async Task<UploadResult> UploadPendingAsync(CancellationToken cancel = default)
    {
        if (http is null || EventsPath is null || Options.UploadAddress is null) return new UploadResult(0, 0, "no upload address");
        await uploadGate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            int sent = 0;
            while (true)
            {
                if (PlayerOptedOut) return new UploadResult(sent, 0, null);
                long cursor = ReadCursor();
                var batch = ReadBatch(cursor);
                if (batch.Skipped > 0)
                    Options.Log?.Write($"Analytics: skipped {batch.Skipped} unreadable record(s) in {EventsPath}");
                if (batch.Consumed == 0)
                {
                    lock (gate) Compact(startUp: false);
                    return new UploadResult(sent, 0, null);
                }
                if (batch.Lines == 0)
                {
                    if (!WriteCursor(cursor + batch.Consumed, out string skipProblem)) return Kept(sent, cursor, skipProblem, null);
                    continue;
                }
                var (code, error, retryAfter) = await Post(batch.Bytes, cancel).ConfigureAwait(false);
                // A request the server will never take (4xx, but for "timeout" and "too many") is not retried.
                if (code is >= 400 and < 500 and not 408 and not 429)
                {
                    if (SetRejectedAside(batch.Bytes, out string? asideProblem))
                    {
                        Options.Log?.Write($"Analytics upload to {Options.UploadAddress} refused {batch.Lines} records ({error}); moved them to {RejectedPath}");
                        if (!WriteCursor(cursor + batch.Consumed, out string rejectProblem)) return Kept(sent, cursor, rejectProblem, null);
                        continue;
                    }
                    error = $"{error}, and the refused records cannot be kept aside in {RejectedPath} ({asideProblem})";
                }
                if (error is not null) return Kept(sent, cursor, error, retryAfter);
                if (!WriteCursor(cursor + batch.Consumed, out string cursorProblem))
                {
                    // Delivered, but where the queue stands is not saved: the batch goes again, after a wait.
                    return Kept(sent, cursor, cursorProblem, null);
                }
                if (failing) Options.Log?.Write($"Analytics upload to {Options.UploadAddress} works again");
                failing = false;
                sent += batch.Lines;
            }
        }
        finally
        {
            uploadGate.Release();
        }
    }

    /// <summary>The end of a pass that keeps what is left: logged once until a pass works again.</summary>
    private UploadResult Kept(int sent, long cursor, string error, TimeSpan? retryAfter)
    {
        int kept = CountUnsent(cursor);
        if (!failing) Options.Log?.Write($"Analytics upload to {Options.UploadAddress} failed: {error}; {kept} records kept for the next try");
        failing = true;
        return new UploadResult(sent, kept, error) { RetryAfter = retryAfter };
    }

    /// <summary>The most of an answer the client reads: its headers; no body is read at all.</summary>
    public const int AnswerBytes = 64 * 1024;

    /// <summary>One POST within the deadline: the status code (0 without an answer), what went wrong, and a Retry-After.</summary>
    private async Task<(int Code, string? Error, TimeSpan? RetryAfter)> Post(byte[] body, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(Options.UploadTimeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
            using var request = new HttpRequestMessage(HttpMethod.Post, Options.UploadAddress) { Content = content };
            using var response = await http!.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 200 and < 300) return (code, null, null);
            string error = $"the server answered {code} {response.ReasonPhrase}";
            if (code is >= 300 and < 400) error += " (a redirect, not followed: the records were not delivered)";
            return (code, error, RetryAfterOf(response.Headers.RetryAfter, Options.Clock.GetUtcNow()));
        }
        catch (HttpRequestException e) { return (0, e.Message, null); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (0, "no answer in time", null); }
    }

    /// <summary>The wait a Retry-After header asks for (seconds, or a date), null when there is none.</summary>
    public static TimeSpan? RetryAfterOf(RetryConditionHeaderValue? header, DateTimeOffset now)
    {
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date > now ? date - now : TimeSpan.Zero;
        return null;
    }

    public const string RejectedFileName = "rejected.jsonl";

    /// <summary>What <c>rejected.jsonl</c> keeps at most: its newest records.</summary>
    public const int KeptRejectedBytes = 256 * 1024;

    public string? RejectedPath => Folder is null ? null : Path.Combine(Folder, RejectedFileName);

    /// <summary>Adds refused records to the rejected file, dropping its oldest lines past its bound.</summary>
    private bool SetRejectedAside(byte[] records, out string? problem)
    {
        problem = null;
        byte[] old = Array.Empty<byte>();
        if (DataFile.NotAPlainFile(RejectedPath!) is null && File.Exists(RejectedPath))
            DataFile.TryReadBytes(RejectedPath!, out old, out _, out _, KeptRejectedBytes * 2L);
        var all = new byte[old.Length + records.Length];
        old.CopyTo(all, 0);
        records.CopyTo(all, old.Length);
        int from = 0;
        if (all.Length > KeptRejectedBytes)
        {
            from = Array.IndexOf(all, (byte)'\n', all.Length - KeptRejectedBytes) + 1;
            if (from <= 0) from = all.Length;
        }
        if (DataFile.NotAPlainFile(RejectedPath!) is not null) DataFile.SetAside(RejectedPath!, out _);
        if (DataFile.TryWriteAtomic(RejectedPath!, all.AsSpan(from), out string failure)) return true;
        problem = failure;
        return false;
    }

    private long ReadCursor()
    {
        try
        {
            if (!DataFile.TryReadText(CursorPath!, out string text, out _, out _, maxBytes: 64)) return 0;
            long length = new FileInfo(EventsPath!).Length;
            return long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long c) && c <= length ? c : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private bool WriteCursor(long cursor, out string problem)
    {
        if (DataFile.TryWriteAtomic(CursorPath!, System.Text.Encoding.ASCII.GetBytes(cursor.ToString(CultureInfo.InvariantCulture) + "\n"), out problem))
            return true;
        problem = $"the upload cursor {CursorPath} cannot be written ({problem})";
        return false;
    }

    private const int MaxReadBytes = 1 << 20;

    private readonly record struct Batch(byte[] Bytes, int Lines, long Consumed, int Skipped);

    /// <summary>
    /// Up to <see cref="AnalyticsOptions.BatchLines"/> whole, valid lines from the cursor on, and how
    /// far they reach. Lines that are not a JSON object, and a line too long to read, are passed over.
    /// </summary>
    private Batch ReadBatch(long cursor)
    {
        byte[] data;
        long length;
        try
        {
            using var fs = new FileStream(EventsPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = fs.Length;
            fs.Seek(cursor, SeekOrigin.Begin);
            int want = (int)Math.Min(length - cursor, MaxReadBytes);
            data = new byte[Math.Max(0, want)];
            fs.ReadExactly(data);
            if (want == MaxReadBytes && Array.IndexOf(data, (byte)'\n') < 0)
            {
                // One line longer than we ever read: find its end and pass it over.
                long end = cursor + want;
                int b;
                while ((b = fs.ReadByte()) >= 0 && b != '\n') end++;
                return b < 0 ? new Batch(Array.Empty<byte>(), 0, 0, 0) : new Batch(Array.Empty<byte>(), 0, end + 1 - cursor, 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Batch(Array.Empty<byte>(), 0, 0, 0);
        }
        using var kept = new MemoryStream();
        int lines = 0, skipped = 0, start = 0, consumed = 0;
        for (int i = 0; i < data.Length && lines < Options.BatchLines; i++)
        {
            if (data[i] != '\n') continue;
            var one = data.AsSpan(start, i - start);
            if (one.Length > 0)
            {
                if (IsRecord(one))
                {
                    kept.Write(one);
                    kept.WriteByte((byte)'\n');
                    lines++;
                }
                else skipped++;
            }
            start = i + 1;
            consumed = i + 1;
        }
        return new Batch(kept.ToArray(), lines, consumed, skipped);
    }

    private static bool IsRecord(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private int CountUnsent(long cursor)
    {
        try
        {
            using var fs = new FileStream(EventsPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            fs.Seek(cursor, SeekOrigin.Begin);
            int n = 0, b;
            while ((b = fs.ReadByte()) >= 0) if (b == '\n') n++;
            return n;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private async Task UploadLoop()
    {
        var first = Options.UploadInterval > TimeSpan.Zero ? Options.UploadInterval : TimeSpan.FromMilliseconds(1);
        var backoff = new RetryBackoff(first, Options.MaxUploadInterval < first ? first : Options.MaxUploadInterval, Options.Seed);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var result = await UploadPendingAsync(stop.Token).ConfigureAwait(false);
                if (result.Ok)
                {
                    backoff.Succeed();
                    await wake.WaitAsync(Options.UploadInterval, stop.Token).ConfigureAwait(false);
                    // Let a burst of events gather into one batch.
                    await Task.Delay(TimeSpan.FromMilliseconds(200), stop.Token).ConfigureAwait(false);
                }
                else
                {
                    // After a failure only the wait ends the wait: events logged meanwhile do not bring the next try closer.
                    await Task.Delay(backoff.Fail(result.RetryAfter), stop.Token).ConfigureAwait(false);
                    while (wake.CurrentCount > 0) wake.Wait(0);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                Options.Log?.Write($"Analytics upload stopped by an error: {e.GetType().Name}: {e.Message}");
                return;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            file?.Dispose();
            file = null;
        }
        stop.Cancel();
        try { worker?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        http?.Dispose();
    }
}
