using Platform;
using Platform.Hosting;

namespace Trelk;

public static class Program
{
    public const int ExitBadOption = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"trelk: {error} (see --help)");
            return ExitBadOption;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        return GameApp.Run(options);
    }
}
