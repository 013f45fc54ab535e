using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Analytics;

/// <summary>
/// What every record says about where it comes from: the installation (a random id made once per
/// data folder and kept in <c>analytics/install_id</c>; deleting that file gives the next start a
/// new one), the session (new at every start), the build's version and the platform. Nothing in it
/// is derived from the machine or the user.
/// </summary>
public sealed class AnalyticsIdentity
{
    public const string InstallIdFileName = "install_id";

    private AnalyticsIdentity(string installId, string sessionId, string appVersion, string platform)
    {
        InstallId = installId;
        SessionId = sessionId;
        AppVersion = appVersion;
        Platform = platform;
    }

    public string InstallId { get; }
    public string SessionId { get; }
    public string AppVersion { get; }
    public string Platform { get; }

    /// <summary>The operating system and architecture this runs on, like "linux-x64".</summary>
    public static string CurrentPlatform { get; } = DescribePlatform();

    /// <summary>The informational version of an assembly: the build's version, with its short source revision when built from git.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (version is null) return assembly?.GetName().Version?.ToString() ?? "0.0.0";
        // "1.0.0+<40 hex digits>" reads as "1.0.0+5d05632": the short revision tells builds apart.
        int plus = version.IndexOf('+');
        return plus >= 0 && version.Length > plus + 8 ? version[..(plus + 8)] : version;
    }

    /// <summary>
    /// The identity of a new session. The installation id is read from <paramref name="folder"/>, or
    /// made and written there when it is missing or not an id; a folder that cannot keep it gives
    /// an id for this session only (said once in the log). No folder: an id for this client only.
    /// </summary>
    public static AnalyticsIdentity Start(string? folder, string appVersion, string platform, GameLog? log)
    {
        string session = Guid.NewGuid().ToString("D");
        if (folder is null) return new AnalyticsIdentity(Guid.NewGuid().ToString("D"), session, appVersion, platform);
        string path = Path.Combine(folder, InstallIdFileName);
        if (DataFile.TryReadText(path, out string text, out _, out bool missing, maxBytes: 256)
            && Guid.TryParseExact(text.Trim(), "D", out var kept))
            return new AnalyticsIdentity(kept.ToString("D"), session, appVersion, platform);

        string made = Guid.NewGuid().ToString("D");
        if (!missing) log?.Write($"Analytics installation id {path} is not an id; made a new one");
        try
        {
            Directory.CreateDirectory(folder);
            if (!missing && DataFile.Kind(path) is DataFile.FileKind.Directory or DataFile.FileKind.Other) DataFile.SetAside(path, out _);
            DataFile.WriteAtomic(path, Encoding.ASCII.GetBytes(made + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"Analytics installation id cannot be kept in {path} ({e.Message}); this session uses one of its own");
        }
        return new AnalyticsIdentity(made, session, appVersion, platform);
    }

    private static string DescribePlatform()
    {
        string os = OperatingSystem.IsLinux() ? "linux"
            : OperatingSystem.IsWindows() ? "windows"
            : OperatingSystem.IsMacOS() ? "macos"
            : OperatingSystem.IsFreeBSD() ? "freebsd"
            : "unknown";
        string arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 => "arm64",
            Architecture.Arm => "arm",
            var other => other.ToString().ToLowerInvariant(),
        };
        return os + "-" + arch;
    }
}
