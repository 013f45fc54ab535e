using System.Text.RegularExpressions;

namespace Platform.Ads;

public enum AdFormat { Interstitial, AppOpen, Banner }

public enum ScreenOrientation { Portrait, Landscape }

public enum ChildDirectedTreatment { Unspecified, ChildDirected, NotChildDirected }

/// <summary>One ad request: targeting keywords (at most <see cref="MaxKeywords"/>).</summary>
public sealed class AdRequest
{
    public const int MaxKeywords = 10;
    public const int MaxKeywordLength = 100;

    private readonly List<string> keywords = new();

    public AdRequest() { }

    public AdRequest(params string[] keywords)
    {
        foreach (var k in keywords) AddKeyword(k);
    }

    public IReadOnlyList<string> Keywords => keywords;

    public AdRequest AddKeyword(string keyword)
    {
        keywords.Add(keyword);
        return this;
    }

    /// <summary>Null when the keyword is usable, else what is wrong with it.</summary>
    public static string? CheckKeyword(string? keyword)
    {
        if (string.IsNullOrWhiteSpace(keyword)) return "a keyword must not be empty";
        if (keyword.Length > MaxKeywordLength) return $"a keyword must be at most {MaxKeywordLength} characters";
        foreach (char c in keyword)
            if (char.IsControl(c)) return "a keyword must not hold control characters";
        if (keyword != keyword.Trim()) return "a keyword must not start or end with spaces";
        return null;
    }

    internal string? Problem()
    {
        if (keywords.Count > MaxKeywords) return $"at most {MaxKeywords} keywords per request";
        foreach (var k in keywords)
            if (CheckKeyword(k) is { } p) return p;
        return null;
    }
}

/// <summary>Settings applied to every request: test devices and child-directed treatment.</summary>
public sealed class RequestConfiguration
{
    /// <summary>The test-device entry that stands for any simulator (this desktop build counts as one).</summary>
    public const string Simulator = "SIMULATOR";

    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();

    /// <summary>Null when the entry is "SIMULATOR" or a device id of 32 hexadecimal digits.</summary>
    public static string? CheckTestDeviceId(string? id)
    {
        if (id == Simulator) return null;
        if (id is null || !AdUnitIds.HexId.IsMatch(id)) return $"test device id \"{id}\" is neither {Simulator} nor 32 hexadecimal digits";
        return null;
    }
}

/// <summary>The form of ad unit ids: /network code,child network code/application id.Format.</summary>
public static partial class AdUnitIds
{
    [GeneratedRegex(@"^/(\d{1,20}),(\d{1,20})/([A-Za-z][A-Za-z0-9_]*(?:\.[A-Za-z][A-Za-z0-9_]*)+)\.(Interstitial|AppOpen|Banner)$")]
    private static partial Regex UnitId();

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    internal static partial Regex HexId { get; }

    public static string Suffix(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.AppOpen => "AppOpen",
        _ => "Banner",
    };

    /// <summary>Null when the id has the form of the format's unit ids, else what is wrong.</summary>
    public static string? Check(string? id, AdFormat format)
    {
        string form = $"/network code,child network code/application id.{Suffix(format)}";
        if (string.IsNullOrEmpty(id)) return $"the ad unit id is empty; expected {form}";
        var m = UnitId().Match(id);
        if (!m.Success) return $"\"{id}\" is not an ad unit id of the form {form}";
        if (m.Groups[4].Value != Suffix(format)) return $"\"{id}\" is a {m.Groups[4].Value} ad unit id, not a {Suffix(format)} one";
        return null;
    }

    /// <summary>The application id inside a well-formed unit id, else null.</summary>
    public static string? ApplicationId(string id)
    {
        var m = UnitId().Match(id);
        return m.Success ? m.Groups[3].Value : null;
    }
}
