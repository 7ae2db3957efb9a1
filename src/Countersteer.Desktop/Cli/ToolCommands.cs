using Countersteer.Game.Tools;

namespace Countersteer.Desktop.Cli;

/// <summary>Commands whose work lives in the game's headless tools; the command line only hands over the options it parsed.</summary>
internal static class ToolCommands
{
    public static int DriveTest(CliContext c) => WithContent(c, () => Forward(c, Game.Tools.DriveTest.Run, "--seconds", "--steer", "--handbrake-at"));

    public static int AssetsCheck(CliContext c) => Forward(c, AssetCheck.Run, "--content");

    public static int SimulateRace(CliContext c)
    {
        if (c.Option("--track") is null) throw new CliUsageException("simulate-race needs --track NAME");
        return WithContent(c, () => Forward(c, Game.Tools.SimulateRace.Run, "--track", "--ai", "--laps", "--seed"));
    }

    /// <summary>
    /// Runs a tool that builds scenes from the game data after the check the game and
    /// "assets check" make: broken data ends in one line per problem and exit code 2, not in the
    /// middle of building a car.
    /// </summary>
    private static int WithContent(CliContext c, Func<int> tool)
    {
        if (c.Arguments.Count > 0) throw new CliUsageException($"unexpected argument '{c.Arguments[0]}'");
        return Game.CountersteerGame.LoadContent(c.Err) ? tool() : CommandLine.Usage;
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
