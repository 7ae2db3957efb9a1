using BenchmarkDotNet.Running;

namespace Countersteer.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A command of its own rather than a BenchmarkDotNet class: it times fresh processes of the built executable.
        if (args.Length > 0 && args[0] == "fresh-race") return FreshRaceCommand.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
