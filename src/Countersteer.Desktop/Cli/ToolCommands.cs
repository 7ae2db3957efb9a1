using Countersteer.Game.Tools;

namespace Countersteer.Desktop.Cli;

/// <summary>Commands whose work lives in the game's headless tools; the command line only hands over the options it parsed.</summary>
internal static class ToolCommands
{
    public static int DriveTest(CliContext c)
    {
        // Checked here so a bad value is one line on the error stream with exit code 2, like every command's.
        float seconds = c.FloatOption("--seconds", 20f, 0f, Game.Tools.DriveTest.MaxSeconds, minExclusive: true);
        c.FloatOption("--steer", 0f, -1f, 1f);
        c.FloatOption("--handbrake-at", 0f, 0f, seconds);
        if (c.Flag("--all") && c.Option("--car") is not null) throw new CliUsageException("drive-test: --car and --all go alone");
        return WithContent(c, () =>
        {
            var args = new List<string>();
            foreach (string o in new[] { "--seconds", "--steer", "--handbrake-at", "--car", "--regime" })
                if (c.Option(o) is { } v) { args.Add(o); args.Add(v); }
            if (c.Flag("--all")) args.Add("--all");
            return Game.Tools.DriveTest.Run(args, c.Out);
        });
    }

    public static int AssetsCheck(CliContext c) => Forward(c, AssetCheck.Run, "--content");

    public static int SimulateRace(CliContext c)
    {
        string track = c.Option("--track") ?? throw new CliUsageException("simulate-race needs --track NAME");
        c.IntOption("--laps", 1, min: 1, max: Game.Tools.SimulateRace.MaxLaps);
        c.IntOption("--seed", 1, min: int.MinValue);
        int ais = c.IntOption("--ai", 0, min: 0, max: 99);
        c.IntOption("--races", 1, min: 1, max: Game.Tools.SimulateRace.MaxRaces);
        c.IntOption("--jobs", 1, min: 1, max: 1024);
        if (c.Option("--jobs") is not null && c.Option("--races") is null) throw new CliUsageException("simulate-race: --jobs goes with --races");
        // Before the race: a folder, a FIFO or a device named here failed only after it had run, or held it for ever.
        c.OutputOption("--telemetry");
        c.OutputOption("--replay");
        return WithContent(c, () =>
        {
            // The track and the opponents it can take are known once the data is read.
            GameBalance.TrackPreset found = Game.Tools.RaceSimulation.FindTrack(track)
                ?? throw new CliUsageException($"unknown track '{track}'; the tracks are: {string.Join(", ", Game.Balance.B.GameSettings.Tracks.Select(t => t.Name))}");
            int most = Math.Max(0, found.RegimeSettings.AvailableCars.Count - 1);
            if (c.Option("--ai") is not null && ais > most)
                throw new CliUsageException($"option '--ai' needs a whole number from 0 to {most} for track '{found.Name}', not '{ais}'");
            return Forward(c, Game.Tools.SimulateRace.Run, "--track", "--ai", "--laps", "--seed", "--difficulty", "--player", "--keyboard-grip", "--telemetry", "--replay", "--races", "--jobs");
        });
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
