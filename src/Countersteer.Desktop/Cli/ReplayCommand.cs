/*
 * Takes exactly one FILE and either checks the recorded race without a window or reads it and
 * hands the data to the window mode.
 */
using Countersteer.Game.Replay;

namespace Countersteer.Desktop.Cli;

/// <summary>"replay FILE": a recorded race in the window, or checked headless with --headless.</summary>
internal static class ReplayCommand
{
    public static int Run(CliContext c)
    {
        if (c.Arguments.Count != 1) throw new CliUsageException(c.Arguments.Count == 0 ? "replay needs a FILE" : $"unexpected argument '{c.Arguments[1]}'");
        string path = c.Arguments[0];
        // The check gets the path, not parsed data, and runs only once the game content has
        // loaded.
        if (c.Flag("--headless"))
            return Game.CountersteerGame.LoadContent(c.Err) ? Game.Tools.ReplayCheck.Run(path, c.Out, c.Err) : CommandLine.Usage;
        ReplayData? data = ReplayFormat.ReadFile(path, out string? problem);
        // Null means the replay could not be read; problem holds the reason.
        if (data is null)
        {
            c.Err.WriteLine($"replay: {path} {problem}");
            return CommandLine.Usage;
        }
        return WindowMode.Run(c, data);
    }
}
