/*
 * Runs AnalyticsClient against a real temporary folder and a loopback HTTP listener, and checks
 * both the JSON lines it leaves in analytics/events.jsonl and the requests it posts. xUnit makes a
 * new instance of the class for each test case, so each one starts with an empty folder of its
 * own, which Dispose removes. A test logs through the client, then reads the queue file back
 * through ReadLines, often while the client is still open. The upload tests turn background
 * sending off and call UploadPendingAsync themselves, so the counts they assert do not depend on
 * timing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Platform.Analytics;

namespace Platform.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("analytics-test-").FullName;

    public void Dispose()
    {
        // A failed delete, for example because a handle is still open, is ignored so that cleanup
        // cannot fail a test whose assertions passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string EventsPath => Path.Combine(dir, "analytics", "events.jsonl");

    private static string[] ReadLines(string path)
    {
        // FileShare.ReadWrite lets this open succeed beside a handle that is open for writing,
        // which matters because most tests read before their client is disposed.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        // Each record ends in a newline, so a plain split would give one empty string too many
        // after the last record; dropping empty entries makes the array length equal the record
        // count.
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_record_is_one_json_line_with_its_utc_time_and_typed_parameters_in_order()
    {
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir });
        client.LogEvent("level_success",
            new Parameter(AnalyticsParameters.LevelName, "Trelk Success11"),
            new Parameter("number_of_attempts", 1L),
            new Parameter("percent", (double)0.4f));
        client.LogEvent(AnalyticsEvents.PostScore, AnalyticsParameters.Score, 42);
        // A null name is accepted and recorded as an empty string with an empty parameter array,
        // as docs[2] shows below.
        client.LogEvent(null);
        client.SetUserProperty(AnalyticsUserProperties.SignUpMethod, "Google");
        client.SetUserProperty("", "");
        // A null value is still recorded: the property is present in the line as JSON null, not
        // left out and not turned into an empty string.
        client.SetUserProperty("name", null);

        var lines = ReadLines(EventsPath);
        Assert.Equal(6, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        var time = docs[0].GetProperty("time").GetString()!;
        Assert.EndsWith("Z", time);
        Assert.True(DateTimeOffset.Parse(time).Offset == TimeSpan.Zero);
        // The lower bound of zero rejects a time in the future and the upper bound one more than a
        // minute old, so a local time wrongly marked Z fails wherever the zone is not UTC.
        Assert.InRange(DateTimeOffset.UtcNow - DateTimeOffset.Parse(time), TimeSpan.Zero, TimeSpan.FromMinutes(1));

        Assert.Equal("event", docs[0].GetProperty("type").GetString());
        Assert.Equal("level_success", docs[0].GetProperty("name").GetString());
        var ps = docs[0].GetProperty("params").EnumerateArray().ToArray();
        // The order is compared too, so the parameters have to be written as an array in call
        // order. Each value sits under a key that names its type: string, int or double.
        Assert.Equal(new[] { "level_name", "number_of_attempts", "percent" }, ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal("Trelk Success11", ps[0].GetProperty("string").GetString());
        Assert.Equal(1L, ps[1].GetProperty("int").GetInt64());
        // 0.4f is the float nearest to 0.4, and widening it to double gives 0.4000000059604645.
        // Finding those digits both in the parsed value and in the raw line shows that the number
        // is written without rounding back to 0.4.
        Assert.Equal(0.4000000059604645, ps[2].GetProperty("double").GetDouble());
        Assert.Contains("0.4000000059604645", lines[0]);

        Assert.Equal(42, docs[1].GetProperty("params")[0].GetProperty("int").GetInt64());
        Assert.Equal("post_score", docs[1].GetProperty("name").GetString());
        Assert.Equal("", docs[2].GetProperty("name").GetString());
        Assert.Equal(0, docs[2].GetProperty("params").GetArrayLength());

        Assert.Equal("user_property", docs[3].GetProperty("type").GetString());
        Assert.Equal("sign_up_method", docs[3].GetProperty("name").GetString());
        Assert.Equal("Google", docs[3].GetProperty("value").GetString());
        Assert.Equal("", docs[4].GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, docs[5].GetProperty("value").ValueKind);

        Assert.Equal(6, client.Records.Count);
        // The expected parameter is built afresh here, so this relies on Parameter comparing by
        // value.
        Assert.Equal(new Parameter("percent", (double)0.4f), client.Records[0].Parameters[2]);
    }

    [Fact]
    public void Records_are_on_disk_as_soon_as_they_are_logged_and_a_torn_tail_is_mended()
    {
        // Declared without using because the client has to be still open when the file is first
        // read; a dispose before that could hide records that were only buffered.
        var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir });
        client.LogEvent("a");
        client.LogEvent("b", "x", 1.5);
        // No dispose: the process "dies" here; what another reader sees is what a restart finds.
        Assert.Equal(2, ReadLines(EventsPath).Length);

        // A crash in the middle of a line leaves a torn tail.
        using (var fs = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            fs.Write(Encoding.UTF8.GetBytes("{\"time\":\"2025"));
        client.Dispose();

        using var again = new AnalyticsClient(new AnalyticsOptions { DataDir = dir });
        again.LogEvent("c");
        var lines = ReadLines(EventsPath);
        // The four lines are a, b, the torn text and c. The torn text is kept as a line of its
        // own, so the new record is not glued to it and stays parseable.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2025", lines[2]);
        Assert.Equal("c", JsonDocument.Parse(lines[3]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void With_collection_disabled_events_are_dropped()
    {
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir });
        // Turning collection off or on is itself recorded, even the switch to off, so the file
        // shows where a gap in the events begins and ends.
        client.SetAnalyticsCollectionEnabled(false);
        client.LogEvent("dropped");
        client.SetAnalyticsCollectionEnabled(true);
        client.LogEvent("kept");
        // Reduces each record to "type:name", or to "type:enabled" for collection records, which
        // have no name. Boolean.ToString capitalises, hence "collection:False".
        var kinds = ReadLines(EventsPath).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("type").GetString() + ":" + (e.TryGetProperty("name", out var n) ? n.GetString() : e.GetProperty("enabled").GetBoolean().ToString()));
        Assert.Equal(new[] { "collection:False", "collection:True", "event:kept" }, kinds);
    }

    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing, DependencyStatus.UnavailableMissing)]
    public void The_dependency_check_completes_on_a_worker_thread(DependencyStatus? simulated, DependencyStatus expected)
    {
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir, SimulatedDependencyStatus = simulated });
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts out equal to the test's own thread, so the NotEqual below can pass only if the
        // continuation has stored another id.
        int completionThread = mainThread;
        DependencyStatus? seen = null;
        // As the game does: the completion step is a continuation, which runs where the task completed;
        // this thread stays busy meanwhile, as the game's main thread does.
        using var done = new ManualResetEventSlim();
        // TaskScheduler.Default sends the continuation to the thread pool whatever scheduler is
        // current. This thread is blocked in done.Wait meanwhile, so it cannot be the one that
        // runs it.
        client.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            // The task has already completed here, so Result does not block. If the check had
            // failed, Result would throw, done would never be set, and the test would fail at the
            // ten-second wait.
            seen = t.Result;
            client.SetAnalyticsCollectionEnabled(true);
            client.SetUserProperty(AnalyticsUserProperties.SignUpMethod, "Google");
            done.Set();
        }, TaskScheduler.Default);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(mainThread, completionThread);
        Assert.Equal(expected, seen);
        // The two lines are the collection switch and the user property. The check adds no record,
        // and an unavailable status does not stop the client from recording.
        Assert.Equal(2, ReadLines(EventsPath).Length);
    }

    [Fact]
    public void Appends_from_several_threads_give_whole_lines()
    {
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir });
        Parallel.For(0, 4, t =>
        {
            // Each worker has its own range: t = 0 gives 0 to 49, t = 1 gives 1000 to 1049, and so
            // on. 200 distinct values therefore mean that no append overwrote another, and parsing
            // each line shows that none were interleaved.
            for (int i = 0; i < 50; i++) client.LogEvent("e", "i", (long)(t * 1000 + i));
        });
        var lines = ReadLines(EventsPath);
        Assert.Equal(200, lines.Length);
        Assert.Equal(200, lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")[0].GetProperty("int").GetInt64()).Distinct().Count());
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. It is released again before returning, so
        // connections to it are refused until a test starts its own listener there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Two lines per batch make batch borders visible with only a few events, and the timeout keeps
    /// a request that gets no answer from holding a test for long.
    /// </summary>
    private AnalyticsClient Uploading(int port, GameLog? log = null) => new(new AnalyticsOptions
    {
        DataDir = dir,
        UploadAddress = new Uri($"http://127.0.0.1:{port}/collect"),
        UploadInBackground = false,
        UploadTimeout = TimeSpan.FromSeconds(5),
        BatchLines = 2,
        Log = log,
    });

    [Fact]
    public async Task Unsent_batches_are_kept_while_the_address_refuses_and_sent_when_it_answers()
    {
        int port = FreePort();
        var log = new GameLog { WriteToConsole = false };
        using (var refused = Uploading(port, log))
        {
            for (int i = 0; i < 5; i++) refused.LogEvent("e" + i);
            var result = await refused.UploadPendingAsync();
            Assert.False(result.Ok);
            // Nothing listens on the port yet, so the first batch already fails and all five
            // records count as kept.
            Assert.Equal(0, result.LinesSent);
            Assert.Equal(5, result.LinesKept);
            Assert.Single(log.Lines, l => l.StartsWith("Analytics upload to") && l.Contains("5 records kept"));
        }

        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var bodies = new List<string>();
        var serving = Task.Run(async () =>
        {
            // Serves until listener.Stop makes GetContextAsync throw, which is the loop's only
            // planned way out.
            while (true)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // The body is stored before the response is closed, so once the client has its
                // answer the request is already in the list. The method and content type go on a
                // first line of their own, which the assertions later skip.
                using (var r = new StreamReader(ctx.Request.InputStream)) lock (bodies) bodies.Add(ctx.Request.HttpMethod + " " + ctx.Request.ContentType + "\n" + r.ReadToEnd());
                ctx.Response.StatusCode = 204;
                ctx.Response.Close();
            }
        });

        // A new client on the same folder has only the disk to learn from, so sending e0 to e4
        // shows that the unsent records outlived the first client. With e5 that makes six lines,
        // or three batches of two.
        using (var client = Uploading(port, log))
        {
            client.LogEvent("e5");
            var result = await client.UploadPendingAsync();
            Assert.True(result.Ok, result.Error);
            Assert.Equal(6, result.LinesSent);
            Assert.Equal(3, bodies.Count); // batches of two lines
            Assert.All(bodies, b => Assert.StartsWith("POST application/x-ndjson\n", b));
            var names = bodies.SelectMany(b => b.Split('\n').Skip(1).Where(l => l.Length > 0))
                .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
            Assert.Equal(new[] { "e0", "e1", "e2", "e3", "e4", "e5" }, names);
            // The cursor file holds a byte position in the queue as text. Equal to the file
            // length, it means that everything has been sent, which is why the next upload makes
            // no request.
            Assert.Equal(new FileInfo(EventsPath).Length.ToString(), File.ReadAllText(Path.Combine(dir, "analytics", "upload.cursor")).Trim());

            var again = await client.UploadPendingAsync();
            Assert.Equal(0, again.LinesSent);
            Assert.Equal(3, bodies.Count);
        }
        // Has to come before the await: serving ends only when the listener stops.
        listener.Stop();
        await serving;
    }

    [Fact]
    public async Task A_server_error_keeps_the_batch()
    {
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serving = Task.Run(async () =>
        {
            // Handles a single request, so the test expects UploadPendingAsync to return after the
            // first 503 without trying again.
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = 503;
            ctx.Response.Close();
        });
        using var client = Uploading(port);
        client.LogEvent("e");
        var result = await client.UploadPendingAsync();
        await serving;
        Assert.False(result.Ok);
        Assert.Contains("503", result.Error);
        Assert.Equal(1, result.LinesKept);
        // The cursor records progress, and a failed first batch makes none, so the file must not
        // exist yet.
        Assert.False(File.Exists(Path.Combine(dir, "analytics", "upload.cursor")));
    }
}
