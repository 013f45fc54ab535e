/*
 * Loads settings from throwaway files and checks where each value comes from: a file named by the
 * caller, else the fixed-name file in the data folder, else the built-in values. Load reports a
 * bad file through its result rather than by throwing, so the tests look at Ok and at the key or
 * path named in Error. Write puts the files in a temporary folder made for each test case and
 * removed by Dispose.
 */
using System.Text;
using Trelk.Services;
using K = Trelk.Services.DeploymentSettings.Keys;

namespace Game.Tests.Settings;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("settings-test-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind rather than failing a
        // test that passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the full path, for tests that hand it to Load as the command-line file. Tests that
    /// write DeploymentSettings.FileName pass null instead and let Load find it in the folder.
    /// </summary>
    private string Write(string name, string json)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_built_in_values_are_valid()
    {
        var r = DeploymentSettings.Load(dir, null);
        Assert.True(r.Ok, r.Error);
        // Sources is taken from the result itself so that this line compares the values alone;
        // where they came from is checked key by key below.
        Assert.Equal(DeploymentSettings.Defaults with { Sources = r.Settings!.Sources }, r.Settings);
        foreach (var key in K.All) Assert.Equal("built-in", r.Settings.Sources[key]);
        Assert.Null(r.Settings.AnalyticsUploadUrl);
    }

    /// <summary>
    /// The cases sit close to valid values, so each tests one rule. The first device id has 31
    /// characters, and the next has 32 but ends in G, which is not a hex digit. The store addresses
    /// differ by scheme, host, port, path, query or user part. The host localhost.example.com only
    /// begins like the local machine's name, so plain http to it is refused.
    /// </summary>
    [Theory]
    [InlineData(K.InterstitialAdUnitId, "/21834417,22791365/com.trelkstudio.trelk.AppOpen")]
    [InlineData(K.InterstitialAdUnitId, "/21834417/com.trelkstudio.trelk.Interstitial")]
    [InlineData(K.InterstitialAdUnitId, "ca-app-pub-1234/5678")]
    [InlineData(K.AppOpenAdUnitId, "/21834417,22791365/com.trelkstudio.trelk.Interstitial")]
    [InlineData(K.AppOpenAdUnitId, "/21834417,22791365/trelk.AppOpen")]
    [InlineData(K.AdTestDeviceId, "6A1F3C9E52B84D07A9E1C4F2D8B3706")]
    [InlineData(K.AdTestDeviceId, "6A1F3C9E52B84D07A9E1C4F2D8B3706G")]
    [InlineData(K.AdTestDeviceId, "SIMULATOR")]
    [InlineData(K.AdKeyword, "")]
    [InlineData(K.AdKeyword, "two\nlines")]
    [InlineData(K.PushAppId, "5b7e2c149d3a4f688c210e4a7b9d3f52")]
    [InlineData(K.PushAppId, "{5b7e2c14-9d3a-4f68-8c21-0e4a7b9d3f52}")]
    [InlineData(K.StorePageUrl, "http://play.google.com/store/apps/details?id=com.trelkstudio.trelk")]
    [InlineData(K.StorePageUrl, "https://play.example.com/store/apps/details?id=com.trelkstudio.trelk")]
    [InlineData(K.StorePageUrl, "https://play.google.com:8443/store/apps/details?id=com.trelkstudio.trelk")]
    [InlineData(K.StorePageUrl, "https://play.google.com/store/apps/detail?id=com.trelkstudio.trelk")]
    [InlineData(K.StorePageUrl, "https://play.google.com/store/apps/details?id=com.trelkstudio.trelk&hl=en")]
    [InlineData(K.StorePageUrl, "https://play.google.com/store/apps/details?app=com.trelkstudio.trelk")]
    [InlineData(K.StorePageUrl, "https://play.google.com/store/apps/details?id=trelk")]
    [InlineData(K.StorePageUrl, "https://user@play.google.com/store/apps/details?id=com.trelkstudio.trelk")]
    [InlineData(K.AnalyticsUploadUrl, "http://collect.example.com/events")]
    [InlineData(K.AnalyticsUploadUrl, "http://10.0.0.2:8787/")]
    [InlineData(K.AnalyticsUploadUrl, "http://localhost.example.com/")]
    [InlineData(K.AnalyticsUploadUrl, "not an address")]
    public void A_bad_value_is_rejected_naming_its_key(string key, string value)
    {
        // The serializer escapes the value, so the line break in the keyword case reaches Load as
        // valid JSON and is refused for its content, not its syntax.
        string path = Write("bad.json", System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value }));
        var r = DeploymentSettings.Load(dir, path);
        Assert.False(r.Ok);
        Assert.Null(r.Settings);
        Assert.Contains($"\"{key}\"", r.Error);
        Assert.Contains(path, r.Error);
        // The message has to stay on one line even when the refused value contains a line break.
        Assert.DoesNotContain("\n", r.Error);
    }

    /// <summary>
    /// The https case shows that the limit is on plain http alone; the other three name this
    /// machine by IPv4 address, by name and by IPv6 address. The text must come back unchanged,
    /// final slash included.
    /// </summary>
    [Theory]
    [InlineData("https://collect.example.com/v1")]
    [InlineData("http://127.0.0.1:8787/")]
    [InlineData("http://localhost:8787/")]
    [InlineData("http://[::1]:8787/")]
    public void Plain_http_uploads_are_taken_only_for_a_collector_on_this_machine(string address)
    {
        var r = DeploymentSettings.Load(dir, Write("upload.json", $"{{\"{K.AnalyticsUploadUrl}\": \"{address}\"}}"));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(address, r.Settings!.AnalyticsUploadUrl);
    }

    [Fact]
    public void A_value_that_is_not_a_string_is_rejected_naming_its_key()
    {
        // A bare 5 is valid JSON of the wrong type, so the error must point to the key.
        var r = DeploymentSettings.Load(dir, Write("bad.json", $"{{\"{K.AdKeyword}\": 5}}"));
        Assert.Contains($"\"{K.AdKeyword}\"", r.Error);
    }

    [Fact]
    public void An_unknown_key_is_rejected()
    {
        // One unknown key fails the whole load, so a misspelt name cannot quietly leave a default
        // in force.
        Write(DeploymentSettings.FileName, "{\"banner_ad_unit_id\": \"x\"}");
        var r = DeploymentSettings.Load(dir, null);
        Assert.False(r.Ok);
        Assert.Contains("unknown key \"banner_ad_unit_id\"", r.Error);
        Assert.Contains(K.StorePageUrl, r.Error); // the message lists the known keys
    }

    /// <summary>
    /// The first text breaks off in the middle and does not parse; the second parses, but to an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("{\"ad_keyword\": ")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_not_a_json_object_is_rejected(string text)
    {
        string path = Write(DeploymentSettings.FileName, text);
        var r = DeploymentSettings.Load(dir, null);
        Assert.False(r.Ok);
        Assert.Contains(path, r.Error);
    }

    [Fact]
    public void The_command_line_file_is_used_instead_of_the_data_folder_file_over_the_defaults()
    {
        Write(DeploymentSettings.FileName, $"{{\"{K.AdKeyword}\": \"folder\", \"{K.PushAppId}\": \"00000000-0000-4000-8000-000000000001\"}}");
        var fromFolder = DeploymentSettings.Load(dir, null);
        Assert.True(fromFolder.Ok, fromFolder.Error);
        Assert.Equal("folder", fromFolder.Settings!.AdKeyword);
        Assert.Equal(Path.Combine(dir, DeploymentSettings.FileName), fromFolder.Settings.Sources[K.PushAppId]);

        string overridePath = Write("override.json", $"{{\"{K.AdKeyword}\": \"command line\", \"{K.AnalyticsUploadUrl}\": \"https://collect.example.com/v1\"}}");
        var r = DeploymentSettings.Load(dir, overridePath);
        Assert.True(r.Ok, r.Error);
        var s = r.Settings!;
        Assert.Equal("command line", s.AdKeyword);
        // The two files are not merged: the folder file sets PushAppId and the override does not,
        // so the value must be the built-in one.
        Assert.Equal(DeploymentSettings.Defaults.PushAppId, s.PushAppId);
        Assert.Equal("https://collect.example.com/v1", s.AnalyticsUploadUrl);
        Assert.Equal(DeploymentSettings.Defaults.StorePageUrl, s.StorePageUrl);
        Assert.Equal(overridePath, s.Sources[K.AdKeyword]);

        // Not even read: a broken folder file does not stop a run given a good file.
        Write(DeploymentSettings.FileName, "{ broken");
        Assert.True(DeploymentSettings.Load(dir, overridePath).Ok);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' })]
    public void Text_that_is_not_unicode_names_its_key(byte[] bad)
    {
        var bytes = Encoding.UTF8.GetBytes($"{{\"{K.AdKeyword}\": \"").Concat(bad).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray();
        File.WriteAllBytes(Path.Combine(dir, "bad.json"), bytes);
        var r = DeploymentSettings.Load(dir, Path.Combine(dir, "bad.json"));
        Assert.False(r.Ok);
        Assert.Contains($"\"{K.AdKeyword}\"", r.Error);
    }

    [NeedsFact("Linux")]
    public void A_settings_file_that_is_a_link_to_a_device_is_refused()
    {
        // Reading /dev/zero never reaches an end, so the kind of file has to be checked before its
        // content is read.
        File.CreateSymbolicLink(Path.Combine(dir, DeploymentSettings.FileName), "/dev/zero");
        var r = DeploymentSettings.Load(dir, null);
        Assert.False(r.Ok);
        Assert.Contains("not a regular file", r.Error);
    }

    [Fact]
    public void A_missing_command_line_file_is_an_error()
    {
        // A file the caller names must exist, whereas a data folder without a settings file just
        // gives the built-in values.
        var r = DeploymentSettings.Load(dir, Path.Combine(dir, "nope.json"));
        Assert.False(r.Ok);
        Assert.Contains("does not exist", r.Error);
    }

    /// <summary>
    /// Both spellings load as null, so code that reads the setting has one test for no upload
    /// address.
    /// </summary>
    [Fact]
    public void An_empty_or_null_upload_address_means_none()
    {
        var r = DeploymentSettings.Load(dir, Write("o.json", $"{{\"{K.AnalyticsUploadUrl}\": null}}"));
        Assert.True(r.Ok, r.Error);
        Assert.Null(r.Settings!.AnalyticsUploadUrl);
        r = DeploymentSettings.Load(dir, Write("o.json", $"{{\"{K.AnalyticsUploadUrl}\": \"\"}}"));
        Assert.Null(r.Settings!.AnalyticsUploadUrl);
    }
}
