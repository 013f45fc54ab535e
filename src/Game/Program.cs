/*
 * Turns the command line into an exit code: a parse failure gives 2, a help request gives 0, and
 * anything else takes its code from GameApp.Run. Error and Say each write one line and ignore a
 * closed or failing stream, so reporting does not end the process.
 */
using Platform;
using Platform.Hosting;

namespace Trelk;

public static class Program
{
    public const int ExitBadOption = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFolderInUse = 4;
    public const int ExitScreenshotFailed = 5;

    /// <summary>One line on standard error; a closed or full standard error is not worth a crash.</summary>
    public static void Error(string message)
    {
        try { Console.Error.WriteLine("trelk: " + message); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>One line on standard output.</summary>
    public static void Say(string message)
    {
        try { Console.Out.WriteLine(message); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Error($"{error} (see --help)");
            return ExitBadOption;
        }
        if (options.Help)
        {
            // Written directly rather than through Say, so that a failed write shows as exit code
            // 1.
            try { Console.Out.WriteLine(CommandLine.Usage); }
            catch (IOException) { return 1; }
            return 0;
        }
        return GameApp.Run(options);
    }
}
