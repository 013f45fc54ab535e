using System.Text.Json;

namespace Trelk.Tests.Shell;

public class CrashSafetyTests
{
    [Fact]
    public void Killing_the_game_at_any_moment_leaves_a_readable_progress_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "trelk-kill-" + Guid.NewGuid().ToString("N"));
        var rng = new Random(5);
        try
        {
            for (int round = 0; round < 6; round++)
            {
                // Autoplay headless runs far faster than real time, so progress is written many times a second.
                // The kill lands at a random moment once the game is saving: how long it takes to start
                // depends on how busy the machine is, not on the game.
                string file = Path.Combine(dir, "progress.json");
                using (var p = TestProcess.Game(new[] { "--headless", "--autoplay", "--seed", round.ToString(), "--data-dir", dir }))
                {
                    var started = System.Diagnostics.Stopwatch.StartNew();
                    while (!File.Exists(file) && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
                    Thread.Sleep(rng.Next(0, 1000));
                    p.KillGroup();
                }

                Assert.True(File.Exists(file), $"round {round}: no progress file");
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                Assert.True(doc.RootElement.TryGetProperty("level", out var level) && level.ValueKind == JsonValueKind.Number);
                Assert.Empty(Directory.GetFiles(dir, "progress.json.unreadable-*"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
