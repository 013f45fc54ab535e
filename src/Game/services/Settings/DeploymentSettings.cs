using System.Globalization;
using System.Text.Json;
using Platform;
using Platform.Ads;
using Platform.Push;

namespace Trelk.Services;

/// <summary>
/// Values that belong to the installation, not to the game: ad unit ids, the ad test device, the ad
/// keyword, the push app id, the store page and the analytics upload address. Built-in defaults,
/// overridden key by key by <c>settings.json</c> in the data folder, then by a file given on the
/// command line. Keys are the names in <see cref="Keys"/>; every value is a JSON string
/// (<c>analytics_upload_url</c> may also be null or "" for none; <c>ad_fill_rate</c>, the share of
/// ad requests the house network fills, is a number from 0 to 1, or such a number as a string).
/// </summary>
public sealed record DeploymentSettings
{
    public const string FileName = "settings.json";
    public const string StoreHost = "play.google.com";
    public const string StorePath = "/store/apps/details";

    public static class Keys
    {
        public const string InterstitialAdUnitId = "interstitial_ad_unit_id";
        public const string AppOpenAdUnitId = "app_open_ad_unit_id";
        public const string AdTestDeviceId = "ad_test_device_id";
        public const string AdKeyword = "ad_keyword";
        public const string PushAppId = "push_app_id";
        public const string StorePageUrl = "store_page_url";
        public const string AnalyticsUploadUrl = "analytics_upload_url";
        public const string AdFillRate = "ad_fill_rate";

        public static readonly string[] All =
        {
            InterstitialAdUnitId, AppOpenAdUnitId, AdTestDeviceId, AdKeyword, PushAppId, StorePageUrl, AnalyticsUploadUrl, AdFillRate,
        };
    }

    public static readonly DeploymentSettings Defaults = new()
    {
        InterstitialAdUnitId = "/21834417,22791365/com.trelkstudio.trelk.Interstitial",
        AppOpenAdUnitId = "/21834417,22791365/com.trelkstudio.trelk.AppOpen",
        AdTestDeviceId = "6A1F3C9E52B84D07A9E1C4F2D8B3706E",
        AdKeyword = "game",
        PushAppId = "5b7e2c14-9d3a-4f68-8c21-0e4a7b9d3f52",
        StorePageUrl = "https://play.google.com/store/apps/details?id=com.trelkstudio.trelk",
        AnalyticsUploadUrl = null,
        AdFillRate = 1,
    };

    /// <summary>The settings of this run: the one place every part reads them from, set at start-up by <see cref="GameServices.Install"/>.</summary>
    public static DeploymentSettings Current { get => currentOfEngine.Value; internal set => currentOfEngine.Value = value; }

    private static readonly EngineLocal<DeploymentSettings> currentOfEngine = new(Defaults);

    public required string InterstitialAdUnitId { get; init; }
    public required string AppOpenAdUnitId { get; init; }
    public required string AdTestDeviceId { get; init; }
    public required string AdKeyword { get; init; }
    public required string PushAppId { get; init; }
    public required string StorePageUrl { get; init; }
    public string? AnalyticsUploadUrl { get; init; }

    /// <summary>Share (0 to 1) of ad requests that the house network fills; 0 makes every load fail with no fill.</summary>
    public double AdFillRate { get; init; } = 1;

    /// <summary>Where each value came from ("built-in" or a file path), by key.</summary>
    public IReadOnlyDictionary<string, string> Sources { get; init; } = new Dictionary<string, string>();

    /// <summary>The settings, or one line saying what is wrong (naming the file and the key).</summary>
    public readonly record struct LoadResult(DeploymentSettings? Settings, string? Error)
    {
        public bool Ok => Error is null;
    }

    /// <summary>
    /// Defaults, then <c>settings.json</c> in <paramref name="dataDir"/> if it exists, then
    /// <paramref name="overridePath"/> (which must exist). Every value is checked.
    /// </summary>
    public static LoadResult Load(string dataDir, string? overridePath)
    {
        var values = new Dictionary<string, string?>
        {
            [Keys.InterstitialAdUnitId] = Defaults.InterstitialAdUnitId,
            [Keys.AppOpenAdUnitId] = Defaults.AppOpenAdUnitId,
            [Keys.AdTestDeviceId] = Defaults.AdTestDeviceId,
            [Keys.AdKeyword] = Defaults.AdKeyword,
            [Keys.PushAppId] = Defaults.PushAppId,
            [Keys.StorePageUrl] = Defaults.StorePageUrl,
            [Keys.AnalyticsUploadUrl] = Defaults.AnalyticsUploadUrl,
            [Keys.AdFillRate] = "1",
        };
        var sources = Keys.All.ToDictionary(k => k, _ => "built-in");

        // A file given on the command line replaces the data folder's own; it is not merged with it.
        if (overridePath is not null)
        {
            if (!Exists(overridePath)) return new LoadResult(null, $"Settings file {overridePath} does not exist");
            if (ReadFile(overridePath, values, sources) is { } e2) return new LoadResult(null, e2);
        }
        else
        {
            string dataFile = Path.Combine(dataDir, FileName);
            if (Exists(dataFile) && ReadFile(dataFile, values, sources) is { } e1) return new LoadResult(null, e1);
        }

        foreach (var key in Keys.All)
        {
            if (Check(key, values[key]) is { } problem)
                return new LoadResult(null, $"Setting \"{key}\" from {sources[key]}: {problem}");
        }
        string? upload = values[Keys.AnalyticsUploadUrl];
        return new LoadResult(new DeploymentSettings
        {
            InterstitialAdUnitId = values[Keys.InterstitialAdUnitId]!,
            AppOpenAdUnitId = values[Keys.AppOpenAdUnitId]!,
            AdTestDeviceId = values[Keys.AdTestDeviceId]!,
            AdKeyword = values[Keys.AdKeyword]!,
            PushAppId = values[Keys.PushAppId]!,
            StorePageUrl = values[Keys.StorePageUrl]!,
            AnalyticsUploadUrl = string.IsNullOrEmpty(upload) ? null : upload,
            AdFillRate = double.Parse(values[Keys.AdFillRate]!, NumberStyles.Float, CultureInfo.InvariantCulture),
            Sources = sources,
        }, null);
    }

    // A folder or a special file in the settings' place is a bad settings file, not a missing one.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string? ReadFile(string path, Dictionary<string, string?> values, Dictionary<string, string> sources)
    {
        if (!DataFile.TryReadBytes(path, out byte[] bytes, out string problem, out _))
            return $"Settings file {path} cannot be read: {problem}";
        int bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.AsMemory(bom), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return $"Settings file {path} is not valid JSON: line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"Settings file {path} must hold one JSON object";
            var seen = new HashSet<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Invalid UTF-8 or a lone surrogate escape in a key: no text to name it by.
                try { _ = p.Name; }
                catch (InvalidOperationException) { return $"Settings file {path}: a key is not valid Unicode text"; }
                if (!values.ContainsKey(p.Name))
                    return $"Settings file {path}: unknown key \"{p.Name}\" (known keys: {string.Join(", ", Keys.All)})";
                if (!seen.Add(p.Name)) return $"Settings file {path}: key \"{p.Name}\" is given twice";
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    // Invalid UTF-8, or a lone surrogate escape ("\ud800"), is no text at all.
                    try { values[p.Name] = p.Value.GetString(); }
                    catch (InvalidOperationException) { return $"Setting \"{p.Name}\" from {path}: the value is not valid Unicode text"; }
                }
                else if (p.Value.ValueKind == JsonValueKind.Null && p.Name == Keys.AnalyticsUploadUrl) values[p.Name] = null;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Name == Keys.AdFillRate) values[p.Name] = p.Value.GetRawText();
                else return $"Setting \"{p.Name}\" from {path}: the value must be " + (p.Name == Keys.AdFillRate ? "a number from 0 to 1" : "a JSON string");
                sources[p.Name] = path;
            }
        }
        return null;
    }

    /// <summary>Null when the value has the key's form, else what is wrong with it.</summary>
    public static string? Check(string key, string? value) => key switch
    {
        Keys.InterstitialAdUnitId => AdUnitIds.Check(value, AdFormat.Interstitial),
        Keys.AppOpenAdUnitId => AdUnitIds.Check(value, AdFormat.AppOpen),
        Keys.AdTestDeviceId => value is not null && value != RequestConfiguration.Simulator && RequestConfiguration.CheckTestDeviceId(value) is null
            ? null : $"\"{value}\" is not a device id of 32 hexadecimal digits",
        Keys.AdKeyword => AdRequest.CheckKeyword(value),
        Keys.PushAppId => PushService.CheckAppId(value),
        Keys.StorePageUrl => CheckStorePage(value),
        Keys.AnalyticsUploadUrl => string.IsNullOrEmpty(value) ? null : CheckUpload(value),
        Keys.AdFillRate => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate >= 0 && rate <= 1
            ? null : $"\"{value}\" is not a fill rate from 0 to 1",
        _ => "unknown key",
    };

    private static string? CheckStorePage(string? value)
    {
        string form = $"https://{StoreHost}{StorePath}?id=<application id>";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return $"\"{value}\" is not a web address; expected {form}";
        if (uri.Scheme != Uri.UriSchemeHttps) return $"\"{value}\" is not a secure (https) address; expected {form}";
        if (!uri.IsDefaultPort || uri.UserInfo.Length > 0 || !string.Equals(uri.Host, StoreHost, StringComparison.OrdinalIgnoreCase))
            return $"\"{value}\" is not on the store's host {StoreHost}; expected {form}";
        if (uri.AbsolutePath != StorePath) return $"\"{value}\" does not have the path {StorePath}; expected {form}";
        if (uri.Fragment.Length > 0) return $"\"{value}\" must not have a fragment; expected {form}";
        string query = uri.Query;
        if (!query.StartsWith("?id=", StringComparison.Ordinal) || query.Contains('&'))
            return $"\"{value}\" must have the single query key id; expected {form}";
        string id = query["?id=".Length..];
        if (!IsApplicationId(id)) return $"\"{value}\": \"{id}\" is not an application id (reverse-domain, like com.example.game)";
        return null;
    }

    private static bool IsApplicationId(string id)
    {
        var parts = id.Split('.');
        if (parts.Length < 2) return false;
        foreach (var p in parts)
        {
            if (p.Length == 0 || !char.IsAsciiLetter(p[0])) return false;
            foreach (char c in p)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    private static string? CheckUpload(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)) return $"\"{value}\" is not a web address";
        if (!Platform.Analytics.AnalyticsClient.IsAllowedUploadAddress(uri))
            return $"\"{value}\" is not a secure (https) address (plain http only to a collector on this machine: 127.0.0.1, ::1 or localhost)";
        if (uri.UserInfo.Length > 0) return $"\"{value}\" must not carry a user name or password";
        if (uri.Host.Length == 0) return $"\"{value}\" has no host";
        return null;
    }
}
