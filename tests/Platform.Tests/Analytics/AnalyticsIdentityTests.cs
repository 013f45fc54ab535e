/*
 * Starts AnalyticsClient one or more times over a temporary data folder and compares what each run
 * leaves behind: the records, the installation id file and the requests a local FakeCollector
 * received. The installation id is read from disk at each start and so links the runs, while the
 * session id belongs to one client object. Most tests log through a client, then read the queue
 * back as parsed JSON with Records and pick fields with Key. The last test needs no folder: it
 * checks the address rule alone and then through the constructor.
 */
using System.Text.Json;
using Platform.Analytics;
using Platform.Tests.Faults;

namespace Platform.Tests.Analytics;

/// <summary>Where each record comes from, the player's opt-out, and where the client may send.</summary>
public sealed class AnalyticsIdentityTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("analytics-identity-").FullName;
    /// <summary>
    /// Shared by the clients that one test creates through Client, so counts of log lines cover all
    /// of their starts together.
    /// </summary>
    private readonly GameLog log = new() { WriteToConsole = false };

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string Folder => Path.Combine(dir, AnalyticsClient.FolderName);
    private string IdPath => Path.Combine(Folder, AnalyticsIdentity.InstallIdFileName);

    /// <summary>
    /// Throws when the queue file does not exist, so it is called only after at least one record
    /// should have been written.
    /// </summary>
    private JsonElement[] Records() =>
        File.ReadAllLines(Path.Combine(Folder, AnalyticsClient.EventsFileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    private AnalyticsClient Client(bool optedOut = false) =>
        new(new AnalyticsOptions { DataDir = dir, Log = log, AppVersion = "2.3.4+abc1234", PlayerOptedOut = optedOut });

    /// <summary>
    /// A missing key throws here, so a record without the field fails the test even before its
    /// value is compared.
    /// </summary>
    private static string Key(JsonElement r, string key) => r.GetProperty(key).GetString()!;

    [Fact]
    public void Every_record_names_its_installation_session_version_and_platform_and_the_installation_outlives_the_session()
    {
        // Logs one record of each kind, an event, a user property and a collection switch, because
        // the origin fields have to be on all three.
        using (var first = Client())
        {
            first.LogEvent("a");
            first.SetUserProperty("p", "v");
            first.SetAnalyticsCollectionEnabled(true);
        }
        using (var second = Client()) second.LogEvent("b");

        var records = Records();
        Assert.Equal(4, records.Length);
        foreach (var r in records)
        {
            // Format D is the hyphenated form without braces, 8-4-4-4-12 hex digits; other ways of
            // writing a Guid are rejected.
            Assert.True(Guid.TryParseExact(Key(r, "install_id"), "D", out _));
            Assert.True(Guid.TryParseExact(Key(r, "session_id"), "D", out _));
            Assert.Equal("2.3.4+abc1234", Key(r, "app_version"));
            Assert.Equal(AnalyticsIdentity.CurrentPlatform, Key(r, "platform"));
        }
        // Accepts a system name and a lower-case architecture joined by one hyphen, such as
        // linux-x64.
        Assert.Matches("^(linux|windows|macos|freebsd|unknown)-[a-z0-9]+$", AnalyticsIdentity.CurrentPlatform);
        Assert.Single(records.Select(r => Key(r, "install_id")).Distinct());
        Assert.Equal(File.ReadAllText(IdPath).Trim(), Key(records[0], "install_id"));
        // One session per client: the first three share one, the next start has its own.
        Assert.Equal(2, records.Select(r => Key(r, "session_id")).Distinct().Count());
        Assert.NotEqual(Key(records[2], "session_id"), Key(records[3], "session_id"));
    }

    [Theory]
    [InlineData(null)]                 // deleted: how a player resets it
    [InlineData("not an id\n")]
    [InlineData("")]
    public void A_missing_or_broken_installation_id_is_replaced_by_a_new_random_one(string? content)
    {
        string old;
        using (var c = Client())
        {
            c.LogEvent("before");
            old = c.Identity.InstallId;
        }
        if (content is null) File.Delete(IdPath);
        else File.WriteAllText(IdPath, content);

        using (var c = Client())
        {
            c.LogEvent("after");
            Assert.NotEqual(old, c.Identity.InstallId);
            Assert.Equal(c.Identity.InstallId, File.ReadAllText(IdPath).Trim());
        }
        // The log covers both starts. The first one also finds no id file, so a missing file has
        // to be silent, while unreadable content, even an empty file, is reported exactly once.
        Assert.Equal(content is null ? 0 : 1, log.Lines.Count(l => l.Contains("is not an id")));
    }

    [Fact]
    public void Two_data_folders_get_two_installations()
    {
        // Lies inside dir, so Dispose removes it as well.
        string other = Path.Combine(dir, "other");
        using var a = Client();
        using var b = new AnalyticsClient(new AnalyticsOptions { DataDir = other });
        Assert.NotEqual(a.Identity.InstallId, b.Identity.InstallId);
    }

    [Fact]
    public async Task A_player_who_opted_out_gets_nothing_recorded_queued_or_sent_until_they_opt_in_again()
    {
        using var server = new FakeCollector();
        var options = new AnalyticsOptions
        {
            DataDir = dir, Log = log, PlayerOptedOut = true, UploadInBackground = false,
            UploadAddress = server.Address,
        };
        using (var client = new AnalyticsClient(options))
        {
            client.SetAnalyticsCollectionEnabled(true); // the game's own start-up switch does not override the player
            client.SetUserProperty("sign_up_method", "Google");
            client.LogEvent("level_success");
            Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
            // With the player opted out an upload reports success without contacting the server:
            // having nothing it may send is not an error.
            Assert.True((await client.UploadPendingAsync()).Ok);
            Assert.Empty(client.Records);
            Assert.False(Directory.Exists(Folder), "an opted-out start made the analytics folder");
            Assert.Empty(server.Requests);

            // Opting in takes effect on the running client. Of the two events around the next
            // change only level_fail is recorded, and neither change adds a record of its own.
            client.PlayerOptedOut = false;
            client.LogEvent("level_fail");
            client.PlayerOptedOut = true;
            client.LogEvent("level_success");
            // level_fail was queued while the player was opted in, yet it is held back now that
            // they are out. Opting out stops the sending of older records but does not erase them.
            Assert.True((await client.UploadPendingAsync()).Ok);
            Assert.Empty(server.Requests);
            Assert.Equal(new[] { "level_fail" }, Records().Select(r => Key(r, "name")));

            client.PlayerOptedOut = false;
            Assert.True((await client.UploadPendingAsync()).Ok);
            // The held record goes out once the player opts in again, which accounts for the
            // single request.
            Assert.Single(server.Requests);
        }
    }

    [Theory]
    [InlineData("https://collect.example.com/events", true)]
    [InlineData("https://127.0.0.1/events", true)]
    [InlineData("http://127.0.0.1:8787/", true)]
    [InlineData("http://127.5.6.7:8787/", true)]
    [InlineData("http://localhost:8787/", true)]
    [InlineData("http://[::1]:8787/", true)]
    [InlineData("http://collect.example.com/events", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://10.0.0.2:8787/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    public void Plain_http_is_sent_only_to_this_machine(string address, bool allowed)
    {
        // The cases cover https to any host, and plain http to localhost, ::1 and the whole
        // 127.x.x.x range. Names such as 127.0.0.1.example.com only begin like a local address, so
        // comparing prefixes would wrongly accept them. A private network address is still another
        // machine, and ftp is refused even on loopback.
        var uri = new Uri(address);
        Assert.Equal(allowed, AnalyticsClient.IsAllowedUploadAddress(uri));
        var options = new AnalyticsOptions { UploadAddress = uri, UploadInBackground = false };
        // The constructor applies the same rule, so a forbidden address fails at start-up and not
        // at the first upload.
        if (allowed) new AnalyticsClient(options).Dispose();
        else Assert.Throws<ArgumentException>(() => new AnalyticsClient(options));
    }
}
