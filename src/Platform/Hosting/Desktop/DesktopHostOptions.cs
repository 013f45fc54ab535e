namespace Platform.Hosting.Desktop;

/// <summary>How the desktop window opens and when it closes.</summary>
public sealed class DesktopHostOptions
{
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>The size is the game's default rather than the player's: it grows on a high-density screen.</summary>
    public bool DefaultSize { get; init; }

    /// <summary>Where the window's top-left corner goes (kept to a monitor that is there); the system's choice when null.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }

    public bool Maximised { get; init; }

    /// <summary>A PNG of the last frame drawn is written here at quit, when set.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quit after this many seconds of frame time (unscaled game clock, as the headless host counts), when set.</summary>
    public float? SecondsLimit { get; init; }

    /// <summary>The real time each frame is given, in place of the time measured (a replay); null measures it.</summary>
    public Func<float>? FrameTime { get; init; }

    /// <summary>Minimising the window pauses the game; a replay sets false, as it brings its own pauses.</summary>
    public bool FollowsWindowPause { get; init; } = true;

    /// <summary>Draw as fast as possible instead of pacing to the target frame rate (benchmarks).</summary>
    public bool Unpaced { get; init; }

    /// <summary>
    /// Run when the display goes away during play, after progress is saved and the log says so; the
    /// process then ends with <see cref="NoDisplayException.ExitCode"/> (the game's own last line).
    /// </summary>
    public Action? DisplayLost { get; init; }

    /// <summary>
    /// The colour a level change fades through (see <see cref="SceneTransition"/>): the old scene is
    /// closed and the new one built behind it, in frames of their own. Null loads a scene whole at
    /// the end of the frame that asked for it.
    /// </summary>
    public Color? TransitionCover { get; init; }

    /// <summary>The fonts the UI is drawn with; null draws with raylib's built-in font.</summary>
    public UiFontFiles? Fonts { get; init; } = UiFontFiles.Default;

    /// <summary>The window's icon, one square picture per size; none leaves the window manager's.</summary>
    public IReadOnlyList<IconImage> Icon { get; init; } = [];

    /// <summary>The window's title; the game names itself.</summary>
    public string Title { get; init; } = "";

    /// <summary>
    /// Says (in one line) that the window could not be opened, given raylib's reason; the process
    /// then ends with <see cref="NoDisplayException.ExitCode"/>. Unset, the reason goes to standard error.
    /// </summary>
    public Action<string>? WindowFailed { get; init; }

    /// <summary>Parses "540x960" style sizes; false for anything else.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height)
            && width >= 90 && height >= 160 && width <= 16384 && height <= 16384;
    }
}

/// <summary>The window's size and place when not maximised or full screen, and whether it is either.</summary>
public readonly record struct WindowGeometry(int Width, int Height, int X, int Y, bool Maximised, bool FullScreen);

/// <summary>A square picture of <see cref="Size"/> pixels a side, rows top to bottom, 8-bit RGBA.</summary>
public sealed record IconImage(int Size, byte[] Rgba);

/// <summary>There is no display to open the window on; the message says so in one line.</summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
    public const int ExitCode = 3;
}
