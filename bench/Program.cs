namespace Bench;

public static class Program
{
    public static int Main(string[] args) => args.Contains("nav") ? Navigation.NavBench.Run() : 0;
}
