/*
 * Writes a one-key settings file for each case and loads it as the command-line file, to pin which
 * JSON values the fill rate takes: both ends of the range and a number in quotes pass, while
 * out-of-range numbers, words, NaN and booleans fail.
 */
using Trelk.Services;
using K = Trelk.Services.DeploymentSettings.Keys;

namespace Game.Tests.Services;

public sealed class FillRateSettingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("fill-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("0.25", 0.25)]
    [InlineData("1", 1.0)]
    [InlineData("\"0.5\"", 0.5)]
    [InlineData("1.5", null)]
    [InlineData("-0.1", null)]
    [InlineData("\"often\"", null)]
    [InlineData("\"NaN\"", null)]
    [InlineData("true", null)]
    public void The_fill_rate_is_a_number_from_0_to_1(string json, double? expected)
    {
        string path = Path.Combine(dir, "s.json");
        // The case text is pasted in as raw JSON: 0.25 becomes a number, while "0.5" with its
        // quotes becomes a string.
        File.WriteAllText(path, $"{{\"{K.AdFillRate}\": {json}}}");
        var r = DeploymentSettings.Load(dir, path);
        if (expected is { } rate)
        {
            Assert.True(r.Ok, r.Error);
            Assert.Equal(rate, r.Settings!.AdFillRate);
        }
        else
        {
            Assert.False(r.Ok);
            Assert.Contains($"\"{K.AdFillRate}\"", r.Error);
        }
    }

    [Fact]
    public void The_fill_rate_is_1_when_not_given() => Assert.Equal(1.0, DeploymentSettings.Load(dir, null).Settings!.AdFillRate);
}
