/*
 * Checks that TestProcess ends what it started, both when a test throws and when a process
 * overruns its time. Running reads the process state from /proc, and the tests poll it for up to
 * ten seconds because a killed process may take a moment to go. The last test searches the test
 * sources for direct process starts, which would bypass that cleanup.
 */
using System.Text.RegularExpressions;

namespace Trelk.Tests.Faults;

/// <summary>Processes the tests start never outlive them.</summary>
[Trait("Category", "Faults")]
public sealed class TestProcessFaultsTests
{
    private static bool Running(int pid)
    {
        try
        {
            // A zombie (state Z) has ended; only its exit status waits for a parent.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in parentheses may itself hold spaces or parentheses, so the state is found
            // from the last ')': in "42 (sh) S 1" that is index 6, and the state is at 8.
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException) { return false; }
    }

    [Fact]
    public void A_failing_test_leaves_neither_the_game_nor_anything_it_started_running()
    {
        string dir = Path.Combine(Path.GetTempPath(), "trelk-orphan-" + Guid.NewGuid().ToString("N"));
        int shell = 0, orphan = 0;
        try
        {
            // The shell starts the game in a subshell that ends at once: the game is nobody's child any more.
            using var p = TestProcess.Shell("(dotnet \"$0\" --headless --data-dir \"$1\" & echo $! ) ; sleep 300", WindowSmokeTests.GameDll, dir);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (p.Out.Length == 0 && DateTime.UtcNow < until) Thread.Sleep(20);
            // Both ids are kept outside the try, because p is disposed before they are checked.
            shell = p.Id;
            // The game's own lines may follow the id at once.
            orphan = int.Parse(p.Out.Trim().Split('\n')[0]);
            // If either were not running yet, the checks at the end would prove nothing. A failure
            // here is not an InvalidOperationException, so the catch below does not hide it.
            Assert.True(Running(shell) && Running(orphan));
            // Leaving the block by exception disposes p, just as in a test that fails.
            throw new InvalidOperationException("the test fails here");
        }
        catch (InvalidOperationException) { }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var gone = DateTime.UtcNow.AddSeconds(10);
        while ((Running(shell) || Running(orphan)) && DateTime.UtcNow < gone) Thread.Sleep(20);
        Assert.False(Running(shell), "the shell outlived the test");
        Assert.False(Running(orphan), "the game outlived the test");
    }

    [Fact]
    public void A_process_that_does_not_finish_in_time_is_ended_and_fails_the_test()
    {
        using var p = TestProcess.Shell("sleep 300");
        Assert.Throws<TimeoutException>(() => p.Finish(0.5));
        // p is not disposed yet, so it must be the timed-out Finish that ended the process.
        var gone = DateTime.UtcNow.AddSeconds(10);
        while (Running(p.Id) && DateTime.UtcNow < gone) Thread.Sleep(20);
        Assert.False(Running(p.Id));
    }

    [Fact]
    public void The_tests_start_processes_only_through_the_helper_that_ends_them()
    {
        // Climbs from the build output to the folder with the solution file, so the tests must be
        // built somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Trelk.slnx"))) root = root.Parent!;
        // The leading \b keeps TestProcess.Start from matching, as there is no word boundary
        // between the two words of that name.
        var starts = new Regex(@"\bProcess\.Start\b|\bnew\s+(System\.Diagnostics\.)?Process(StartInfo)?\s*[({]");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root.FullName, "tests", "Game.Tests"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/obj/") || file.Contains("/bin/") || Path.GetFileName(file) == "TestProcess.cs") continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                if (starts.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(root.FullName, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "start processes through TestProcess, which ends them on every path:\n" + string.Join("\n", found));
    }
}
