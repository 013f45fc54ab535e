/*
 * Searches the text of the source tree for calls that the project restricts, using regular
 * expressions on single lines. Sources supplies each file's relative path and lines to two tests:
 * one applies the rules with their allowed files, the other looks for LINQ in files that override
 * a per-frame method. Offending lines are collected first and reported together in one failure. A
 * third test runs the patterns on sample lines, so a pattern that stops matching is noticed.
 */
using System.Text.RegularExpressions;

namespace Platform.Tests.Core;

/// <summary>
/// Scans the source of src/ for calls that must not run in simulation or per-frame code, or only
/// through the engine's checked paths. Each rule: a pattern, the files allowed to use it (paths
/// below src/), and why. A new use elsewhere fails with the file, line and reason.
/// </summary>
public class BannedApiTests
{
    /// <summary>
    /// Allowed holds whole paths relative to src/ with forward slashes, compared exactly, so moving
    /// or renaming an allowed file means changing its entry. An empty array allows the call
    /// nowhere.
    /// </summary>
    private sealed record Rule(string Pattern, string[] Allowed, string Reason);

    /// <summary>
    /// The lookahead in the first pattern refuses a match when a digit follows the bracket: new
    /// Random(7) passes, while new Random() and new Random(seed) are caught. Word boundaries keep
    /// the patterns from matching inside longer identifiers.
    /// </summary>
    private static readonly Rule[] Rules =
    {
        new(@"\bnew\s+(System\.)?Random\s*\((?!\s*\d)", new[] { "Platform/Core/GameRandom.cs", "Platform/Ads/AdNetwork.cs" },
            "randomness goes through GameRandom (seeded, so a run replays); a literal seed for a fixed layout is fine"),
        new(@"\bRandom\.Shared\b", Array.Empty<string>(), "unseeded randomness cannot be replayed: use GameRandom"),
        new(@"\bDateTime(Offset)?\.(Now|UtcNow|Today)\b", new[] { "Platform/Core/DataFile.cs" },
            "the game runs on GameTime and services on an injected clock; the wall clock only names a set-aside file"),
        new(@"\bEnvironment\.TickCount(64)?\b", new[] { "Platform/Core/EngineOptions.cs", "Platform/Ads/AdNetworkOptions.cs", "Game/GameApp.cs", "Platform/Core/KeyValueStore.cs" },
            "only to choose the seed of an unseeded run, and to pace retries of a failing save (real time, not game time)"),
        new(@"\bProcess\.Start\b", new[] { "Platform/Effects/SystemBrowser.cs", "Platform/Hosting/Desktop/DesktopServices.cs" },
            "outside programs start only from the checked openers (the address as one argument, no shell)"),
        new(@"\bFile\.(WriteAll(Text|Bytes|Lines)|AppendAll(Text|Lines))\b", new[] { "Platform/Core/KeyValueStore.cs", "Game/content/fonts/ExtractInterFonts.cs" },
            "progress is written only by the store, which replaces its file whole (the other is a build step, not the game)"),
        new(@"\bThread\.Sleep\b", new[] { "Platform/Hosting/Desktop/FramePacer.cs" }, "a frame never blocks; only the window's pacer sleeps, between frames"),
        new(@"\bGC\.Collect\b", new[] { "Platform/Hosting/Desktop/DesktopHost.cs" },
            "collections are the runtime's business, but for the window's one give-back between frames after a scene change"),
        new(@"\b(ConcurrentQueue|SynchronizationContext)\b", new[] { "Platform/Core/MainThread.cs" },
            "work from other threads reaches the game one way: engine.MainThread.Post, run at one point of the frame"),
    };

    /// <summary>LINQ calls; banned in files of behaviours that run each frame (static readonly tables excepted).</summary>
    private static readonly Regex Linq = new(@"\.(Where|Select|SelectMany|OrderBy|OrderByDescending|GroupBy|Distinct|ToList|ToArray|ToDictionary|FirstOrDefault|LastOrDefault|Any|All|Sum|Average)\s*\(|\.Count\(\)");
    /// <summary>
    /// Recognises a file by the declaration of an overridden frame method. A single match puts the
    /// whole file under the LINQ ban, including its methods that don't run each frame.
    /// </summary>
    private static readonly Regex PerFrame = new(@"override\s+void\s+(Update|FixedUpdate|LateUpdate)\s*\(");

    private static string SourceRoot() => Path.Combine(Repository.Root, "src");

    /// <summary>
    /// Yields files one at a time, so a file is read only when the loop reaches it.
    /// </summary>
    private static IEnumerable<(string Path, string[] Lines)> Sources()
    {
        string root = SourceRoot();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Separators become forward slashes so that the same Allowed entries and folder checks
            // work on Windows and elsewhere.
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build folders can hold generated sources, which would otherwise be scanned along
            // with the written ones.
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            yield return (rel, File.ReadAllLines(file));
        }
    }

    /// <summary>
    /// Judges a line by its first characters only: // also covers /// and a leading * covers the
    /// inner lines of a block comment. Code followed by a comment still counts as code, and its
    /// comment text is searched with it.
    /// </summary>
    private static bool IsComment(string line)
    {
        string t = line.TrimStart();
        return t.StartsWith("//", StringComparison.Ordinal) || t.StartsWith("*", StringComparison.Ordinal);
    }

    [Fact]
    public void Banned_calls_appear_only_where_they_are_allowed()
    {
        var found = new List<string>();
        int files = 0;
        foreach (var (path, lines) in Sources())
        {
            files++;
            foreach (var rule in Rules)
            {
                // An allowed file is skipped for this rule only; the other rules still apply to
                // it.
                if (rule.Allowed.Contains(path)) continue;
                var re = new Regex(rule.Pattern);
                for (int i = 0; i < lines.Length; i++)
                    if (!IsComment(lines[i]) && re.IsMatch(lines[i])) found.Add($"{path}:{i + 1}: {lines[i].Trim()}  ({rule.Reason})");
            }
        }
        // Without this floor, a wrong root folder or an over-eager filter would leave nothing to
        // scan and the test would pass without checking anything.
        Assert.True(files > 50, $"only {files} source files found");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void Files_of_per_frame_behaviours_use_no_LINQ()
    {
        var found = new List<string>();
        foreach (var (path, lines) in Sources())
        {
            if (!lines.Any(l => PerFrame.IsMatch(l))) continue;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // The exemption needs the words static readonly on the same line as the LINQ call.
                // A table whose initialiser continues on further lines is still reported for calls
                // on those lines.
                if (IsComment(line) || line.Contains("static readonly", StringComparison.Ordinal)) continue;
                if (Linq.IsMatch(line)) found.Add($"{path}:{i + 1}: {line.Trim()}");
            }
        }
        Assert.True(found.Count == 0, "LINQ allocates; these files run each frame:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("var r = new Random();", true)]
    [InlineData("var r = new System.Random(seed);", true)]
    [InlineData("var r = new Random(7);", false)]
    [InlineData("long t = DateTime.UtcNow.Ticks;", true)]
    [InlineData("Process.Start(psi);", true)]
    [InlineData("File.WriteAllText(path, json);", true)]
    public void The_rules_catch_what_they_name(string line, bool banned)
    {
        // Tries every pattern and ignores the allowed paths, so an expected false means that no
        // rule at all matches the line.
        Assert.Equal(banned, Rules.Any(r => new Regex(r.Pattern).IsMatch(line)));
    }
}
