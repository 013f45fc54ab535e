/*
 * Tests the analytics schema from both sides: lines a headless game writes must show no problems,
 * and a valid line damaged in one place must show at least one. Problems is the shared step,
 * running each line through JsonSchema.Records and collecting the complaints. One test lets the
 * bot play a round, and another calls the Authentication object's operations directly. The last
 * parses the schema file found by SchemaFile and checks that JsonSchema.Parse rejects schema rules
 * it does not support.
 */
using System.Text.Json;
using Trelk.Services;

namespace Trelk.Analytics.Tests;

/// <summary>docs/analytics.schema.json against what the game really writes, and against records that break it.</summary>
public sealed class SchemaTests : IDisposable
{
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// Returns one entry per complaint, with the line number counted from 1 and the line itself. A
    /// line that is not JSON does not become an entry: JsonDocument.Parse throws and the test fails
    /// there.
    /// </summary>
    private static List<string> Problems(IEnumerable<string> lines)
    {
        var problems = new List<string>();
        int n = 0;
        foreach (string line in lines)
        {
            n++;
            // The document must stay open until the complaints have been read, as its elements are
            // unusable once it is disposed.
            using var doc = JsonDocument.Parse(line);
            foreach (string e in JsonSchema.Records.Validate(doc.RootElement)) problems.Add($"line {n}: {e}\n  {line}");
        }
        return problems;
    }

    private static string SchemaFile()
    {
        // Climbs from the test binaries to the nearest folder holding Trelk.slnx, so the result
        // does not depend on the build output's depth or on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trelk.slnx"))) return Path.Combine(dir.FullName, "docs", "analytics.schema.json");
        throw new InvalidOperationException("the repository root (Trelk.slnx) is not above the test binaries");
    }

    [Fact]
    public void Every_record_of_a_seeded_bot_round_follows_the_schema()
    {
        // The game is disposed when the method ends, before the test class's Dispose deletes the
        // folder it writes to.
        using var game = new HeadlessGame(seed: 3, root.Sub("data"));
        // RunUntil gives false if the round is not done within 900 s, which separates a stuck bot
        // from a schema problem.
        Assert.True(game.Host.RunUntil(game.RoundDone, 900), "the bot did not finish a round");
        game.Host.RunSeconds(5);

        var lines = File.ReadAllLines(game.EventsPath);
        // With no lines at all, Problems would find nothing and the test would prove nothing.
        Assert.True(lines.Length > 20, $"only {lines.Length} records");
        var problems = Problems(lines);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        // The filter on type comes before the name is read, because GetProperty throws on a record
        // without that key, such as a collection record.
        var names = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(r => r.GetProperty("type").GetString() == "event")
            .Select(r => r.GetProperty("name").GetString()).ToHashSet();
        // The first set is the required minimum; other event names may occur as well.
        Assert.Superset(new HashSet<string?> { "level_success", "openads" }, names);
    }

    [Fact]
    public void Every_operation_of_the_analytics_object_sends_records_the_schema_describes()
    {
        using var game = new HeadlessGame(seed: 4, root.Sub("data"));
        // While instance is null the comparison gives false, so the wait covers both the object's
        // creation and its initialisation.
        Assert.True(game.Host.RunUntil(() => Authentication.instance?.firebaseInitialized == true, 10));
        var a = Authentication.instance!;
        a.LogLevelSuccess("Trelk Success11", 1, 1, true);
        a.LogLevelFail("Trelk Failed0", 1, 1, true);
        a.LogLevelSuccess1("x", 2, 3, false);
        a.LogLevelSuccess2("x", 2, 3, false);
        a.LogLevelSuccess3("x", 2, 3, false);
        a.LogLevelStart("x");
        a.LogLevelWrongAnswer("x");
        Authentication.LogAdRewardPrompt("unit");
        Authentication.LogAdRewardImpression("unit");
        Authentication.LogGameStart();
        Authentication.LogGameComplete(3);
        a.LogOpenad();
        a.OnSelectLevel("x");
        // A null goes in here and in the second FirebaseRetry call; whatever is logged for it must
        // follow the schema like the rest.
        a.OnLevelFailed(null);
        a.OnLevelComplete("x");
        a.FirebaseRetry("my_event");
        a.FirebaseRetry(null);
        a.FirebaseLevelUp();
        a.AnalyticsScore();
        a.AnalyticsGroupJoin();
        a.AnalyticsLevelUp();
        a.AnalyticsProgress();
        a.setPro();

        var lines = File.ReadAllLines(game.EventsPath);
        var problems = Problems(lines);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The match is on raw text, so it relies on the writer putting "name" straight after
        // "type" with no spaces. The name my_event comes from the argument given to FirebaseRetry
        // above.
        foreach (string name in new[]
        {
            "level_splash", "level_knives", "level_specialchar", "level_start", "level_wrong_answer", "ad_reward_prompt",
            "ad_reward_impression", "game_end", "game_complete", "search", "my_event", "level_up", "post_score",
            "custom_progress_event", "join_group", "progress",
        })
            Assert.Contains(lines, l => l.Contains($"\"type\":\"event\",\"name\":\"{name}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a label, a piece of the valid record and its replacement; an empty replacement
    /// deletes the piece. The line break in the record id is written as a JSON escape, so the line
    /// still parses and the id itself ends in a newline. In .NET a pattern closed with $ alone
    /// would accept that.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "no installation", "\"install_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",", "" },
        { "installation not an id", "0f8fad5b-d9cb-469f-a165-70867728950e", "0F8FAD5B-D9CB-469F-A165-70867728950E" },
        { "no session", "\"session_id\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",", "" },
        { "no version", "\"app_version\":\"1.0.0\",", "" },
        { "platform of another form", "\"linux-x64\"", "\"Linux x64\"" },
        { "record id with a line break", "\"ab-7\"", "\"ab-7\\n\"" },
        { "time not UTC", ".000Z", ".000+01:00" },
        { "a key of no record", "\"type\":\"event\"", "\"type\":\"event\",\"extra\":1" },
        { "parameters out of order", "{\"name\":\"level_name\",\"string\":\"Trelk Success11\"},{\"name\":\"number_of_attempts\",\"int\":1}",
            "{\"name\":\"number_of_attempts\",\"int\":1},{\"name\":\"level_name\",\"string\":\"Trelk Success11\"}" },
        { "hint used neither 0 nor 1", "{\"name\":\"hint_used\",\"int\":1}", "{\"name\":\"hint_used\",\"int\":2}" },
        { "attempts as a double", "{\"name\":\"number_of_attempts\",\"int\":1}", "{\"name\":\"number_of_attempts\",\"double\":1.5}" },
        { "a parameter missing", ",{\"name\":\"hint_used\",\"int\":1}", "" },
        { "a parameter too many", "{\"name\":\"hint_used\",\"int\":1}", "{\"name\":\"hint_used\",\"int\":1},{\"name\":\"x\",\"int\":1}" },
        { "a parameter with two values", "{\"name\":\"hint_used\",\"int\":1}", "{\"name\":\"hint_used\",\"int\":1,\"string\":\"1\"}" },
        { "an event with a value", "\"type\":\"event\"", "\"type\":\"event\",\"value\":\"v\"" },
        { "an unknown type", "\"type\":\"event\"", "\"type\":\"click\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Records_that_break_the_schema_are_refused(string what, string from, string to)
    {
        const string good = "{\"time\":\"2026-01-01T00:00:00.000Z\",\"id\":\"ab-7\",\"install_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\","
            + "\"session_id\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\",\"app_version\":\"1.0.0\",\"platform\":\"linux-x64\",\"type\":\"event\","
            + "\"name\":\"level_success\",\"params\":[{\"name\":\"level_name\",\"string\":\"Trelk Success11\"},{\"name\":\"number_of_attempts\",\"int\":1},"
            + "{\"name\":\"elapsed_time_sec\",\"int\":1},{\"name\":\"hint_used\",\"int\":1}]}";
        // The undamaged record has to pass first, otherwise a complaint below could come from the
        // record and not from the damage.
        Assert.Empty(Problems(new[] { good }));
        // Replace returns the text unchanged when it finds nothing, so a mistyped piece would look
        // like a schema that accepts the damage.
        Assert.Contains(from, good);
        Assert.True(Problems(new[] { good.Replace(from, to) }).Count > 0, what);
    }

    [Fact]
    public void The_validator_loads_the_schema_in_docs_and_refuses_what_it_cannot_check()
    {
        var fromDocs = JsonSchema.Parse(File.ReadAllText(SchemaFile()));
        using var collection = JsonDocument.Parse("{\"type\":\"collection\",\"enabled\":true}");
        // This record lacks more than the installation, so the test looks for one complaint among
        // possibly several.
        Assert.Contains(fromDocs.Validate(collection.RootElement), e => e.Contains("has no \"install_id\"", StringComparison.Ordinal));
        // Parse itself must throw, for an unsupported "format" here and for a reference into
        // another file below. If such rules were skipped instead, records breaking them would pass
        // unnoticed.
        Assert.Throws<NotSupportedException>(() => JsonSchema.Parse("{\"properties\":{\"id\":{\"format\":\"uuid\"}}}"));
        Assert.Throws<NotSupportedException>(() => JsonSchema.Parse("{\"$ref\":\"other.json#/x\"}"));
    }
}
