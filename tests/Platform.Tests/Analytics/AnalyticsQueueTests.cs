/*
 * Gives AnalyticsClient blocked, damaged and oversized queue files, and a server that answers from
 * a script, then checks which records survive and in what order. Each test works in its own
 * temporary folder, and most prepare the disk before they create the client, since the client has
 * to cope with what it finds. Results are read from the queue file, from the shared log and from
 * the bodies that Server has stored. Uploads run only when a test calls UploadPendingAsync.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Platform.Analytics;

namespace Platform.Tests.Analytics;

/// <summary>The events queue on a hostile disk and against a picky server.</summary>
public sealed class AnalyticsQueueTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("analytics-queue-").FullName;
    private readonly GameLog log = new() { WriteToConsole = false };

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Folder => Path.Combine(dir, "analytics");
    private string EventsPath => Path.Combine(Folder, "events.jsonl");

    /// <summary>
    /// Time moves only when a test changes Now, so behaviour that depends on elapsed time can be
    /// tested without waiting. Only the wall clock is replaced; timestamps and timers of
    /// TimeProvider keep their defaults.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static string[] Lines(string path) =>
        File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string Name(string line) => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!;

    [Fact]
    public void Records_that_cannot_reach_the_disk_wait_in_memory_and_are_written_once_it_works_again()
    {
        // A file where the folder should be: nothing can be written until it goes.
        File.WriteAllText(Folder, "in the way");
        var clock = new ManualClock();
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir, Log = log, Clock = clock });
        for (int i = 0; i < 50; i++)
        {
            client.LogEvent("e" + i);
            // Spreads the fifty events over fifty simulated seconds, which leaves room for
            // repeated attempts to write. The single log line asserted below shows that the
            // problem is reported once and not per event or attempt.
            clock.Now += TimeSpan.FromSeconds(1);
        }
        Assert.Single(log.Lines, l => l.Contains("events are kept in memory"));

        File.Delete(Folder);
        // Lets simulated time pass before the next event, so that an attempt paced by the clock
        // can come due.
        clock.Now += TimeSpan.FromSeconds(10);
        client.LogEvent("after");
        Assert.Single(log.Lines, l => l.EndsWith("is written again"));
        var names = Lines(EventsPath).Select(Name).ToArray();
        // All 51 names in their original order: the waiting records are written ahead of the new
        // one, with none lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "e" + i).Append("after"), names);
    }

    [NeedsFact("Linux")]
    public void A_fifo_in_place_of_the_queue_is_set_aside_and_a_new_queue_started()
    {
        Directory.CreateDirectory(Folder);
        // Waits for mkfifo to finish so that the fifo is in place before the client starts.
        // Opening one end of a fifo can block until the other end is opened, so a client that took
        // it for a normal file could hang.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", EventsPath)) mk.WaitForExit();
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir, Log = log });
        client.LogEvent("e");
        Assert.Equal("e", Name(Lines(EventsPath).Single()));
        // The fifo is renamed, not deleted, and the normal name is free for a regular file.
        Assert.Single(Directory.GetFiles(Folder, "events.jsonl.unreadable-*"));
        Assert.Single(log.Lines, l => l.Contains("is not a regular file"));
    }

    [Theory]
    [InlineData(1000, 3000)]
    [InlineData(600_000, 8)] // the cut falls far inside a record: its part line spans several reads
    public void Without_an_upload_address_the_queue_keeps_about_the_newest_mebibyte(int padLength, int records)
    {
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir, Log = log });
        string pad = new('x', padLength);
        // Writes roughly 3 MB in the first case and 4.8 MB in the second, so the oldest records
        // have to be dropped in both.
        for (int i = 0; i < records; i++) client.LogEvent("e" + i, "pad", pad);
        long size = new FileInfo(EventsPath).Length;
        // A range and not an exact size, because whole records are kept and so the result depends
        // on their length.
        Assert.InRange(size, AnalyticsClient.KeptBytesWithoutUpload / 2, 2 * AnalyticsClient.KeptBytesWithoutUpload);
        var lines = Lines(EventsPath);
        Assert.Equal("e" + (records - 1), Name(lines[^1]));
        // Parsing throws on a fragment, so this shows that the cut left no partial record at the
        // start of the file.
        Assert.All(lines, l => JsonDocument.Parse(l));
    }

    /// <summary>A local server answering each POST with the next status of a script (then 204).</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task serving;
        public readonly List<string[]> Bodies = new();

        public Server(params int[] statuses)
        {
            // HttpListener needs a definite port number, so a short-lived socket on port 0 obtains
            // a free one from the system and releases it for the listener.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Only the serving loop takes from the queue, one request at a time, so it needs no
            // lock.
            var script = new Queue<int>(statuses);
            serving = Task.Run(async () =>
            {
                while (true)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    using (var r = new StreamReader(ctx.Request.InputStream))
                        lock (Bodies) Bodies.Add(r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                    // With new Server(400, 503) the first request gets 400, the second 503, and
                    // the third and later ones 204.
                    ctx.Response.StatusCode = script.Count > 0 ? script.Dequeue() : 204;
                    ctx.Response.Close();
                }
            });
        }

        public int Port { get; }

        public void Dispose()
        {
            // Stopping makes the pending GetContextAsync throw, which ends the loop. The wait that
            // follows is bounded so that a stuck request cannot hang the test run.
            listener.Stop();
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// The default batch of 50 is larger than any queue sent with it here, so those tests expect a
    /// single body; a smaller value puts batch borders under test.
    /// </summary>
    private AnalyticsClient Uploading(Server server, int batch = 50) => new(new AnalyticsOptions
    {
        DataDir = dir,
        UploadAddress = new Uri($"http://127.0.0.1:{server.Port}/collect"),
        UploadInBackground = false,
        UploadTimeout = TimeSpan.FromSeconds(5),
        BatchLines = batch,
        Log = log,
    });

    [Fact]
    public async Task Bad_lines_are_passed_over_and_each_record_carries_a_stable_id()
    {
        Directory.CreateDirectory(Folder);
        // Builds the queue by hand, since the client itself would not write such lines: two good
        // records with three bad lines between them.
        var queue = new StringBuilder();
        queue.Append("{\"name\":\"good1\",\"id\":\"a-1\"}\n");
        queue.Append("not json at all\n");
        queue.Append('x', (1 << 20) + 10).Append('\n');     // a line longer than any read
        // Valid JSON but not an object, so a check that only tried to parse the line would let it
        // through.
        queue.Append("[1,2]\n");
        queue.Append("{\"name\":\"good2\",\"id\":\"a-2\"}\n");
        File.WriteAllText(EventsPath, queue.ToString());
        using var server = new Server();
        using var client = Uploading(server);
        client.LogEvent("fresh");
        // Read before the upload, to show that the id was stored when the record was logged and
        // not made up while sending.
        string queued = File.ReadAllText(EventsPath);

        var result = await client.UploadPendingAsync();
        Assert.True(result.Ok, result.Error);
        var sent = server.Bodies.SelectMany(b => b).ToArray();
        Assert.Equal(new[] { "good1", "good2", "fresh" }, sent.Select(Name));
        string id = JsonDocument.Parse(sent[2]).RootElement.GetProperty("id").GetString()!;
        Assert.False(string.IsNullOrEmpty(id));
        Assert.Contains(id, queued); // the id is in the queue: a resend carries it again
        // The third word of such a log line is the count. The counts are summed because the three
        // bad lines may be reported together or in several messages.
        int skipped = log.Lines.Where(l => l.StartsWith("Analytics: skipped ")).Sum(l => int.Parse(l.Split(' ')[2]));
        Assert.Equal(3, skipped);
    }

    [Fact]
    public async Task A_batch_the_server_refuses_is_dropped_but_one_it_fails_on_is_kept()
    {
        using var server = new Server(400, 503);
        using var client = Uploading(server, batch: 2);
        for (int i = 0; i < 4; i++) client.LogEvent("e" + i);
        var first = await client.UploadPendingAsync();   // 400 drops e0,e1; 503 keeps e2,e3
        Assert.False(first.Ok);
        // The 400 does not stop the run: its two records are given up and the next batch is tried.
        // The 503 does stop it, so only e2 and e3 remain.
        Assert.Equal(2, first.LinesKept);
        Assert.Single(log.Lines, l => l.Contains("refused 2 records"));
        // The script is used up, so the kept batch now gets 204. It arrives with the same two
        // records as before.
        var second = await client.UploadPendingAsync();
        Assert.True(second.Ok, second.Error);
        Assert.Equal(new[] { "e2", "e3" }, server.Bodies[^1].Select(Name));
    }

    [Fact]
    public async Task Uploaded_records_are_compacted_away_at_the_next_start()
    {
        using var server = new Server();
        using (var client = Uploading(server))
        {
            for (int i = 0; i < 5; i++) client.LogEvent("sent" + i);
            Assert.True((await client.UploadPendingAsync()).Ok);
        }
        // A second start on the same folder. The queue is read after one new event, and the five
        // sent records must be gone from the file, not merely marked as sent.
        using (var client = Uploading(server))
        {
            client.LogEvent("new");
            Assert.Equal(new[] { "new" }, Lines(EventsPath).Select(Name));
            // Shows that the upload position still fits the shortened file: a position left over
            // from the longer one could skip the new record.
            Assert.True((await client.UploadPendingAsync()).Ok);
            Assert.Equal(new[] { "new" }, server.Bodies[^1].Select(Name));
        }
    }
}
