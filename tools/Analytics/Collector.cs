using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Trelk.Analytics;

/// <summary>
/// A collector for the game's analytics upload on this machine: takes the POSTs the game sends
/// (records as newline-delimited JSON), checks every line against the record schema, drops
/// copies of records it already holds (same installation, session and record id: a resend) and appends
/// the rest to <c>DIR/YYYY-MM-DD/events.jsonl</c> (UTC day of arrival), on disk before it answers.
/// A batch with any line that is not a record is refused whole with 400, a body over the size
/// cap with 413; nothing of a refused batch is kept. Listens on 127.0.0.1 only.
/// </summary>
public sealed class Collector : IDisposable
{
    public const int DefaultPort = 8787;
    public const long DefaultMaxBodyBytes = 2 << 20;
    public const string FileName = "events.jsonl";

    // A refused body is still read this far, so the sender gets the answer rather than a reset.
    private const long MaxDrainBytes = 64 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly HttpListener listener = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly TextWriter log;
    private readonly TimeProvider clock;

    public Collector(string outDir, int port = DefaultPort, long maxBodyBytes = DefaultMaxBodyBytes, TextWriter? log = null, TimeProvider? clock = null)
    {
        if (maxBodyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBodyBytes));
        OutDir = Path.GetFullPath(outDir);
        MaxBodyBytes = maxBodyBytes;
        this.log = log ?? TextWriter.Null;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(OutDir);
        LoadHeld();
        Port = Listen(port);
        Address = new Uri($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public string OutDir { get; }
    public long MaxBodyBytes { get; }
    public int Port { get; }

    /// <summary>Where the game sends to: its <c>analytics_upload_url</c>.</summary>
    public Uri Address { get; }

    /// <summary>Records stored since start, and copies of held ones dropped.</summary>
    public int Stored { get; private set; }
    public int Copies { get; private set; }

    private int Listen(int port)
    {
        // Port 0 picks a free one; the system may hand it to someone else before we bind, so try again.
        for (int attempt = 0; ; attempt++)
        {
            int p = port != 0 ? port : FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)}/");
            try
            {
                listener.Start();
                return p;
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5) { }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int p = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return p;
    }

    /// <summary>The ids of the records already under the folder, so a resend after a restart is still dropped.</summary>
    private void LoadHeld()
    {
        foreach (string file in Directory.EnumerateFiles(OutDir, FileName, SearchOption.AllDirectories))
        {
            foreach (string line in File.ReadLines(file))
            {
                if (line.Length == 0) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    if (KeyOf(doc.RootElement) is { } key) held.Add(key);
                }
                catch (JsonException) { }
            }
        }
    }

    /// <summary>What tells one record from every other: its installation, session and record id (all kept on a resend).</summary>
    private static string? KeyOf(JsonElement record) =>
        record.ValueKind == JsonValueKind.Object
        && record.TryGetProperty("install_id", out var install) && install.ValueKind == JsonValueKind.String
        && record.TryGetProperty("session_id", out var session) && session.ValueKind == JsonValueKind.String
        && record.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
            ? install.GetString() + " " + session.GetString() + " " + id.GetString()
            : null;

    /// <summary>Answers requests one at a time until cancelled.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        using var stop = cancel.Register(() => listener.Stop());
        while (!cancel.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (cancel.IsCancellationRequested) return;
                throw;
            }
            try
            {
                await HandleAsync(context).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                log.WriteLine($"the connection from {context.Request.RemoteEndPoint} broke: {e.Message}");
            }
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (request.HttpMethod != "POST")
        {
            response.AddHeader("Allow", "POST");
            await AnswerAsync(response, 405, "this collector takes POSTs of analytics records").ConfigureAwait(false);
            return;
        }
        var (body, tooLarge) = await ReadBodyAsync(request).ConfigureAwait(false);
        if (tooLarge)
        {
            log.WriteLine($"refused a batch of more than {MaxBodyBytes} bytes (413)");
            await AnswerAsync(response, 413, $"a batch may have at most {MaxBodyBytes} bytes").ConfigureAwait(false);
            return;
        }
        var (fresh, keys, copies, problem) = Parse(body);
        if (problem is not null)
        {
            log.WriteLine($"refused a batch (400): {problem}");
            await AnswerAsync(response, 400, problem).ConfigureAwait(false);
            return;
        }
        try
        {
            Append(fresh);
            held.UnionWith(keys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not taken: the game keeps the batch and sends it again.
            log.WriteLine($"could not store a batch: {e.Message} (503)");
            await AnswerAsync(response, 503, "the collector cannot store records right now").ConfigureAwait(false);
            return;
        }
        Stored += fresh.Count;
        Copies += copies;
        log.WriteLine(copies == 0 ? $"stored {fresh.Count} records" : $"stored {fresh.Count} records, dropped {copies} copies of records held");
        await AnswerAsync(response, 200,
            $"{{\"stored\":{fresh.Count.ToString(CultureInfo.InvariantCulture)},\"copies\":{copies.ToString(CultureInfo.InvariantCulture)}}}",
            "application/json").ConfigureAwait(false);
    }

    private async Task<(byte[] Body, bool TooLarge)> ReadBodyAsync(HttpListenerRequest request)
    {
        if (request.ContentLength64 > MaxBodyBytes)
        {
            if (request.ContentLength64 <= MaxDrainBytes) await DrainAsync(request.InputStream).ConfigureAwait(false);
            return (Array.Empty<byte>(), true);
        }
        using var kept = new MemoryStream();
        var buffer = new byte[64 * 1024];
        long total = 0;
        int n;
        while ((n = await request.InputStream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > MaxBodyBytes)
            {
                await DrainAsync(request.InputStream).ConfigureAwait(false);
                return (Array.Empty<byte>(), true);
            }
            kept.Write(buffer, 0, n);
        }
        return (kept.ToArray(), false);
    }

    private static async Task DrainAsync(Stream body)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        int n;
        while (total < MaxDrainBytes && (n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0) total += n;
    }

    /// <summary>The batch's records not held yet (copies within the batch count once), or what is wrong with it.</summary>
    private (List<byte[]> Fresh, HashSet<string> Keys, int Copies, string? Problem) Parse(byte[] body)
    {
        var fresh = new List<byte[]>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int copies = 0, lineNumber = 0;
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return (fresh, keys, 0, "the body is not UTF-8 text");
        }
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0) continue;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line);
            }
            catch (JsonException e)
            {
                return (fresh, keys, 0, $"line {lineNumber} is not JSON ({e.Message})");
            }
            using (doc)
            {
                var errors = JsonSchema.Records.Validate(doc.RootElement);
                if (errors.Count > 0) return (fresh, keys, 0, $"line {lineNumber} is not an analytics record: {errors[0]}");
                string key = KeyOf(doc.RootElement)!;
                if (held.Contains(key) || !keys.Add(key)) copies++;
                else fresh.Add(Encoding.UTF8.GetBytes(line));
            }
        }
        if (fresh.Count == 0 && copies == 0) return (fresh, keys, 0, "the body holds no records");
        return (fresh, keys, copies, null);
    }

    private void Append(List<byte[]> records)
    {
        if (records.Count == 0) return;
        string day = clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string folder = Path.Combine(OutDir, day);
        Directory.CreateDirectory(folder);
        using var file = new FileStream(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.Read);
        foreach (var r in records)
        {
            file.Write(r);
            file.WriteByte((byte)'\n');
        }
        file.Flush(flushToDisk: true);
    }

    private static async Task AnswerAsync(HttpListenerResponse response, int status, string body, string type = "text/plain; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body + "\n");
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        response.Close();
    }

    public void Dispose()
    {
        if (listener.IsListening) listener.Stop();
        listener.Close();
    }
}
