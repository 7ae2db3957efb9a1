using Countersteer.Game.Tools;

namespace Countersteer.Desktop.Cli;

/// <summary>Commands whose work lives in the game's headless tools; the command line only hands over the options it parsed.</summary>
internal static class ToolCommands
{
    public static int DriveTest(CliContext c) => Forward(c, Game.Tools.DriveTest.Run, "--seconds", "--steer", "--handbrake-at");

    public static int AssetsCheck(CliContext c) => Forward(c, AssetCheck.Run, "--content");

    public static int SimulateRace(CliContext c)
    {
        if (c.Option("--track") is null) throw new CliUsageException("simulate-race needs --track NAME");
        return Forward(c, Game.Tools.SimulateRace.Run, "--track", "--ai", "--laps", "--seed");
    }

    private static int Forward(CliContext c, Func<IReadOnlyList<string>, TextWriter, int> tool, params string[] options)
    {
        if (c.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{c.Arguments[0]}'");
        var args = new List<string>();
        foreach (string o in options)
            if (c.Option(o) is { } v) { args.Add(o); args.Add(v); }
        return tool(args, c.Out);
    }
}
