using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;
using Trelk.Services;

namespace Trelk.Shell;

/// <summary>
/// A session on file: <c>--record FILE</c> keeps the run's seed, the options that shape the game,
/// the data folder's files as it started and every frame's input; <c>--replay FILE</c> plays it
/// again from those files in a folder of its own, to the same analytics and log lines.
/// </summary>
public static class SessionRecording
{
    public const string Kind = "trelk-recording";

    /// <summary>The version written; 2 added the gamepad's buttons. Older versions still play.</summary>
    public const int Version = 2;
    private const int OldestVersion = 1;
    private const long MaxFileBytes = 1 << 20;

    /// <summary>The data folder's files a run starts from (progress, options, push state, settings), by relative path.</summary>
    public static Dictionary<string, string> StartingFiles(string dataDir)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(dataDir))
        {
            foreach (string path in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(dataDir, path).Replace('\\', '/');
                if (!Kept(rel)) continue;
                if (TryRead(path) is { } text) files[rel] = text;
            }
        }
        return files;
    }

    private static bool Kept(string rel) =>
        !rel.StartsWith("analytics/", StringComparison.Ordinal) && !rel.StartsWith("game.log", StringComparison.Ordinal)
        && rel != GameApp.InstanceLockFile && rel != DeploymentSettings.FileName && !rel.Contains(".unreadable-", StringComparison.Ordinal)
        && !rel.EndsWith(".tmp", StringComparison.Ordinal);

    private static string? TryRead(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if ((info.Attributes & FileAttributes.ReparsePoint) != 0 || info.Length > MaxFileBytes) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The options that shape what happens in the game, as arguments (window, folders and time limits aside).</summary>
    public static List<string> GameArguments(CommandLine o)
    {
        var args = new List<string>();
        if (o.Level is { } level) args.AddRange(["--level", level.ToString(CultureInfo.InvariantCulture)]);
        if (o.Autoplay) args.Add("--autoplay");
        if (o.BotSkill is { } skill) args.AddRange(["--bot-skill", skill.ToString("R", CultureInfo.InvariantCulture)]);
        if (o.Dev) args.Add("--dev");
        return args;
    }

    /// <summary>Starts recording the engine's session to the options' file.</summary>
    public static InputRecorder Start(Engine engine, CommandLine options, DeploymentSettings settings, Dictionary<string, string> startingFiles) =>
        InputRecorder.Start(engine, options.Record!, json =>
        {
            json.WriteStartObject();
            json.WriteString("kind", Kind);
            json.WriteNumber("version", Version);
            json.WriteNumber("seed", engine.Options.Seed);
            json.WriteBoolean("headless", options.Headless);
            json.WriteStartArray("args");
            foreach (string a in GameArguments(options)) json.WriteStringValue(a);
            json.WriteEndArray();
            // The settings in force, whichever file they came from (the upload address aside: a replay sends nothing).
            json.WriteStartObject("settings");
            json.WriteString(DeploymentSettings.Keys.InterstitialAdUnitId, settings.InterstitialAdUnitId);
            json.WriteString(DeploymentSettings.Keys.AppOpenAdUnitId, settings.AppOpenAdUnitId);
            json.WriteString(DeploymentSettings.Keys.AdTestDeviceId, settings.AdTestDeviceId);
            json.WriteString(DeploymentSettings.Keys.AdKeyword, settings.AdKeyword);
            json.WriteString(DeploymentSettings.Keys.PushAppId, settings.PushAppId);
            json.WriteString(DeploymentSettings.Keys.StorePageUrl, settings.StorePageUrl);
            json.WriteNumber(DeploymentSettings.Keys.AdFillRate, settings.AdFillRate);
            json.WriteEndObject();
            json.WriteStartObject("files");
            foreach (var (name, text) in startingFiles) json.WriteString(name, text);
            json.WriteEndObject();
            json.WriteEndObject();
        });

    /// <summary>
    /// Reads the recording the options name and sets up its replay: the options it runs with
    /// (the recorded ones, with the window or --headless of this run) and a data folder holding
    /// the files it started from. The folder is a new one, or the --data-dir given if it is empty.
    /// </summary>
    public static bool TryPrepareReplay(CommandLine given, out InputReplay? replay, out CommandLine options, out string error)
    {
        options = given;
        replay = InputReplay.Read(given.Replay!, out string? problem);
        if (replay is null)
        {
            error = problem!;
            return false;
        }
        try
        {
            return Prepare(given, replay.Header, ref options, out error);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = $"{given.Replay} is not a recording of this version of the game";
            return false;
        }
    }

    private static bool Prepare(CommandLine given, JsonElement header, ref CommandLine options, out string error)
    {
        if (header.ValueKind != JsonValueKind.Object || !header.TryGetProperty("kind", out var kind) || kind.GetString() != Kind
            || !header.TryGetProperty("version", out var version) || version.GetInt32() is < OldestVersion or > Version)
        {
            error = $"{given.Replay} is not a recording of this version of the game";
            return false;
        }
        string dir = given.DataDir is { } d ? Path.GetFullPath(d) : Path.Combine(Path.GetTempPath(), "trelk-replay-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
        {
            error = $"option --replay: the data folder {dir} is not empty; give a new or empty one (the replay writes its own files there)";
            return false;
        }
        var args = new List<string>();
        foreach (var a in header.GetProperty("args").EnumerateArray()) args.Add(a.GetString() ?? "");
        args.AddRange(["--seed", header.GetProperty("seed").GetInt32().ToString(CultureInfo.InvariantCulture), "--data-dir", dir]);
        if (given.Headless) args.Add("--headless");
        else
        {
            args.AddRange(["--windowed", $"{given.WindowWidth}x{given.WindowHeight}"]);
            if (given.Fullscreen) args.Add("--fullscreen");
            if (given.Screenshot is { } shot) args.AddRange(["--screenshot", shot]);
        }
        if (given.Mute) args.Add("--mute");
        if (!CommandLine.TryParse(args, out options, out string bad))
        {
            error = $"{given.Replay} holds options this game does not take: {bad}";
            return false;
        }
        options.RecordedHeadless = header.GetProperty("headless").GetBoolean();
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var file in header.GetProperty("files").EnumerateObject())
            {
                // Only plain relative paths inside the folder: a recording names no file outside it.
                string rel = file.Name;
                string full = Path.GetFullPath(Path.Combine(dir, rel));
                if (Path.IsPathRooted(rel) || rel.Split('/', '\\').Contains("..") || !full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    error = $"{given.Replay} names a file outside its data folder: {rel}";
                    return false;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                DataFile.WriteAtomic(full, Encoding.UTF8.GetBytes(file.Value.GetString() ?? ""));
            }
            DataFile.WriteAtomic(Path.Combine(dir, DeploymentSettings.FileName), Encoding.UTF8.GetBytes(header.GetProperty("settings").GetRawText()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the replay's data folder {dir} cannot be written: {e.Message}";
            return false;
        }
        error = "";
        return true;
    }
}
