using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Effects;

/// <summary>Opens web addresses in the desktop's browser, with <c>xdg-open</c> and never through a shell.</summary>
public static class SystemBrowser
{
    public const string Opener = "xdg-open";
    private const int MaxLength = 2048;

    /// <summary>Absolute http or https addresses with a host, no spaces and no control characters.</summary>
    public static bool IsAllowedAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) &&
            !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>How the opener is started for the address (the address is one argument), or null if the address is refused.</summary>
    public static ProcessStartInfo? CreateStartInfo(string? url, string opener = Opener)
    {
        if (!IsAllowedAddress(url)) return null;
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url!);
        return psi;
    }

    /// <summary>Starts the browser on the address; false (and a log line, when given a log) if refused or it cannot start.</summary>
    public static bool Open(string? url, GameLog? log = null)
    {
        var psi = CreateStartInfo(url);
        if (psi is null)
        {
            log?.Write("Refused to open a web address that is not an absolute http(s) address");
            return false;
        }
        try
        {
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log?.Write($"Cannot open the web browser: {e.Message}");
            return false;
        }
    }
}
