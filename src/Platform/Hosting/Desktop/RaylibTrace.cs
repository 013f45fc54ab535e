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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || log is not { } target) return;
            string name = level switch
            {
                (int)TraceLogLevel.Warning => "WARNING",
                (int)TraceLogLevel.Error => "ERROR",
                _ => "FATAL",
            };
            target.WriteToFile($"raylib {name}: {Logging.GetLogMessage((nint)format, (nint)args)}");
        }
        catch (Exception)
        {
            // Nothing may leave a callback from native code.
        }
    }
}
