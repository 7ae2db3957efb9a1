using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Game.Tools;

/// <summary>
/// "simulate-race": one race headless with an AI driver on every car, as fast as the machine runs,
/// then the results table and how much faster than real time it ran.
/// </summary>
public static class SimulateRace
{
    public const string Usage = "simulate-race --track NAME [--ai K] [--laps N] [--seed S] [--telemetry FILE] [--replay FILE]";

    /// <summary>The most laps a simulated race runs.</summary>
    public const int MaxLaps = 99;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? track = null, telemetry = null, replayFile = null;
        int? ais = null, laps = null;
        int seed = 1;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Count)
            {
                output.WriteLine($"simulate-race: '{a}' needs a value. Usage: {Usage}");
                return 2;
            }
            string v = args[++i];
            if (a == "--track")
            {
                track = v;
                continue;
            }
            if (a == "--telemetry")
            {
                telemetry = v;
                continue;
            }
            if (a == "--replay")
            {
                replayFile = v;
                continue;
            }
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                output.WriteLine($"simulate-race: '{a}' needs a whole number, got '{v}'. Usage: {Usage}");
                return 2;
            }
            switch (a)
            {
                case "--ai": ais = n; break;
                case "--laps": laps = n; break;
                case "--seed": seed = n; break;
                default:
                    output.WriteLine($"simulate-race: unknown option '{a}'. Usage: {Usage}");
                    return 2;
            }
        }
        if (track is null)
        {
            output.WriteLine($"simulate-race: --track is required. Usage: {Usage}");
            return 2;
        }

        var options = new RaceSimulationOptions { Track = track, AIsCount = ais, LapsCount = laps, Seed = seed };
        using RaceSimulation? sim = RaceSimulation.Create(options, out string? error);
        if (sim is null)
        {
            output.WriteLine($"simulate-race: {error}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        bool all = sim.RunToEnd();
        double wall = clock.Elapsed.TotalSeconds;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sim.Track.TrackName} ({sim.Track.SceneName}), {sim.Track.LapsCount} laps, {sim.Track.AIsCount} opponents, seed {seed}"));
        var rows = sim.Results();
        bool drift = rows.Count > 0 && rows[0].Score is not null;
        output.WriteLine($"{"Pos",3}  {"Name",-12} {"Car",-16} {"Total",10} {"Best lap",10}  {"Finished",-9}" + (drift ? $" {"Score",8}" : ""));
        foreach ((int pos, string name, string car, float total, float best, string finished, float? score) in rows)
            output.WriteLine($"{pos,3}  {name,-12} {car,-16} {TableTime(total),10} {TableTime(best),10}  {finished,-9}"
                + (score is { } sc ? string.Create(CultureInfo.InvariantCulture, $" {sc,8:0}") : ""));
        output.WriteLine($"state digest: {sim.StateDigest():x16}");
        if (telemetry is not null)
        {
            if (Telemetry.TelemetryRecorder.Current?.Telemetry is not { } recorded)
            {
                output.WriteLine("simulate-race: the race recorded no telemetry");
                return 1;
            }
            if (!recorded.TrySave(telemetry, sim.Host.World.Log))
            {
                output.WriteLine($"simulate-race: the telemetry could not be written to '{telemetry}'");
                return 1;
            }
            output.WriteLine($"telemetry: {telemetry}");
        }
        if (!all) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stopped after {sim.SimulatedTime:0.0} s of race time"));
        if (replayFile is not null)
        {
            // The recording is handed over after the step of the player's finish.
            sim.Host.RunFrame();
            if (Replay.Replays.Of(sim.Host.World).LastRecording is { } recording)
            {
                byte[] bytes = Replay.ReplayFormat.Write(recording);
                File.WriteAllBytes(replayFile, bytes);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: {replayFile}, {bytes.Length / 1024.0:0.0} KiB"));
            }
            else output.WriteLine("replay: nothing was recorded (the player's car did not finish)");
        }
        double speedUp = wall > 0 ? sim.SimulatedTime / wall : double.PositiveInfinity;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated {sim.SimulatedTime:0.0} s in {wall:0.00} s: {speedUp:0.0}x real time"));
        return 0;
    }

    /// <summary>
    /// A time for the results table, "m:ss.hh" (the game's "mm:ss:hh" reads like hours); "-" for a
    /// time never set (a best lap of a car whose race was estimated).
    /// </summary>
    public static string TableTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return "-";
        int hundredths = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
