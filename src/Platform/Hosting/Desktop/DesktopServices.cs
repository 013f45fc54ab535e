using System.Diagnostics;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>The outside world on a Linux desktop: the browser through xdg-open, rumble on a gamepad.</summary>
public sealed class DesktopServices : IPlatformServices
{
    /// <summary>Set by the host once the window is open (raylib's gamepad calls need it).</summary>
    internal bool WindowOpen { get; set; }

    /// <summary>The pulses asked for, newest last (the last few hundred).</summary>
    public List<HapticPattern> Haptics { get; } = new();

    /// <summary>The program that opens addresses; replaceable for tests.</summary>
    public string Opener { get; init; } = "xdg-open";

    public bool OpenUrl(string url)
    {
        // The one checked path: only an absolute http(s) address, as one argument, never through a shell.
        var psi = Platform.Effects.SystemBrowser.CreateStartInfo(url, Opener);
        if (psi is null) return false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return false;
            // Drain the opener's chatter so it never lands in the game's output.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                   or PlatformNotSupportedException)
        {
            return false;
        }
    }

    public void PlayHaptic(HapticPattern pattern)
    {
        BoundedList.Add(Haptics, pattern, RecordingServices.KeptPulses);
        // Rumbles only with a window open and a gamepad present; otherwise the record is all.
        if (!WindowOpen || !Raylib.IsGamepadAvailable(0)) return;
        if (pattern == HapticPattern.Success) Raylib.SetGamepadVibration(0, 0.3f, 0.5f, 0.15f);
        else Raylib.SetGamepadVibration(0, 0.9f, 0.6f, 0.35f);
    }
}
