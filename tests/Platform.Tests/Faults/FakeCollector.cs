/*
 * Listens on a loopback port and answers HTTP requests from a script, so that upload tests can
 * provoke redirects, refusals, stalls and huge bodies. The constructor starts an accept loop,
 * which hands each connection to its own Serve task; that task reads one request, records it, asks
 * the script for the answer by request index and writes it. The request list is shared with the
 * test thread under a lock, and the byte count through Interlocked. Dispose cancels the token that
 * the loop and the tasks wait on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Platform.Tests.Faults;

/// <summary>How the collector answers one request.</summary>
internal sealed record Answer(int Status, string Headers = "", long BodyBytes = 0, bool EndlessBody = false, bool Silent = false)
{
    public static readonly Answer Ok = new(204);
}

/// <summary>
/// An upload address on loopback that speaks just enough HTTP to answer each POST as a script says:
/// any status with any headers (redirects, Retry-After), a body of any size (or one that never
/// ends), or no answer at all. Every request is kept: when it came, its method, path and records.
/// </summary>
internal sealed class FakeCollector : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so collectors can run side by side; Port reads
    /// the choice back after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, Answer> script;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Guarded by a lock on itself, as connections are served in parallel.
    /// </summary>
    private readonly List<Request> requests = new();
    private long bodyBytesSent;

    public sealed record Request(TimeSpan At, string Method, string Path, string[] Lines)
    {
        /// <summary>
        /// Needs each line to be a JSON object with an "id"; any other line throws in the test that
        /// asks.
        /// </summary>
        public string[] Ids => Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToArray();
        public string[] Names => Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
    }

    /// <param name="script">The answer to the request of each index (0 first).</param>
    public FakeCollector(Func<int, Answer>? script = null)
    {
        this.script = script ?? (_ => Answer.Ok);
        listener.Start();
        accepting = Task.Run(Accept);
    }

    /// <summary>
    /// Requests past the last answer get Ok: with a single 301, request 0 is redirected and request
    /// 1 gets 204.
    /// </summary>
    public FakeCollector(params Answer[] answers) : this(i => i < answers.Length ? answers[i] : Answer.Ok) { }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public Uri Address => new($"http://127.0.0.1:{Port}/collect");

    public IReadOnlyList<Request> Requests
    {
        // A copy, so a test can walk through it while further requests arrive.
        get { lock (requests) return requests.ToArray(); }
    }

    /// <summary>Bytes of answer bodies this collector got onto the wire.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so that a silent or endless answer does not keep other connections from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Read byte by byte up to the blank line, so that no byte of the body is taken with
            // the headers.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var first = lines[0].Split(' ');
            long length = 0;
            // The name with its colon is 15 characters long, so the rest is the number. Without
            // this header the body counts as empty.
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = long.Parse(l[15..].Trim());
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, stop.Token);
            int index;
            // Index and entry are taken under one lock, so the script's index is also the position
            // in Requests. Recording comes before answering, so an unanswered request is listed
            // too.
            lock (requests)
            {
                index = requests.Count;
                requests.Add(new Request(clock.Elapsed, first[0], first[1],
                    Encoding.UTF8.GetString(body).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            }
            var answer = script(index);
            if (answer.Silent)
            {
                // Holds the connection open without a byte until Dispose cancels the token.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
            // The script's headers go in as they are, so each must end with its own line break.
            // "Connection: close" matches Serve, which handles one request per connection.
            string headers = $"HTTP/1.1 {answer.Status} Status\r\nConnection: close\r\n{answer.Headers}";
            if (answer.EndlessBody) headers += "Transfer-Encoding: chunked\r\n";
            else headers += $"Content-Length: {answer.BodyBytes}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headers + "\r\n"), stop.Token);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            if (answer.EndlessBody)
            {
                // A chunk starts with its size in hex: 65,536 bytes give "10000".
                var size = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
                var end = Encoding.ASCII.GetBytes("\r\n");
                // Left only by an exception, when the client hangs up or the collector stops. The
                // closing zero-size chunk is never sent.
                while (true)
                {
                    await stream.WriteAsync(size, stop.Token);
                    await stream.WriteAsync(chunk, stop.Token);
                    await stream.WriteAsync(end, stop.Token);
                    Interlocked.Add(ref bodyBytesSent, chunk.Length);
                }
            }
            for (long left = answer.BodyBytes; left > 0; left -= chunk.Length)
            {
                // The last piece may be shorter: 100,000 bytes go out as 65,536 and 34,464.
                int n = (int)Math.Min(chunk.Length, left);
                await stream.WriteAsync(chunk.AsMemory(0, n), stop.Token);
                Interlocked.Add(ref bodyBytesSent, n);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client hung up (as it should on a huge answer), or the collector is stopping.
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept; the wait below covers the accept loop, not the
        // connections still being served.
        stop.Cancel();
        listener.Stop();
        try { accepting.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
