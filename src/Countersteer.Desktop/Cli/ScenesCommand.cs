/*
 * Prints the game's scene names in list order with zero-based positions, so the first line starts
 * with 0; any argument is refused before output begins.
 */
using Countersteer.Game;

namespace Countersteer.Desktop.Cli;

/// <summary><c>scenes</c>: the scene list, one "POSITION NAME" line each.</summary>
internal static class ScenesCommand
{
    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        IReadOnlyList<string> names = CountersteerGame.SceneNames;
        for (int i = 0; i < names.Count; i++) context.Out.WriteLine($"{i} {names[i]}");
        return CommandLine.Ok;
    }
}
