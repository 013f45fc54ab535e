/*
 * Checks JSON values against a JSON Schema and reports each mismatch with the place it was found.
 * Parse builds an instance, whose constructor walks the schema once through CheckKeywords, so
 * unknown keywords, dangling references and malformed patterns fail at load. Validate then runs
 * Check, which recurses through schema and instance together and adds to one shared error list.
 * Keywords that only ask whether a subschema fits go through Matches, which uses a list of its
 * own. Compiled patterns are cached per instance and used by both walks.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Trelk.Analytics;

/// <summary>
/// A validator for the part of JSON Schema (draft 2020-12) that the record schema uses: type,
/// const, enum, required, properties, additionalProperties, prefixItems, items, minItems,
/// maxItems, minLength, maxLength, pattern, minimum, maximum, allOf, anyOf, oneOf, not,
/// if/then/else and $ref to a pointer inside the same document. A schema with any other keyword
/// is refused when loaded, so nothing is silently left unchecked.
/// </summary>
public sealed class JsonSchema
{
    /// <summary>
    /// Accepted but without effect on validity. This set and Checked must stay above Records:
    /// static initialisers run in textual order, and loading Records reads both.
    /// </summary>
    private static readonly HashSet<string> Annotations = new(StringComparer.Ordinal)
    {
        "$schema", "$id", "$comment", "$defs", "title", "description", "examples", "default",
    };

    /// <summary>
    /// A name added here also needs a case in Check, or it would be accepted at load and then
    /// ignored. "then" and "else" are the exceptions, as the "if" case reads them.
    /// </summary>
    private static readonly HashSet<string> Checked = new(StringComparer.Ordinal)
    {
        "$ref", "type", "const", "enum", "required", "properties", "additionalProperties", "prefixItems", "items",
        "minItems", "maxItems", "minLength", "maxLength", "pattern", "minimum", "maximum",
        "allOf", "anyOf", "oneOf", "not", "if", "then", "else",
    };

    private readonly JsonElement root;
    private readonly Dictionary<string, Regex> patterns = new(StringComparer.Ordinal);

    private JsonSchema(JsonElement root)
    {
        // Set before the walk, because CheckKeywords calls Resolve, which starts from this field.
        this.root = root;
        CheckKeywords(root, "#");
    }

    /// <summary>
    /// The clone keeps the element usable independently of the JsonDocument it was parsed from.
    /// Text that is not JSON throws a JsonException.
    /// </summary>
    public static JsonSchema Parse(string json) => new(JsonDocument.Parse(json).RootElement.Clone());

    /// <summary>The record schema the game's analytics lines follow (docs/analytics.schema.json, built in).</summary>
    public static JsonSchema Records { get; } = LoadRecords();

    /// <summary>
    /// Runs in the static initialiser of Records, so an exception here surfaces as a
    /// TypeInitializationException at the use that triggered it.
    /// </summary>
    private static JsonSchema LoadRecords()
    {
        using var stream = typeof(JsonSchema).Assembly.GetManifestResourceStream("analytics.schema.json")
            ?? throw new InvalidOperationException("the record schema is not built into this tool");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>What is wrong with the instance, each as "/json/pointer: problem"; empty when it is valid.</summary>
    public List<string> Validate(JsonElement instance)
    {
        var errors = new List<string>();
        Check(root, instance, "", errors);
        return errors;
    }

    public bool IsValid(JsonElement instance) => Validate(instance).Count == 0;

    /// <summary>
    /// Recurses only into values that are themselves schemas; "at" grows as a pointer for the
    /// messages, such as "#/properties/id".
    /// </summary>
    private void CheckKeywords(JsonElement schema, string at)
    {
        if (schema.ValueKind is JsonValueKind.True or JsonValueKind.False) return;
        if (schema.ValueKind != JsonValueKind.Object) throw new FormatException($"schema at {at} is not an object or a boolean");
        foreach (var p in schema.EnumerateObject())
        {
            if (!Checked.Contains(p.Name) && !Annotations.Contains(p.Name))
                throw new NotSupportedException($"schema keyword \"{p.Name}\" at {at} is not supported by this validator");
            switch (p.Name)
            {
                // The keys in these two objects are names chosen by the schema's author, so only
                // their values are checked as schemas. A property called "format" is therefore
                // fine, while a keyword of that name is refused.
                case "properties" or "$defs":
                    foreach (var q in p.Value.EnumerateObject()) CheckKeywords(q.Value, $"{at}/{p.Name}/{q.Name}");
                    break;
                case "additionalProperties" or "items" or "not" or "if" or "then" or "else":
                    CheckKeywords(p.Value, $"{at}/{p.Name}");
                    break;
                case "prefixItems" or "allOf" or "anyOf" or "oneOf":
                    int i = 0;
                    foreach (var q in p.Value.EnumerateArray()) CheckKeywords(q, $"{at}/{p.Name}/{i++}");
                    break;
                case "$ref":
                    // The result is dropped: the call is there to throw on a bad reference. The
                    // target is not walked from here, so a schema that refers to itself does not
                    // loop.
                    Resolve(p.Value.GetString()!);
                    break;
                case "pattern":
                    // Compiles the expression now, so a malformed one throws at load, and leaves
                    // it in the cache for Check.
                    PatternOf(p.Value.GetString()!);
                    break;
            }
        }
    }

    /// <summary>
    /// Follows a pointer from the root one key at a time: "#/$defs/id" goes to "$defs", then "id",
    /// and "#" alone gives the root. Only objects can be stepped through, so a pointer into an
    /// array such as "allOf" throws.
    /// </summary>
    private JsonElement Resolve(string reference)
    {
        if (!reference.StartsWith('#')) throw new NotSupportedException($"$ref \"{reference}\" leaves the document");
        var node = root;
        foreach (string raw in reference[1..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Percent escapes are undone first, then "~1" before "~0". In the other order "~01",
            // which stands for the literal key "~1", would become "/".
            string part = Uri.UnescapeDataString(raw).Replace("~1", "/").Replace("~0", "~");
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(part, out node))
                throw new FormatException($"$ref \"{reference}\" points at nothing");
        }
        return node;
    }

    /// <summary>
    /// Translates the pattern for .NET and caches it under its untranslated text. As an example,
    /// "^[a$]+$" becomes "^[a$]+\z": the dollar inside the class is an ordinary character and
    /// stays.
    /// </summary>
    private Regex PatternOf(string pattern)
    {
        if (patterns.TryGetValue(pattern, out var re)) return re;
        // ECMA-262's $ ends the input; .NET's would also match before a final newline.
        var sb = new StringBuilder(pattern.Length + 4);
        bool inClass = false;
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            // An escaped pair is copied whole, so "\$" remains a literal dollar and "\]" does not
            // end a character class.
            if (c == '\\' && i + 1 < pattern.Length) { sb.Append(c).Append(pattern[++i]); continue; }
            if (c == '[') inClass = true;
            else if (c == ']') inClass = false;
            if (c == '$' && !inClass) sb.Append(@"\z");
            else sb.Append(c);
        }
        // A match that runs longer than a second throws RegexMatchTimeoutException, which passes
        // out through Validate instead of becoming an error entry.
        re = new Regex(sb.ToString(), RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        patterns[pattern] = re;
        return re;
    }

    /// <summary>
    /// Collects errors in a throwaway list, so that a failed alternative or condition does not make
    /// the whole instance invalid.
    /// </summary>
    private bool Matches(JsonElement schema, JsonElement instance, string path)
    {
        var errors = new List<string>();
        Check(schema, instance, path, errors);
        return errors.Count == 0;
    }

    /// <summary>
    /// Adds every problem it meets to the list instead of stopping at the first. A keyword guarded
    /// by "when" passes for values of another kind: "minLength" says nothing about a number, and it
    /// takes "type" to reject one.
    /// </summary>
    private void Check(JsonElement schema, JsonElement v, string path, List<string> errors)
    {
        // Only the message shows "/" for the top value; path itself stays empty, so that a child
        // becomes "/id" and not "//id".
        string at = path.Length == 0 ? "/" : path;
        if (schema.ValueKind == JsonValueKind.True) return;
        if (schema.ValueKind == JsonValueKind.False)
        {
            errors.Add($"{at}: not allowed here");
            return;
        }
        foreach (var p in schema.EnumerateObject())
        {
            var s = p.Value;
            switch (p.Name)
            {
                case "$ref":
                    // Keeps the same value and path, and the keywords beside the reference still
                    // apply.
                    Check(Resolve(s.GetString()!), v, path, errors);
                    break;
                case "type":
                    if (s.ValueKind == JsonValueKind.String ? !IsType(v, s.GetString()!) : !s.EnumerateArray().Any(t => IsType(v, t.GetString()!)))
                        errors.Add($"{at}: is {Describe(v)}, not {(s.ValueKind == JsonValueKind.String ? s.GetString() : string.Join(" or ", s.EnumerateArray().Select(t => t.GetString())))}");
                    break;
                case "const":
                    if (!JsonEquals(s, v)) errors.Add($"{at}: must be {s.GetRawText()}");
                    break;
                case "enum":
                    if (!s.EnumerateArray().Any(e => JsonEquals(e, v)))
                        errors.Add($"{at}: {Short(v)} is not one of {s.GetArrayLength()} allowed values");
                    break;
                case "required" when v.ValueKind == JsonValueKind.Object:
                    foreach (var name in s.EnumerateArray())
                        if (!v.TryGetProperty(name.GetString()!, out _)) errors.Add($"{at}: has no \"{name.GetString()}\"");
                    break;
                case "properties" when v.ValueKind == JsonValueKind.Object:
                    // An absent property is no error here; "required" deals with that.
                    foreach (var q in s.EnumerateObject())
                        if (v.TryGetProperty(q.Name, out var child)) Check(q.Value, child, path + "/" + Escape(q.Name), errors);
                    break;
                case "additionalProperties" when v.ValueKind == JsonValueKind.Object:
                {
                    // Only "properties" in this same schema object counts. Keys described through
                    // "$ref" or "allOf" are still treated as additional.
                    bool hasProps = schema.TryGetProperty("properties", out var props);
                    foreach (var q in v.EnumerateObject())
                    {
                        if (hasProps && props.TryGetProperty(q.Name, out _)) continue;
                        // Check would also reject the value under a false schema, but its message
                        // would not name the key as plainly.
                        if (s.ValueKind == JsonValueKind.False) errors.Add($"{at}: \"{q.Name}\" is not a key of this record");
                        else Check(s, q.Value, path + "/" + Escape(q.Name), errors);
                    }
                    break;
                }
                case "prefixItems" when v.ValueKind == JsonValueKind.Array:
                {
                    // An array shorter than the prefix is accepted; "minItems" is what demands a
                    // length.
                    int n = Math.Min(s.GetArrayLength(), v.GetArrayLength());
                    for (int i = 0; i < n; i++) Check(s[i], v[i], $"{path}/{i}", errors);
                    break;
                }
                case "items" when v.ValueKind == JsonValueKind.Array:
                {
                    // Starts after the positions "prefixItems" covers: with two prefix schemas and
                    // five items, indexes 2 to 4 are checked.
                    int from = schema.TryGetProperty("prefixItems", out var prefix) ? prefix.GetArrayLength() : 0;
                    for (int i = from; i < v.GetArrayLength(); i++) Check(s, v[i], $"{path}/{i}", errors);
                    break;
                }
                case "minItems" when v.ValueKind == JsonValueKind.Array:
                    if (v.GetArrayLength() < s.GetInt32()) errors.Add($"{at}: has {v.GetArrayLength()} items, fewer than {s.GetInt32()}");
                    break;
                case "maxItems" when v.ValueKind == JsonValueKind.Array:
                    if (v.GetArrayLength() > s.GetInt32()) errors.Add($"{at}: has {v.GetArrayLength()} items, more than {s.GetInt32()}");
                    break;
                case "minLength" when v.ValueKind == JsonValueKind.String:
                    // Counts Unicode code points, as JSON Schema does. An emoji outside the basic
                    // plane counts as one here, though string.Length gives two.
                    if (v.GetString()!.EnumerateRunes().Count() < s.GetInt32()) errors.Add($"{at}: is shorter than {s.GetInt32()} characters");
                    break;
                case "maxLength" when v.ValueKind == JsonValueKind.String:
                    if (v.GetString()!.EnumerateRunes().Count() > s.GetInt32()) errors.Add($"{at}: is longer than {s.GetInt32()} characters");
                    break;
                case "pattern" when v.ValueKind == JsonValueKind.String:
                    // IsMatch finds the pattern anywhere in the string, so a schema that means the
                    // whole value must anchor it.
                    if (!PatternOf(s.GetString()!).IsMatch(v.GetString()!)) errors.Add($"{at}: {Short(v)} does not have the form {s.GetString()}");
                    break;
                case "minimum" when v.ValueKind == JsonValueKind.Number:
                    if (v.GetDouble() < s.GetDouble()) errors.Add($"{at}: is below {s.GetRawText()}");
                    break;
                case "maximum" when v.ValueKind == JsonValueKind.Number:
                    if (v.GetDouble() > s.GetDouble()) errors.Add($"{at}: is above {s.GetRawText()}");
                    break;
                case "allOf":
                    foreach (var sub in s.EnumerateArray()) Check(sub, v, path, errors);
                    break;
                case "anyOf":
                    if (!s.EnumerateArray().Any(sub => Matches(sub, v, path))) errors.Add($"{at}: matches none of the {s.GetArrayLength()} choices");
                    break;
                case "oneOf":
                {
                    // Holds the first error of each choice that failed, used only when none fits,
                    // to show why each was turned down.
                    var firstErrors = new List<string>();
                    int matched = 0;
                    foreach (var sub in s.EnumerateArray())
                    {
                        var e = new List<string>();
                        Check(sub, v, path, e);
                        if (e.Count == 0) matched++;
                        else firstErrors.Add(e[0]);
                    }
                    if (matched == 0) errors.Add($"{at}: matches none of the {s.GetArrayLength()} choices ({string.Join("; ", firstErrors)})");
                    else if (matched > 1) errors.Add($"{at}: matches {matched} of the choices, not exactly one");
                    break;
                }
                case "not":
                    if (Matches(s, v, path)) errors.Add($"{at}: has a form that is not allowed here");
                    break;
                case "if":
                    // The condition's own errors are never reported; they only select the branch.
                    // A missing branch means no further demand.
                    if (Matches(s, v, path))
                    {
                        if (schema.TryGetProperty("then", out var then)) Check(then, v, path, errors);
                    }
                    else if (schema.TryGetProperty("else", out var otherwise)) Check(otherwise, v, path, errors);
                    break;
            }
        }
    }

    /// <summary>
    /// An unknown type name throws when a check reaches it, not at load, because CheckKeywords does
    /// not look at the values of "type".
    /// </summary>
    private static bool IsType(JsonElement v, string type) => type switch
    {
        "object" => v.ValueKind == JsonValueKind.Object,
        "array" => v.ValueKind == JsonValueKind.Array,
        "string" => v.ValueKind == JsonValueKind.String,
        "boolean" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        "null" => v.ValueKind == JsonValueKind.Null,
        "number" => v.ValueKind == JsonValueKind.Number,
        "integer" => v.ValueKind == JsonValueKind.Number && IsWhole(v),
        _ => throw new NotSupportedException($"type \"{type}\" is not a JSON Schema type"),
    };

    /// <summary>
    /// Three attempts, each wider than the last: TryGetInt64 refuses "1.0", which the decimal test
    /// accepts as whole, and 1e300 is too large for decimal and is left to the double test. 1.5
    /// fails all three.
    /// </summary>
    private static bool IsWhole(JsonElement v) =>
        v.TryGetInt64(out _) || (v.TryGetDecimal(out decimal d) && d == decimal.Truncate(d)) || (double.IsFinite(v.GetDouble()) && Math.Floor(v.GetDouble()) == v.GetDouble());

    /// <summary>
    /// Compares by value, not by text: 1 equals 1.0, and key order in objects does not matter,
    /// while item order in arrays does.
    /// </summary>
    private static bool JsonEquals(JsonElement a, JsonElement b)
    {
        if (a.ValueKind == JsonValueKind.Number && b.ValueKind == JsonValueKind.Number)
            return a.TryGetDecimal(out decimal x) && b.TryGetDecimal(out decimal y) ? x == y : a.GetDouble().Equals(b.GetDouble());
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.String: return a.GetString() == b.GetString();
            case JsonValueKind.Array:
                if (a.GetArrayLength() != b.GetArrayLength()) return false;
                for (int i = 0; i < a.GetArrayLength(); i++)
                    if (!JsonEquals(a[i], b[i])) return false;
                return true;
            case JsonValueKind.Object:
                int n = 0;
                foreach (var p in a.EnumerateObject())
                {
                    n++;
                    if (!b.TryGetProperty(p.Name, out var q) || !JsonEquals(p.Value, q)) return false;
                }
                // The loop proves only that b has everything in a. Without the count, {"x":1}
                // would equal {"x":1,"y":2}.
                return n == b.EnumerateObject().Count();
            default: return true; // true, false, null
        }
    }

    /// <summary>
    /// Tells whole numbers apart so that 1.5 against "integer" reads "is a number, not integer".
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => IsWhole(v) ? "an integer" : "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string Short(JsonElement v)
    {
        string raw = v.GetRawText();
        // Cuts to 57 characters plus three dots, so the quoted value stays within 60.
        return raw.Length <= 60 ? raw : raw[..57] + "...";
    }

    /// <summary>
    /// The reverse of the unescaping in Resolve, with "~" replaced first: "a/b" becomes "a~1b",
    /// where the other order would give "a~01b".
    /// </summary>
    private static string Escape(string name) => name.Replace("~", "~0").Replace("/", "~1");
}
