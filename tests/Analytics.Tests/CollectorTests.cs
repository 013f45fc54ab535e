/*
 * Sends batches over HTTP to a Collector running in the test process, then checks the answer and
 * the files left in its output folder. Running owns the collector's lifetime, GameLines gets
 * genuine records from AnalyticsClient, Batch and Post turn them into a request, and Stored reads
 * back what was kept. The cases cover repeated records, malformed and oversized batches, and a
 * method other than POST. The command-line cases use none of this and only run the tool with bad
 * arguments.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Platform.Analytics;

namespace Trelk.Analytics.Tests;

/// <summary>The local collector, spoken to over HTTP as the game speaks to it.</summary>
public sealed class CollectorTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        http.Dispose();
        root.Dispose();
    }

    /// <summary>A collector answering in the background until disposed.</summary>
    internal sealed class Running : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;

        public Running(string outDir, long maxBytes = Collector.DefaultMaxBodyBytes)
        {
            // Port 0 lets the system pick a free port, so callers must take the address from
            // Collector.Address.
            Collector = new Collector(outDir, port: 0, maxBodyBytes: maxBytes);
            // Not awaited, as it runs until cancelled; the task is kept so that Dispose can wait
            // for it.
            serving = Collector.RunAsync(stop.Token);
        }

        public Collector Collector { get; }

        public void Dispose()
        {
            // The order matters: the serving loop is told to stop and given up to 5 s to end
            // before the collector it uses is disposed. If the loop failed, Wait throws its
            // exception here.
            stop.Cancel();
            serving.Wait(TimeSpan.FromSeconds(5));
            Collector.Dispose();
        }
    }

    /// <summary>Records as the game's client writes them.</summary>
    private string[] GameLines(int count)
    {
        // A new folder for each call keeps earlier records out of the file. The result has count +
        // 1 lines, because switching collection on writes a record ahead of the events.
        string dir = root.Sub("game-" + Guid.NewGuid().ToString("N"));
        using (var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dir }))
        {
            client.SetAnalyticsCollectionEnabled(true);
            // The level digit runs from 0 to 6 and starts over: i = 6 gives "Trelk Success61" and
            // i = 7 gives "Trelk Success01" again.
            for (int i = 0; i < count; i++)
                client.LogEvent("level_success", new Parameter("level_name", $"Trelk Success{i % 7}1"), new Parameter("number_of_attempts", 1L),
                    new Parameter("elapsed_time_sec", 1L), new Parameter("hint_used", 1L));
        }
        return File.ReadAllLines(Path.Combine(dir, "analytics", "events.jsonl"));
    }

    /// <summary>
    /// The last line gets its line break too, so batches have the same form as the events file.
    /// </summary>
    private static string Batch(IEnumerable<string> lines) => string.Concat(lines.Select(l => l + "\n"));

    private async Task<(HttpStatusCode Code, string Body)> Post(Uri to, byte[] body, bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson");
        // A MemoryStream knows its length, and the content would report it. Clearing it here and
        // setting the chunked header below sends the body with no length up front.
        if (chunked) content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, to) { Content = content };
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// EnumerateFiles throws if outDir does not exist, so tests that expect an empty result also
    /// rely on the collector having created the folder.
    /// </summary>
    private string[] Stored(string outDir) =>
        Directory.EnumerateFiles(outDir, "events.jsonl", SearchOption.AllDirectories).SelectMany(File.ReadAllLines).ToArray();

    [Fact]
    public async Task Records_are_stored_as_sent_once_each_even_when_sent_again_after_a_restart()
    {
        string outDir = root.Sub("collected");
        var lines = GameLines(5);
        using (var server = new Running(outDir))
        {
            var first = await Post(server.Collector.Address, Encoding.UTF8.GetBytes(Batch(lines[..4])));
            Assert.Equal(HttpStatusCode.OK, first.Code);
            Assert.Contains("\"stored\":4", first.Body);
            // A resend overlapping the first: only the new record is kept; a copy inside one batch counts once.
            var second = await Post(server.Collector.Address, Encoding.UTF8.GetBytes(Batch(lines[2..].Append(lines[4]))));
            Assert.Equal(HttpStatusCode.OK, second.Code);
            Assert.Contains("\"stored\":2", second.Body);
            Assert.Contains("\"copies\":3", second.Body);
        }
        // A new collector on the same folder has only the stored files to recognise records by.
        // Posting to another path shows that the path plays no part.
        using (var again = new Running(outDir))
        {
            var third = await Post(new Uri(again.Collector.Address, "/any/path"), Encoding.UTF8.GetBytes(Batch(lines)));
            Assert.Equal(HttpStatusCode.OK, third.Code);
            Assert.Contains("\"stored\":0", third.Body);
        }
        // Equality covers order as well: the six lines lie in the file as the client wrote them,
        // though they came in overlapping batches.
        Assert.Equal(lines, Stored(outDir));
        var day = Assert.Single(Directory.GetDirectories(outDir));
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", Path.GetFileName(day));
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        // A valid record for the cases below to damage. The openads event takes no parameters, so
        // the empty list is right and adding "x" breaks it.
        string good = "{\"time\":\"2026-01-01T00:00:00.000Z\",\"id\":\"ab-1\",\"install_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\","
            + "\"session_id\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"app_version\":\"1.0.0\",\"platform\":\"linux-x64\",\"type\":\"event\",\"name\":\"openads\",\"params\":[]}";
        return new TheoryData<string, byte[], string>
        {
            { "not JSON", Encoding.UTF8.GetBytes(good + "\nnot json\n"), "line 2 is not JSON" },
            { "no installation", Encoding.UTF8.GetBytes(good.Replace("\"install_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",", "") + "\n"), "has no \"install_id\"" },
            { "a parameter the event does not have", Encoding.UTF8.GetBytes(good.Replace("[]", "[{\"name\":\"x\",\"int\":1}]") + "\n"), "line 1 is not an analytics record" },
            { "an array", "[1,2]\n"u8.ToArray(), "line 1 is not an analytics record" },
            { "not UTF-8", new byte[] { 0x7B, 0xFF, 0x7D, 0x0A }, "not UTF-8" },
            { "empty", Array.Empty<byte>(), "holds no records" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_batch_with_any_line_that_is_not_a_record_is_refused_whole_with_400(string what, byte[] body, string reason)
    {
        string outDir = root.Sub("collected");
        using var server = new Running(outDir);
        var (code, answer) = await Post(server.Collector.Address, body);
        // Assert.True is used for its message, which names the case that failed.
        Assert.True(code == HttpStatusCode.BadRequest, $"{what}: {code}");
        Assert.Contains(reason, answer);
        Assert.Empty(Stored(outDir));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no length given up front: the cap holds while the body is read
    public async Task A_batch_over_the_size_cap_is_refused_with_413(bool chunked)
    {
        string outDir = root.Sub("collected");
        var lines = GameLines(40);
        byte[] body = Encoding.UTF8.GetBytes(Batch(lines));
        // The cap is one byte below the body's size, the smallest excess there can be.
        using var server = new Running(outDir, maxBytes: body.Length - 1);
        var (code, _) = await Post(server.Collector.Address, body, chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, code);
        Assert.Empty(Stored(outDir));

        // Without its last record the batch is under the cap, and the same server must still
        // accept it after the refusal.
        byte[] fits = Encoding.UTF8.GetBytes(Batch(lines[..^1]));
        Assert.Equal(HttpStatusCode.OK, (await Post(server.Collector.Address, fits, chunked)).Code);
    }

    [Theory]
    [InlineData("serve --port x", "option --port: 'x' is not a port")]
    [InlineData("serve --port 70000", "option --port: '70000' is not a port")]
    [InlineData("serve --max-bytes 0", "option --max-bytes: '0' is not a positive number of bytes")]
    [InlineData("serve --out", "option --out needs a value")]
    [InlineData("serve --verbose 1", "unknown option '--verbose'")]
    [InlineData("serve extra", "unexpected argument 'extra'")]
    [InlineData("collect", "unknown command 'collect'")]
    public void A_bad_command_line_says_what_is_wrong_in_one_line(string args, string message)
    {
        // The split is at each space, so an argument in these cases cannot contain one.
        var (code, output) = ToolCommand.Run(args.Split(' '));
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, output);
        // Exactly one non-empty line may be printed, so usage text added after the message would
        // fail here.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Only_posts_are_taken()
    {
        using var server = new Running(root.Sub("collected"));
        using var response = await http.GetAsync(server.Collector.Address);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient keeps Allow among the content headers, hence Content.Headers and not
        // response.Headers.
        Assert.Contains("POST", response.Content.Headers.Allow);
    }
}
