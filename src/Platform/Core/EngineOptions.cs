namespace Platform;

/// <summary>How an engine is set up by its host.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the store file and the log; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>File name of the persistent store inside <see cref="DataDir"/>.</summary>
    public string StoreFileName { get; init; } = "progress.json";

    public string LogFileName { get; init; } = "game.log";

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Echo log lines on the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Let exceptions thrown by behaviours escape the frame (tests); otherwise they are logged.</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>The device's language as its English name ("English", "French" ...).</summary>
    public string SystemLanguage { get; init; } = DetectLanguage();

    public static string DetectLanguage()
    {
        string? lang = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LC_MESSAGES");
        if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LANG");
        if (string.IsNullOrEmpty(lang) || lang is "C" or "POSIX" or "C.UTF-8") return "English";
        string code = lang.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return code switch
        {
            "en" => "English",
            "fr" => "French",
            "de" => "German",
            "es" => "Spanish",
            "it" => "Italian",
            "pt" => "Portuguese",
            "nl" => "Dutch",
            "ru" => "Russian",
            "ar" => "Arabic",
            "tr" => "Turkish",
            "ja" => "Japanese",
            "ko" => "Korean",
            "zh" => "Chinese",
            "pl" => "Polish",
            "sv" => "Swedish",
            _ => "Unknown",
        };
    }
}

/// <summary>What the host offers beyond drawing: the outside world of the device.</summary>
public interface IPlatformServices
{
    /// <summary>Opens a web address in the user's browser; false when that is not possible.</summary>
    bool OpenUrl(string url);

    /// <summary>Plays a haptic pattern where the device has a way to (gamepad rumble); may do nothing.</summary>
    void PlayHaptic(HapticPattern pattern);
}

public enum HapticPattern { Success, Failure }

/// <summary>Services of a host with no outside world: every request is only recorded.</summary>
public sealed class RecordingServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    /// <summary>The pulses asked for, newest last (the last few hundred).</summary>
    public List<HapticPattern> Haptics { get; } = new();

    internal const int KeptPulses = 256;

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void PlayHaptic(HapticPattern pattern) => BoundedList.Add(Haptics, pattern, KeptPulses);
}
