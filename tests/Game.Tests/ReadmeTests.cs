/*
 * Holds three lists in the README against their sources: the options against what the game prints
 * for --help, the test packages against the CI script, and the setting names against the game's
 * own keys. Both sides become ordinal sorted sets, so order and repeats don't count, and a
 * mismatch can be reported from either side. The lists are cut out of plain text by regular
 * expressions, so changing a heading or table layout can fail a test though the facts still agree.
 */
using System.Text.RegularExpressions;

namespace Trelk.Tests;

/// <summary>The README against what the game and CI do, read from both at run time.</summary>
public class ReadmeTests
{
    private static string Readme => File.ReadAllText(Path.Combine(Repository.Root, "README.md"));

    /// <summary>The text under a "## " heading, up to the next one.</summary>
    private static string Section(string heading)
    {
        // Singleline lets the lazy group run across lines, and Multiline lets ^ find the next "##
        // " that ends it; \z ends the last section. The heading goes into the pattern unescaped.
        var section = Regex.Match(Readme, $@"^## {heading}\n(.*?)(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(section.Success, $"the README has no {heading} section");
        return section.Groups[1].Value;
    }

    /// <summary>"--data-dir DIR" for each option of the README's table under "## Options".</summary>
    private static SortedSet<string> ReadmeOptions()
    {
        // A row counts when its first cell is a code span starting with a dash, which leaves out
        // the table's header and ruler.
        var rows = Regex.Matches(Section("Options"), @"^\| `(-[^`]+)` \|", RegexOptions.Multiline);
        return new SortedSet<string>(rows.Select(m => Squeeze(m.Groups[1].Value)), StringComparer.Ordinal);
    }

    /// <summary>"--data-dir DIR" for each option line of what --help prints.</summary>
    private static SortedSet<string> HelpOptions(string help)
    {
        // An option line: two spaces, the option and its value words, then two spaces before its meaning.
        var lines = Regex.Matches(help, @"^ +(--?[a-z][a-z0-9-]*(?: [^ \n]+)*?)(?: {2,}|$)", RegexOptions.Multiline);
        return new SortedSet<string>(lines.Select(m => Squeeze(m.Groups[1].Value)), StringComparer.Ordinal);
    }

    private static string Squeeze(string s) => Regex.Replace(s.Trim(), @"\s+", " ");

    [Fact]
    public void The_readme_option_table_and_help_name_the_same_options_with_the_same_values()
    {
        var (code, help, err) = WindowSmokeTests.Run("dotnet", new[] { WindowSmokeTests.GameDll, "--help" });
        Assert.True(code == 0, $"--help exited with {code}: {err}");
        var inHelp = HelpOptions(help);
        var inReadme = ReadmeOptions();
        // Guards the comparison itself: if the patterns stopped matching, two empty sets would be
        // equal and the test would pass.
        Assert.True(inHelp.Count >= 10, $"read only {inHelp.Count} options from --help:\n{help}");
        Assert.True(inHelp.SetEquals(inReadme),
            $"only in --help: {string.Join(", ", inHelp.Except(inReadme))}; only in the README: {string.Join(", ", inReadme.Except(inHelp))}");
    }

    /// <summary>The packages of .ci/run's one install line.</summary>
    private static SortedSet<string> CiPackages()
    {
        string run = File.ReadAllText(Path.Combine(Repository.Root, ".ci", "run"));
        var list = Regex.Match(run, @"^packages=\(([^)]*)\)", RegexOptions.Multiline);
        Assert.True(list.Success, ".ci/run has no packages=(...) line");
        // The array matters only if the install command uses it, so that command is pinned as
        // well.
        Assert.Contains("apt-get install -y -q \"${packages[@]}\"", run);
        return new SortedSet<string>(list.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    [Fact]
    public void The_readme_test_command_names_every_package_ci_installs_and_ci_installs_every_test_prerequisite()
    {
        var ci = CiPackages();
        string intro = Readme[..Readme.IndexOf("\n## ", StringComparison.Ordinal)];
        Assert.Contains("dotnet test Trelk.slnx", intro);
        // The match runs over line breaks and ends at the first character outside the class, such
        // as a backtick or &. A dash is inside it, so an option like -y would be read as a
        // package.
        var install = Regex.Match(intro, @"apt-get install ([a-z0-9.\s-]+)");
        Assert.True(install.Success, "the README's opening names no packages for the tests");
        // A null separator splits on white space of any kind, line breaks included.
        var named = new SortedSet<string>(install.Groups[1].Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        Assert.True(named.SetEquals(ci), $"the README names {string.Join(" ", named)}; .ci/run installs {string.Join(" ", ci)}");

        foreach (var (name, package, _) in Prerequisites.Known)
            if (package is not null) Assert.True(ci.Contains(package), $"tests may need {name}, but .ci/run does not install {package}");
    }

    [Fact]
    public void The_readme_settings_name_every_key_the_game_reads_and_no_other()
    {
        // A key needs lower-case words joined by underscores: `some_key` is taken, `true` is not.
        var named = new SortedSet<string>(Regex.Matches(Section("Settings"), "`([a-z]+(?:_[a-z]+)+)`").Select(m => m.Groups[1].Value), StringComparer.Ordinal);
        var keys = new SortedSet<string>(Trelk.Services.DeploymentSettings.Keys.All, StringComparer.Ordinal);
        Assert.True(named.SetEquals(keys), $"only in the game: {string.Join(", ", keys.Except(named))}; only in the README: {string.Join(", ", named.Except(keys))}");
    }
}
