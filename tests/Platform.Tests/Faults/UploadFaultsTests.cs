/*
 * Drives an analytics client against scripted collectors on loopback and checks what was sent,
 * what stays queued and how long the client waits. Tests either call UploadPendingAsync for a
 * single pass, or turn on background upload and poll with WaitFor. The results are read from three
 * sides: the upload result, the requests the collector kept, and the cursor and rejected files in
 * the client's folder. One test leaves the network out and checks the retry waits and the
 * Retry-After parsing directly.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform.Analytics;

namespace Platform.Tests.Faults;

/// <summary>The analytics upload against collectors that redirect, stall, flood, refuse or ask for patience.</summary>
[Trait("Category", "Faults")]
public sealed class UploadFaultsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("upload-faults-").FullName;
    private readonly GameLog log = new() { WriteToConsole = false };

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// These paths repeat the client's own layout under DataDir; if they drift apart, the checks
    /// that a file is absent pass for the wrong reason.
    /// </summary>
    private string Folder => Path.Combine(dir, "analytics");
    private string CursorPath => Path.Combine(Folder, "upload.cursor");
    private string RejectedPath => Path.Combine(Folder, "rejected.jsonl");

    /// <summary>
    /// Background upload is off by default, so that a test decides when a pass runs. The defaults
    /// are wide enough for tests that do not look at timing.
    /// </summary>
    private AnalyticsClient Client(FakeCollector to, int batch = 50, bool background = false, double intervalSeconds = 30,
        double capSeconds = 300, double timeoutSeconds = 5) => new(new AnalyticsOptions
        {
            DataDir = dir,
            UploadAddress = to.Address,
            UploadInBackground = background,
            UploadInterval = TimeSpan.FromSeconds(intervalSeconds),
            MaxUploadInterval = TimeSpan.FromSeconds(capSeconds),
            UploadTimeout = TimeSpan.FromSeconds(timeoutSeconds),
            BatchLines = batch,
            Log = log,
            Seed = 7,
        });

    private static string Name(string line) => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!;

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        // One last look, in case the condition came true during the final sleep.
        return condition();
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_is_never_followed_and_its_records_stay_queued(int status)
    {
        using var elsewhere = new FakeCollector();
        // Only the first request is redirected; the second gets Ok. The Location points to a live
        // collector, so a followed redirect would be seen there.
        using var collector = new FakeCollector(new Answer(status, $"Location: {elsewhere.Address}\r\n"));
        using var client = Client(collector);
        for (int i = 0; i < 3; i++) client.LogEvent("e" + i);

        var redirected = await client.UploadPendingAsync();
        Assert.False(redirected.Ok);
        Assert.Equal((0, 3), (redirected.LinesSent, redirected.LinesKept));
        Assert.Contains($"{status}", redirected.Error);
        Assert.Empty(elsewhere.Requests);
        // No cursor means that no record was marked as delivered, so the next pass starts from the
        // first one.
        Assert.False(File.Exists(CursorPath));

        // The next pass (the collector answers now) delivers them to the address set, once.
        var delivered = await client.UploadPendingAsync();
        Assert.True(delivered.Ok, delivered.Error);
        Assert.Equal(3, delivered.LinesSent);
        Assert.Equal(new[] { "e0", "e1", "e2" }, collector.Requests[^1].Names);
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void A_cursor_that_cannot_be_saved_makes_the_client_wait_before_it_sends_anything_again()
    {
        using var collector = new FakeCollector();
        Directory.CreateDirectory(Folder);
        // A folder where the cursor's temporary file goes: the cursor cannot be replaced.
        string obstacle = CursorPath + ".tmp";
        // A folder cannot be opened as a file, so each try to save the cursor fails although the
        // upload itself succeeds. Without a saved cursor the same records would go out again.
        Directory.CreateDirectory(obstacle);
        using (var client = Client(collector, background: true, intervalSeconds: 0.1, capSeconds: 0.8))
        {
            // Events keep coming all the while, as they do in play.
            var play = Stopwatch.StartNew();
            while (play.Elapsed < TimeSpan.FromSeconds(3))
            {
                client.LogEvent("e");
                Thread.Sleep(20);
            }
            var requests = collector.Requests;
            // Waits of 0.1, 0.2, 0.4, 0.8, 0.8 … s (each half to all of it): a handful, not hundreds.
            Assert.InRange(requests.Count, 2, 14);
            // Only neighbouring requests that share an id are a repeat; for others the gap does
            // not matter. The shortest allowed wait is half of 0.1 s, and 0.045 leaves a little
            // room for the clock.
            for (int i = 1; i < requests.Count; i++)
            {
                if (requests[i].Ids.Intersect(requests[i - 1].Ids).Any())
                    Assert.True(requests[i].At - requests[i - 1].At >= TimeSpan.FromSeconds(0.045),
                        $"records sent again after only {(requests[i].At - requests[i - 1].At).TotalMilliseconds:0} ms");
            }
            // The cursor fails again and again during the 3 s, but is reported once.
            Assert.Single(log.Lines, l => l.Contains("upload cursor") && l.Contains("cannot be written"));

            // Once the cursor can be saved, the queue is delivered and the client says so.
            Directory.Delete(obstacle);
            Assert.True(WaitFor(() => File.Exists(CursorPath), 5), "the cursor was never saved");
            // Polled separately, since the message may come a moment after the file appears.
            Assert.True(WaitFor(() => log.Lines.Any(l => l.EndsWith("works again")), 5));
        }
    }

    [Theory]
    [InlineData(429, "Retry-After: 1\r\n", 10, 0.95, 2.5)]       // as long as it says …
    [InlineData(503, "Retry-After: 1\r\n", 10, 0.95, 2.5)]
    [InlineData(503, "Retry-After: 3600\r\n", 0.5, 0.2, 1.5)]    // … within the cap
    public void A_server_asking_for_time_gets_it(int status, string headers, double capSeconds, double least, double most)
    {
        // One scripted answer, then Ok: request 1 is the retry, and its distance from request 0 is
        // the wait.
        using var collector = new FakeCollector(new Answer(status, headers));
        using var client = Client(collector, background: true, intervalSeconds: 0.05, capSeconds: capSeconds);
        client.LogEvent("e");
        // Waits 2 s longer than allowed, so that a late retry fails below with its measured time
        // instead of as missing.
        Assert.True(WaitFor(() => collector.Requests.Count >= 2, most + 2), "no second try");
        var requests = collector.Requests;
        double waited = (requests[1].At - requests[0].At).TotalSeconds;
        Assert.InRange(waited, least, most);
        // The same ids show that the refused record was sent again, not dropped or written anew.
        Assert.Equal(requests[0].Ids, requests[1].Ids);
    }

    [Fact]
    public void Waits_after_failures_grow_with_jitter_up_to_the_cap_and_start_again_after_a_success()
    {
        var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(8), seed: 3);
        var waits = Enumerable.Range(0, 12).Select(_ => backoff.Fail().TotalSeconds).ToArray();
        for (int i = 0; i < waits.Length; i++)
        {
            // The full wait doubles from 1 s and stops at the cap: 1, 2, 4, 8, 8 and so on. Jitter
            // may take off up to half, so the third wait lies between 2 and 4 s.
            double full = Math.Min(Math.Pow(2, i), 8);
            Assert.InRange(waits[i], full / 2, full);
        }
        // From index 4 on, eight waits share the range 4 to 8 s, so equal values would mean that
        // no jitter is applied at the cap.
        Assert.True(waits.Skip(4).Distinct().Count() > 4, "the waits at the cap carry no jitter");
        // A wait asked for by the server replaces the computed one and carries no jitter, but is
        // held between the first interval and the cap: an hour becomes 8 s, 2 s stays 2 s and zero
        // becomes 1 s.
        Assert.Equal(TimeSpan.FromSeconds(8), backoff.Fail(TimeSpan.FromHours(1)));
        Assert.Equal(TimeSpan.FromSeconds(2), backoff.Fail(TimeSpan.FromSeconds(2)));
        Assert.Equal(TimeSpan.FromSeconds(1), backoff.Fail(TimeSpan.Zero));
        backoff.Succeed();
        // After a success the doubling starts over, so this is again half to all of 1 s.
        Assert.InRange(backoff.Fail().TotalSeconds, 0.5, 1);

        // Retry-After may hold a date or a number of seconds. A date is turned into a wait from
        // the given time, so two minutes ahead gives 120 s.
        var now = new DateTimeOffset(2026, 12, 25, 20, 0, 0, TimeSpan.Zero);
        Assert.Equal(TimeSpan.FromSeconds(120), AnalyticsClient.RetryAfterOf(new System.Net.Http.Headers.RetryConditionHeaderValue(now.AddMinutes(2)), now));
        Assert.Equal(TimeSpan.FromSeconds(5), AnalyticsClient.RetryAfterOf(new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(5)), now));
        Assert.Null(AnalyticsClient.RetryAfterOf(null, now));
    }

    [Theory]
    [InlineData(false, 100L * 1024 * 1024)]   // a 100 MB answer
    [InlineData(true, 0L)]                    // an answer that never ends
    public async Task An_answer_is_read_no_further_than_its_headers(bool endless, long bodyBytes)
    {
        using var collector = new FakeCollector(new Answer(200, BodyBytes: bodyBytes, EndlessBody: endless));
        using var client = Client(collector, timeoutSeconds: 5);
        client.LogEvent("e");
        var time = Stopwatch.StartNew();
        var result = await client.UploadPendingAsync();
        Assert.True(result.Ok, result.Error);
        Assert.Equal(1, result.LinesSent);
        // Kept below the 5 s timeout, so that a client which reads on until its deadline fails
        // here.
        Assert.True(time.Elapsed < TimeSpan.FromSeconds(4), $"took {time.Elapsed.TotalSeconds:0.0} s");
        // What the loopback's buffers hold at most; the rest is never asked for.
        Thread.Sleep(300);
        // Compared with the bytes the collector managed to write: 100 MiB, or an endless stream,
        // would go far past 16 MiB if the client kept reading.
        Assert.True(collector.BodyBytesSent < 16L * 1024 * 1024, $"{collector.BodyBytesSent / 1024 / 1024} MiB of the answer went over the wire");
    }

    [Fact]
    public async Task A_server_that_never_answers_is_given_up_at_the_deadline()
    {
        // The status is never sent, as a silent answer stops before the headers.
        using var collector = new FakeCollector(new Answer(0, Silent: true));
        using var client = Client(collector, timeoutSeconds: 1);
        client.LogEvent("e");
        var time = Stopwatch.StartNew();
        var result = await client.UploadPendingAsync();
        Assert.False(result.Ok);
        Assert.Equal(1, result.LinesKept);
        // The lower bound shows that the client waited for its deadline and did not fail for
        // another reason at once.
        Assert.InRange(time.Elapsed.TotalSeconds, 0.9, 3);
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(403, true)]
    [InlineData(404, true)]
    [InlineData(413, true)]
    [InlineData(408, false)]
    [InlineData(429, false)]
    public async Task Only_a_batch_refused_for_good_moves_to_rejected_and_the_queue_goes_on(int status, bool refused)
    {
        using var collector = new FakeCollector(new Answer(status));
        // Four events in batches of two: the first batch gets the status under test, and the
        // collector would accept the second.
        using var client = Client(collector, batch: 2);
        for (int i = 0; i < 4; i++) client.LogEvent("e" + i);
        var result = await client.UploadPendingAsync();
        if (refused)
        {
            Assert.True(result.Ok, result.Error);
            // Counts only the accepted e2 and e3; the refused pair is in the rejected file, and
            // the pass still ends as Ok.
            Assert.Equal(2, result.LinesSent);
            Assert.Equal(new[] { "e0", "e1" }, File.ReadAllLines(RejectedPath).Select(Name));
            Assert.Equal(new[] { "e2", "e3" }, collector.Requests[^1].Names);
            Assert.Single(log.Lines, l => l.Contains("refused 2 records") && l.Contains("rejected.jsonl"));
        }
        else
        {
            Assert.False(result.Ok);
            // All four stay, so the pass stops at the first batch and does not send e2 and e3
            // ahead of it.
            Assert.Equal(4, result.LinesKept);
            Assert.False(File.Exists(RejectedPath));
        }
    }

    [Fact]
    public async Task The_rejected_file_keeps_only_its_newest_records()
    {
        // The function form refuses each request; a list of answers would turn to Ok after its
        // end.
        using var collector = new FakeCollector(_ => new Answer(400));
        using var client = Client(collector, batch: 5);
        string pad = new('x', 10_000);
        // About 1 MB in 20 batches, all refused, so that the rejected file has to be trimmed.
        for (int i = 0; i < 100; i++) client.LogEvent("e" + i, "pad", pad);
        var result = await client.UploadPendingAsync();
        Assert.True(result.Ok, result.Error);
        Assert.InRange(new FileInfo(RejectedPath).Length, 1, AnalyticsClient.KeptRejectedBytes);
        var kept = File.ReadAllLines(RejectedPath);
        // Each line must still parse, so trimming may cut only between records.
        Assert.All(kept, l => JsonDocument.Parse(l));
        Assert.Equal("e99", Name(kept[^1]));
    }
}
