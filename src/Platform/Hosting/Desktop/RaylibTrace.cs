using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// raylib's own trace lines, warnings and errors only, go to the game's log file as
/// "raylib WARNING: ..." (not to the terminal); the information lines are dropped.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static volatile GameLog? log;

    /// <summary>From now on raylib reports to this log (the last one given).</summary>
    public static void Install(GameLog target)
    {
        log = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>
    /// While set, called with raylib's line when it reports that the window or its GL could not be
    /// made (raylib 5.5 carries on regardless and crashes in its GL setup).
    /// </summary>
    public static volatile Action<string>? WindowFailed;

    /// <summary>
    /// raylib's lines for a window it could not make: its own, or the window library's errors for no
    /// display (65550), no GL (65542), no such GL version (65543) and no such pixel format (65545).
    /// </summary>
    internal static bool IsWindowFailure(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal)
        || FatalGlfwErrors.Any(code => message.StartsWith($"GLFW: Error: {code} ", StringComparison.Ordinal));

    private static readonly int[] FatalGlfwErrors = [65542, 65543, 65545, 65550];

    /// <summary>While set on a thread, raylib's warning there that a glyph is taller than its font's size is dropped.</summary>
    [ThreadStatic]
    internal static bool TallGlyphsExpected;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string name = level switch
            {
                (int)TraceLogLevel.Warning => "WARNING",
                (int)TraceLogLevel.Error => "ERROR",
                _ => "FATAL",
            };
            string message = Logging.GetLogMessage((nint)format, (nint)args);
            if (TallGlyphsExpected && message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal)) return;
            log?.WriteToFile($"raylib {name}: {message}");
            if (WindowFailed is { } failed && IsWindowFailure(message)) failed(message);
        }
        catch (Exception)
        {
            // Nothing may leave a callback from native code.
        }
    }
}
