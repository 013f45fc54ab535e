using System.Globalization;
using Platform;
using Platform.Analytics;
using Platform.Hosting;
using Trelk.Services;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Trelk.Analytics.Tests;

/// <summary>The real game with its bot in the headless host, on a fresh data folder of its own.</summary>
internal sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(int seed, string dataDir, Uri? uploadAddress = null)
    {
        DataDir = dataDir;
        string[] argv = { "--autoplay", "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir };
        if (!CommandLine.TryParse(argv, out var options, out string error)) throw new ArgumentException(error);
        Engine = GameApp.CreateEngine(options, dataDir, DeploymentSettings.Defaults with { AnalyticsUploadUrl = uploadAddress?.ToString() },
            rethrowErrors: true, logToConsole: false);
        Host = new HeadlessHost(Engine);
        GameApp.Boot(Engine, options);
    }

    public string DataDir { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public AnalyticsClient Analytics => AnalyticsClient.Of(Engine);
    public string EventsPath => Path.Combine(DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

    /// <summary>The seventh level has been won: the bot went once round the game.</summary>
    public bool RoundDone()
    {
        foreach (var r in Analytics.Records)
            if (r.Kind == AnalyticsRecordKind.Event && r.Parameters.Count > 0 && r.Parameters[0].StringValue == "Trelk Success01") return true;
        return false;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A folder under the system's temporary one, removed at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("trelk-analytics-").FullName;

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
