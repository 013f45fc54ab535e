/*
 * Plays the game against its analytics tools in two ways. The first test drives a headless game
 * inside the test process, uploads to a collector on loopback between stretches of play, and
 * compares the collector's files with the game's own events file line for line. It then removes
 * the upload cursor and sends everything again. The second test starts five game processes, waits
 * for them, and gives their data folders to the report command and to FunnelReport. Both work
 * under one temporary folder that Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Platform.Analytics;

namespace Trelk.Analytics.Tests;

/// <summary>The game and the tools together: its upload into the collector, its records into the report.</summary>
public sealed class CollectorEndToEndTests : IDisposable
{
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// Day folders are named like 2026-03-01, so ordinal path order is date order, and a run that
    /// crosses midnight still compares in sequence.
    /// </summary>
    private static string[] Stored(string outDir) =>
        Directory.EnumerateFiles(outDir, Collector.FileName, SearchOption.AllDirectories).Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines).ToArray();

    [Fact]
    public async Task The_game_headless_against_the_collector_on_loopback_delivers_every_record_once()
    {
        string collected = root.Sub("collected"), data = root.Sub("data");
        using var server = new CollectorTests.Running(collected);
        string[] kept;
        using (var game = new HeadlessGame(seed: 1, data, server.Collector.Address))
        {
            // The passes the background worker makes in a windowed game, between stretches of play.
            for (int pass = 0; pass < 40 && !game.RoundDone(); pass++)
            {
                // Forty passes of 30 s limit the bot to 1200 s of play; the assertion after the
                // loop tells a finished round from an exhausted limit.
                game.Host.RunSeconds(30);
                var result = await game.Analytics.UploadPendingAsync();
                Assert.True(result.Ok, result.Error);
            }
            Assert.True(game.RoundDone(), "the bot did not finish a round");
            game.Host.RunSeconds(5);
            Assert.True((await game.Analytics.UploadPendingAsync()).Ok);
            // Read after the last upload with no play in between, because a record written after
            // that upload would be here but not in the collector.
            kept = File.ReadAllLines(game.EventsPath);
        }
        // Guards the comparison below, which two empty lists would pass.
        Assert.True(kept.Length > 20, $"only {kept.Length} records");
        Assert.Equal(kept, Stored(collected));

        // The upload's place lost (a crash between a send and its note): the next start sends it all again.
        File.Delete(Path.Combine(data, AnalyticsClient.FolderName, AnalyticsClient.CursorFileName));
        // Background upload is off, so the explicit call below is the only sender and its
        // LinesSent must cover the whole file.
        using (var restarted = new AnalyticsClient(new AnalyticsOptions
        {
            DataDir = data, UploadAddress = server.Collector.Address, UploadInBackground = false,
        }))
        {
            var result = await restarted.UploadPendingAsync();
            Assert.True(result.Ok, result.Error);
            Assert.Equal(kept.Length, result.LinesSent);
        }
        // The collector has been running since the first upload, so this total also shows that the
        // uploads during play sent nothing twice.
        Assert.Equal(kept.Length, server.Collector.Copies);
        Assert.Equal(kept, Stored(collected));
    }

    private static Process StartGame(string dataDir, int seed, int seconds, string home)
    {
        // UseShellExecute must be false for the redirection here and for the environment variables
        // set below.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Trelk.dll"), "--autoplay", "--headless",
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        // Nothing of the player's own folders is read or written.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        return Process.Start(psi)!;
    }

    [Fact]
    public void Five_seeded_bot_runs_in_fresh_folders_are_five_installations_and_the_report_shows_every_level()
    {
        string runs = root.Sub("runs");
        // ToArray starts all five processes at once; a lazy sequence would start each one only
        // when the loop below reached it. They share a home folder but have separate data folders.
        var games = Enumerable.Range(1, 5).Select(seed => StartGame(Path.Combine(runs, $"seed-{seed}"), seed, 300, root.Sub("home"))).ToArray();
        foreach (var p in games)
        {
            // Both pipes have to be drained, since a child blocks once a pipe it writes to is
            // full.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(entireProcessTree: true); Assert.Fail("a run did not finish in 180 s"); }
            Assert.Equal(0, p.ExitCode);
        }

        var installs = new List<string>();
        for (int seed = 1; seed <= 5; seed++)
        {
            var records = File.ReadAllLines(Path.Combine(runs, $"seed-{seed}", AnalyticsClient.FolderName, AnalyticsClient.EventsFileName))
                .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.NotEmpty(records);
            foreach (var r in records)
                foreach (string key in new[] { "install_id", "session_id", "app_version", "platform" })
                    Assert.False(string.IsNullOrEmpty(r.GetProperty(key).GetString()), $"seed {seed}: a record without {key}");
            // Single after Distinct demands one install_id throughout a run; the count after the
            // loop then demands that no two runs share one.
            installs.Add(Assert.Single(records.Select(r => r.GetProperty("install_id").GetString()!).Distinct()));
        }
        Assert.Equal(5, installs.Distinct().Count());

        var (code, output) = ToolCommand.Run("report", runs);
        Assert.True(code == 0, output);
        // The doubled braces become the regex quantifier {4}, so level 3 needs a line starting
        // with four spaces, "3" and two spaces.
        for (int level = 1; level <= 7; level++) Assert.Matches($"(?m)^ {{4}}{level}  ", output);
        Assert.Contains("5 installations;", output);
        Assert.Contains("0 bad lines skipped", output);
        Assert.True(new FileInfo(Path.Combine(runs, "funnel.png")).Length > 1000, "no chart");
        var funnel = FunnelReport.Read(runs);
        Assert.Equal(5, funnel.Rows[0].Reached);
        Assert.True(funnel.Rows[0].Wins >= 5, "the bots did not get past the first level");
    }
}
