namespace Countersteer.Desktop.Cli;

/// <summary>The game in a window: what runs with no command.</summary>
internal static class WindowMode
{
    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        context.Err.WriteLine("countersteer: the window mode is not built yet; run a scene with --headless --scene NAME");
        return CommandLine.Usage;
    }
}
