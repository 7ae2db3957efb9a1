using Countersteer.Game.Services.Platform;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>analytics</c>: what the data folder's analytics file says, a table of level starts,
/// completions and the completion rate per level and for all levels. Lines that are not events
/// (a half-written last line, an edit) are counted and named under the table, not fatal.
/// </summary>
internal static class AnalyticsCommand
{
    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        string path = Path.Combine(context.DataDirectory, JsonLinesAnalytics.FileName);
        if (Engine.Platform.FileKind.Behind(path) == Engine.Platform.FileType.Missing)
        {
            context.Out.WriteLine($"no analytics yet: {path} is written when a level is played in the window");
            return CommandLine.Ok;
        }
        // Bounded, regular files only: /dev/urandom in its place grew the command to gigabytes, a FIFO held it.
        byte[] bytes = Engine.Platform.SafeFile.Read(path, JsonLinesAnalytics.MaxBytes, out string? problem)
            ?? throw new CliFailureException($"cannot read {path}: it {problem}");
        string[] lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
        // Which level a completion of the last one counts for: the number of shipped levels.
        int levelCount = Math.Max(1, Game.Level.LevelContent.Files(Game.Balance.ContentPaths.Levels).Length);
        (SortedDictionary<int, (int Starts, int Completions)> levels, int skipped) = AnalyticsSummary.Read(lines, levelCount);
        context.Out.Write(AnalyticsSummary.Format(levels));
        if (skipped > 0) context.Out.WriteLine($"{skipped} line(s) of {path} are not events and were skipped");
        return CommandLine.Ok;
    }
}
