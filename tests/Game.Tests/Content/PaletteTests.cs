/*
 * Scans the game's C# sources as text and fails on each colour literal outside the two home files.
 * ColourLiterals.Find blanks comments and strings, matches the forms that are colours by
 * themselves, then splits the code into statements to judge a bare new(r, g, b) by its
 * surroundings. ColourMembers, built once by reflection, supplies the member names that mark an
 * assigned literal as a colour. The sample theories fix what the scan must report and what it must
 * let through.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Platform;

namespace Trelk.Tests.Content;

/// <summary>Every colour of the game is named in the palette or the UI theme, never written where it is used.</summary>
public class PaletteTests
{
    /// <summary>
    /// Relative to src/Game and built with the platform's separator, because they are compared with
    /// Path.GetRelativePath results.
    /// </summary>
    private static readonly string[] Homes = { Path.Combine("content", "Palette.cs"), Path.Combine("content", "UiTheme.cs") };

    [Fact]
    public void No_colour_is_written_outside_the_palette_and_the_theme()
    {
        var game = Path.Combine(Repository.Root, "src", "Game");
        var found = new List<string>();
        int scanned = 0;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(game, file);
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (top is "obj" or "bin" || Homes.Contains(relative)) continue;
            scanned++;
            var text = File.ReadAllText(file);
            foreach (var (line, literal) in ColourLiterals.Find(text, ColourMembers.Value))
                found.Add($"src/Game/{relative.Replace(Path.DirectorySeparatorChar, '/')}:{line}: {literal}");
        }
        // Without this floor, a wrong folder would scan next to nothing and the test would pass
        // with no finds.
        Assert.True(scanned > 100, $"only {scanned} source files under {game}");
        Assert.True(found.Count == 0,
            $"{found.Count} colour(s) written outside src/Game/content/Palette.cs and UiTheme.cs; name each there by its role:\n"
            + string.Join("\n", found));
    }

    /// <summary>
    /// The samples cover each reason to report: Panel's four numbers count as RGBA, Shirt and
    /// Background count through the member names, and both Foods colours count because the
    /// initialiser stays in one statement with its Color type.
    /// </summary>
    [Theory]
    [InlineData("var c = new Color(12, 34, 56);", 1)]
    [InlineData("private static readonly Color Floor = new(214, 200, 176);", 1)]
    [InlineData("public Color safe = new(255, 200, 61);", 1)]
    [InlineData("image.OutlineColor = new(30, 30, 44);", 1)]
    [InlineData("var opts = new LabelOptions { FontSize = 130, Color = new(255, 255, 255, 150) };", 1)]
    [InlineData("static readonly Color[] Banners = { new(232, 62, 128), new(250, 196, 62) };", 2)]
    [InlineData("static readonly (Color Body, Color Top)[] Foods =\n{\n    (new(226, 44, 52), new(70, 160, 70)),\n};", 2)]
    [InlineData("UiKit.Panel(canvas, \"Flash\", new(200, 30, 40, 70));", 1)]
    [InlineData("var look = new CharacterLook\n{\n    Shirt = new(62, 66, 58), Shoes = new(30, 30, 30),\n};", 2)]
    [InlineData("Image(b, \"Arrow\", x, size, Color.White);", 1)]
    [InlineData("camera.Background = Color.Black;", 1)]
    [InlineData("camera.AddComponent<Camera>().Background = new(24, 24, 32);", 1)]
    public void The_scan_finds_each_way_of_writing_a_colour(string source, int expected)
    {
        Assert.Equal(expected, ColourLiterals.Find(source, ColourMembers.Value).Count);
    }

    /// <summary>
    /// Near misses: Color.Lerp is a call, p[Hips] has no member name right before the '=', and 1920
    /// has too many digits for the target-typed pattern.
    /// </summary>
    [Theory]
    [InlineData("private static readonly Color Floor = Palette.Brawl.Floor;")]
    [InlineData("var wall = new Material(Color.Lerp(Palette.Sky, Palette.Cream, 0.35f));")]
    [InlineData("var faded = Palette.Ink.WithAlpha(120);")]
    [InlineData("p[Hips] = new(0, 4, 0);")]
    [InlineData("Block(engine, \"BackWall\", t, Wall, new(0, 5, 10), new(22, 10, 0.3f));")]
    [InlineData("Block(engine, \"Post\", new Vector3(0, 3, 9), new Vector3(1, 6, 1), Color(post));")]
    [InlineData("private static readonly RectF Left = new(0, 0, 1920, 1080);")]
    [InlineData("// the old floor was new Color(214, 200, 176)")]
    [InlineData("/* Color.White */ var x = 1;")]
    [InlineData("log.Write(\"new Color(1, 2, 3) is Color.White\");")]
    [InlineData("var s = $\"{(ok ? \"a\" : \"b\")} Color.White {{Color.Black}}\"; var t = @\"new Color(1, 2, 3) \"\"x\"\"\";")]
    [InlineData("fill.Color = Warning ? warning : safe;")]
    public void The_scan_lets_named_colours_vectors_comments_and_text_through(string source)
    {
        Assert.Empty(ColourLiterals.Find(source, ColourMembers.Value));
    }

    [Fact]
    public void The_members_that_hold_a_colour_are_known_from_the_engine_and_the_game()
    {
        foreach (var name in new[] { "Background", "OutlineColor", "Shirt", "Skin", "safe", "clrs", "Colors" })
            Assert.Contains(name, ColourMembers.Value);
        Assert.DoesNotContain("Offset", ColourMembers.Value);
    }

    /// <summary>Names of the fields and properties of the engine's and the game's types that hold a colour or colours.</summary>
    private static readonly Lazy<HashSet<string>> ColourMembers = new(() =>
    {
        // NonPublic brings in private fields too, and DeclaredOnly keeps each type to its own
        // members, since base types in these assemblies are visited themselves.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Calls itself on the element type, so Color, Color?, Color[] and Color?[] all count, but
        // a List<Color> does not.
        static bool Holds(Type t) => t == typeof(Color) || Nullable.GetUnderlyingType(t) == typeof(Color) || t.GetElementType() is { } e && Holds(e);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(Color).Assembly.GetTypes().Concat(typeof(Palette).Assembly.GetTypes()))
        {
            // A '<' marks a compiler-made name such as an auto-property's backing field; the
            // property loop adds the usable name.
            foreach (var f in type.GetFields(all)) if (Holds(f.FieldType) && !f.Name.Contains('<')) names.Add(f.Name);
            foreach (var p in type.GetProperties(all)) if (Holds(p.PropertyType)) names.Add(p.Name);
        }
        return names;
    });
}

/// <summary>
/// Finds colours written as literals in C# source: <c>new Color(…)</c> of numbers, the engine's named
/// constants (<c>Color.White</c>), and target-typed <c>new(r, g, b[, a])</c> of byte-sized integers
/// where the statement is about a colour (it names a <c>Color</c> type or a <c>…Color</c> member, or
/// the literal is assigned to a member that holds a colour) or gives four of them (RGBA) outside a
/// rectangle. Comments and strings are skipped.
/// </summary>
internal static class ColourLiterals
{
    /// <summary>
    /// Needs a digit right after the parenthesis, so a colour built from variables is not a hit.
    /// </summary>
    private static readonly Regex Constructed = new(@"\bnew\s+Color\s*\(\s*\d[^)]*\)", RegexOptions.Compiled);
    /// <summary>
    /// The lookahead rejects calls such as Color.Lerp(, and the \b before it stops the match from
    /// shrinking to Color.Ler to get past it. The lookbehind leaves out member access such as
    /// fill.Color.R.
    /// </summary>
    private static readonly Regex Named = new(@"(?<![\w.])Color\.[A-Z]\w*\b(?!\s*\()", RegexOptions.Compiled);
    /// <summary>
    /// Whole numbers of one to three digits only, so an argument like 0.3f rules the match out;
    /// group 4 is the optional alpha.
    /// </summary>
    private static readonly Regex TargetTyped = new(@"\bnew\s*\(\s*(\d{1,3})\s*,\s*(\d{1,3})\s*,\s*(\d{1,3})\s*(?:,\s*(\d{1,3})\s*)?\)",
        RegexOptions.Compiled);
    private static readonly Regex AboutColour = new(@"\b\w*Colou?rs?\b", RegexOptions.Compiled);
    /// <summary>
    /// Anchored at the end, so it sees only a name whose '=' stands directly before the literal.
    /// </summary>
    private static readonly Regex AssignedTo = new(@"\b(\w+)\s*=\s*$", RegexOptions.Compiled);
    private static readonly Regex AboutRectangle = new(@"\bRect\w*\b", RegexOptions.Compiled);

    /// <summary>Each literal's 1-based line and text; <paramref name="colourMembers"/> names the members that hold a colour.</summary>
    public static List<(int Line, string Text)> Find(string source, IReadOnlySet<string> colourMembers)
    {
        // Blank keeps the length and the line breaks, so offsets and line numbers in the blanked
        // code hold for the source too.
        var code = Blank(source);
        // Keyed by offset: the hits of the three searches come out in source order, at most one
        // for each position.
        var hits = new SortedDictionary<int, (int Line, string Text)>();
        void Add(int at, int length) => hits[at] = (Line(code, at), Regex.Replace(code.Substring(at, length), @"\s+", " "));

        foreach (Match m in Constructed.Matches(code)) Add(m.Index, m.Length);
        foreach (Match m in Named.Matches(code)) Add(m.Index, m.Length);
        foreach (var (start, end) in Statements(code))
        {
            var statement = code[start..end];
            bool colour = AboutColour.IsMatch(statement), rectangle = AboutRectangle.IsMatch(statement);
            foreach (Match m in TargetTyped.Matches(statement))
            {
                // Skips group 0, the whole match, and an alpha that is absent; new(300, 10, 20) is
                // dropped here.
                bool bytes = m.Groups.Values.Skip(1).Where(g => g.Success).All(g => int.Parse(g.Value) <= 255);
                // Rectangles take four small numbers as well, so there the count of four proves
                // nothing; the other two reasons still apply.
                bool rgba = m.Groups[4].Success && !rectangle;
                // Searches only the text before the literal, so the pattern's $ falls right where
                // the literal begins: for "Shirt = new(62, 66, 58)" it captures Shirt.
                var target = AssignedTo.Match(statement, 0, m.Index);
                bool assigned = target.Success && colourMembers.Contains(target.Groups[1].Value);
                // m.Index counts from the statement's start, so start is added to get the offset
                // in the whole code.
                if (bytes && (colour || rgba || assigned)) Add(start + m.Index, m.Length);
            }
        }
        return hits.Values.ToList();
    }

    private static int Line(string code, int at)
    {
        int line = 1;
        for (int i = 0; i < at; i++) if (code[i] == '\n') line++;
        return line;
    }

    /// <summary>
    /// Spans of one statement or declaration each: cut at ';' and at the braces of bodies, but not
    /// at the braces of an array or collection initialiser, whose items belong to the declaration.
    /// </summary>
    private static IEnumerable<(int Start, int End)> Statements(string code)
    {
        // One entry for each open brace, true for an initialiser; every '{' pushes and every '}'
        // pops, or later braces would be judged by the wrong parent.
        var initialiser = new Stack<bool>();
        int start = 0;
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (c == '{')
            {
                int p = i - 1;
                while (p >= 0 && char.IsWhiteSpace(code[p])) p--;
                // The last character before the brace decides. After '=', ',', '(' or ']' it opens
                // items; after '{' only when the outer brace does too. The brace after "new
                // CharacterLook" follows a letter and so cuts, which leaves "Shirt = new(…), Shoes
                // = new(…)," as a span of its own.
                bool items = p >= 0 && code[p] is '=' or ',' or '(' or ']' or '{' && (code[p] != '{' || initialiser.Count > 0 && initialiser.Peek());
                initialiser.Push(items);
                if (items) continue;
            }
            else if (c == '}')
            {
                // Only the end of an initialiser is passed over; the end of a body, or a '}' with
                // no partner, falls through to the cut.
                if (initialiser.Count > 0 && initialiser.Pop()) continue;
            }
            else if (c != ';') continue;
            yield return (start, i);
            start = i + 1;
        }
        // Whatever follows the last cut, possibly nothing, is still a span, so code without a
        // closing ';' is searched too.
        yield return (start, code.Length);
    }

    /// <summary>The source with comments, strings and characters turned to spaces (line breaks kept).</summary>
    private static string Blank(string s)
    {
        var b = new StringBuilder(s);
        void Clear(int from, int to)
        {
            // The upper bound is checked here because the character branch can pass an end beyond
            // the text.
            for (int k = from; k < to && k < b.Length; k++) if (b[k] != '\n') b[k] = ' ';
        }
        int i = 0;
        // Reads from s and writes to b. Each branch jumps past its whole token, so a // inside a
        // string starts no comment and a quote inside a comment starts no string.
        while (i < s.Length)
        {
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                int end = s.IndexOf('\n', i);
                if (end < 0) end = s.Length;
                Clear(i, end);
                i = end;
            }
            else if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                Clear(i, end);
                i = end;
            }
            else if (s[i] == '"' || (s[i] is '@' or '$' && Opens(s, i)))
            {
                int end = StringEnd(s, i);
                Clear(i, end);
                i = end;
            }
            else if (s[i] == '\'')
            {
                // A backslash takes the next character with it, so '\'' ends at its last quote and
                // not at the escaped one. A line break ends the literal too.
                int end = i + 1;
                while (end < s.Length && s[end] != '\'' && s[end] != '\n') end += s[end] == '\\' ? 2 : 1;
                Clear(i, end + 1);
                i = end + 1;
            }
            else i++;
        }
        return b.ToString();
    }

    private static bool Opens(string s, int i)
    {
        while (i < s.Length && s[i] is '@' or '$') i++;
        return i < s.Length && s[i] == '"';
    }

    /// <summary>Where the string literal that starts at <paramref name="i"/> ends (after its closing quote).</summary>
    private static int StringEnd(string s, int i)
    {
        // The caller has already seen a quote or a prefix that leads to one, so this loop needs no
        // bounds check.
        bool verbatim = false, interpolated = false;
        while (s[i] is '@' or '$')
        {
            verbatim |= s[i] == '@';
            interpolated |= s[i] == '$';
            i++;
        }
        int quotes = 0;
        while (i + quotes < s.Length && s[i + quotes] == '"') quotes++;
        // A raw string closes only at a run of as many quotes as opened it; shorter runs inside
        // are text. Two quotes are an empty string and go on to the loop below.
        if (quotes >= 3)
        {
            int close = s.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            return close < 0 ? s.Length : close + quotes;
        }
        int depth = 0; // inside an interpolation hole, code (with strings of its own) until the '}'
        for (int k = i + 1; k < s.Length; k++)
        {
            char c = s[k];
            if (depth > 0)
            {
                // A string inside the hole is skipped by recursion, so its quotes and braces count
                // for nothing here. The - 1 makes up for the loop's k++.
                if (c == '"' || (c is '@' or '$' && Opens(s, k))) k = StringEnd(s, k) - 1;
                else if (c == '{') depth++;
                else if (c == '}') depth--;
                continue;
            }
            if (interpolated && c == '{')
            {
                // A doubled brace is text: in $"{(ok ? "a" : "b")} {{x}}" the first brace opens a
                // hole and the {{ does not.
                if (k + 1 < s.Length && s[k + 1] == '{') k++;
                else depth = 1;
                continue;
            }
            // In a verbatim string "" is a quote character, so in @"a ""x""" the last three quotes
            // are one pair and then the end.
            if (verbatim && c == '"' && k + 1 < s.Length && s[k + 1] == '"') { k++; continue; }
            if (!verbatim && c == '\\') { k++; continue; }
            // A regular string also ends at a line break, so an unclosed one cannot blank the rest
            // of the source.
            if (c == '"' || (!verbatim && c == '\n')) return k + 1;
        }
        return s.Length;
    }
}
