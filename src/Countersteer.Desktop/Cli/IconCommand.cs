using Countersteer.Desktop.Window;

namespace Countersteer.Desktop.Cli;

/// <summary>
/// <c>icon --out DIR</c>: writes the game's icon as DIR/countersteer-N.png for every package size and DIR/countersteer.ico
/// (the packaging script puts them in the hicolor theme and on the Windows executable). Needs no window.
/// </summary>
internal static class IconCommand
{
    public const string Usage = "icon --out DIR";

    public static int Run(CliContext context)
    {
        if (context.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{context.Arguments[0]}'");
        string dir = context.Option("--out") ?? throw new CliUsageException("icon needs --out DIR");
        try
        {
            Directory.CreateDirectory(dir);
            foreach (int size in GameIcon.PackageSizes)
            {
                string file = Path.Combine(dir, $"countersteer-{size}.png");
                File.WriteAllBytes(file, GameIcon.Png(size));
                context.Out.WriteLine(file);
            }
            string ico = Path.Combine(dir, "countersteer.ico");
            File.WriteAllBytes(ico, GameIcon.Ico());
            context.Out.WriteLine(ico);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CliFailureException($"cannot write the icons into '{dir}': {e.Message}");
        }
        return CommandLine.Ok;
    }
}
