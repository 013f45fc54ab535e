using Platform.Analytics;

namespace Trelk.Analytics.Tests;

/// <summary>The funnel worked out from records the game's own client writes, on a clock the test moves.</summary>
public sealed class FunnelReportTests : IDisposable
{
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        public double Seconds;
        public override DateTimeOffset GetUtcNow() => Start.AddSeconds(Seconds);
    }

    /// <summary>A session of one installation: its start-up record, then level events and ads at the given seconds.</summary>
    private static void Session(string dataDir, double startSeconds, params (double At, string What)[] steps)
    {
        var clock = new ManualClock { Seconds = startSeconds };
        using var client = new AnalyticsClient(new AnalyticsOptions { DataDir = dataDir, Clock = clock, AppVersion = "1.0.0" });
        client.SetAnalyticsCollectionEnabled(true);
        foreach (var (at, what) in steps)
        {
            clock.Seconds = startSeconds + at;
            if (what == "ad") client.LogEvent("openads");
            else client.LogEvent(what.StartsWith("Trelk Success", StringComparison.Ordinal) ? "level_success" : "level_fail",
                new Parameter("level_name", what), new Parameter("number_of_attempts", 1L),
                new Parameter("elapsed_time_sec", 1L), new Parameter("hint_used", 1L));
        }
    }

    [Fact]
    public void Each_level_gets_its_installations_wins_losses_attempts_time_to_win_and_ads()
    {
        string a = root.Sub("a"), b = root.Sub("b");
        // A wins level 1 in 10 s, loses level 2 three times (the third reports level 0) and wins level 1 again in 20 s.
        Session(a, 0, (10, "Trelk Success11"), (11, "ad"), (40, "Trelk Failed1"), (70, "Trelk Failed1"),
            (100, "Trelk Failed0"), (120, "Trelk Success11"), (121, "ad"));
        // B wins levels 1 and 2, quits, and wins level 3 in a later session 30 s after its start.
        Session(b, 0, (30, "Trelk Success11"), (50, "Trelk Success21"), (52, "ad"));
        Session(b, 1000, (30, "Trelk Success31"));

        // What must not count: a copy of B's records in a second folder, lines that are no records.
        Directory.CreateDirectory(root.Sub("copy"));
        File.Copy(Path.Combine(b, "analytics", "events.jsonl"), Path.Combine(root.Sub("copy"), "events.jsonl"));
        using (var f = new FileStream(Path.Combine(a, "analytics", "events.jsonl"), FileMode.Append))
        {
            f.Write("not json\n[1]\n{\"type\":\"event\"}\n"u8);
            f.Write(new byte[] { 0xFF, 0xFE, (byte)'\n' });
            f.Write("{\"time\":\"yesterday\",\"id\":\"a-1\",\"install_id\":\"x\",\"session_id\":\"y\",\"type\":\"event\"}\n"u8);
        }

        var funnel = FunnelReport.Read(root.Path);

        Assert.Equal(3, funnel.Files);
        Assert.Equal(5, funnel.BadLines);
        Assert.Equal(6, funnel.Copies);
        Assert.Equal(2, funnel.Installations);
        Assert.Equal(new FunnelRow[]
        {
            new(1, 2, 3, 0, 1.0, 20.0, 2),
            new(2, 2, 1, 3, 4.0, 20.0, 1),
            new(3, 1, 1, 0, 1.0, 30.0, 0),
            new(4, 1, 0, 0, null, null, 0),
            new(5, 0, 0, 0, null, null, 0),
            new(6, 0, 0, 0, null, null, 0),
            new(7, 0, 0, 0, null, null, 0),
        }, funnel.Rows);

        string table = FunnelReport.Format(funnel);
        Assert.Contains("    2        2     1       3          4.00              20.0 s          1", table);
        Assert.Contains("5 bad lines skipped", table);
    }

    [Fact]
    public void The_report_command_prints_every_level_and_writes_the_chart_and_survives_a_folder_of_junk()
    {
        Session(root.Sub("a"), 0, (12, "Trelk Success11"), (13, "ad"));
        string chart = root.Sub("out.png");
        var (code, output) = ToolCommand.Run("report", root.Path, "--out", chart);
        Assert.Equal(0, code);
        for (int level = 1; level <= 7; level++) Assert.Matches($"(?m)^ {{4}}{level}  ", output);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(chart)[..4]);

        // The default chart goes into the folder read.
        Assert.Equal(0, ToolCommand.Run("report", root.Path).Code);
        Assert.True(File.Exists(root.Sub("funnel.png")));

        string junk = root.Sub("junk");
        Directory.CreateDirectory(junk);
        File.WriteAllBytes(Path.Combine(junk, "events.jsonl"), new byte[] { 0, 1, 2, 0xC3, 0x28, (byte)'\n', (byte)'{' });
        var (junkCode, junkOut) = ToolCommand.Run("report", junk);
        Assert.Equal(0, junkCode);
        Assert.Contains("0 installations; 2 lines in 1 files; 2 bad lines skipped", junkOut);

        Assert.Equal(Program.ExitFailed, ToolCommand.Run("report", root.Sub("missing")).Code);
        Assert.Equal(Program.ExitUsage, ToolCommand.Run("report").Code);
        Assert.Equal(Program.ExitUsage, ToolCommand.Run("report", root.Path, "--out", root.Sub("chart.jpg")).Code);
    }
}
