/*
 * Runs the tool's entry point inside the test process and returns its exit code with standard
 * output and error merged into one string.
 */
namespace Trelk.Analytics.Tests;

/// <summary>The tool's command line, run in this process with its output captured.</summary>
internal static class ToolCommand
{
    /// <summary>
    /// The console writers belong to the whole process, so parallel tests must take turns or they
    /// would capture each other's text.
    /// </summary>
    private static readonly object ConsoleGate = new();

    public static (int Code, string Output) Run(params string[] args)
    {
        lock (ConsoleGate)
        {
            var outBefore = Console.Out;
            var errBefore = Console.Error;
            var captured = new StringWriter();
            Console.SetOut(captured);
            Console.SetError(captured);
            try
            {
                // Tuple elements are evaluated left to right, so the text is read only after Main
                // has returned.
                return (Program.Main(args), captured.ToString());
            }
            finally
            {
                Console.SetOut(outBefore);
                Console.SetError(errBefore);
            }
        }
    }
}
