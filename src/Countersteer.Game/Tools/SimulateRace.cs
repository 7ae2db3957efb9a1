using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Game.Tools;

/// <summary>
/// "simulate-race": one race headless with an AI driver on every car, as fast as the machine runs,
/// then the results table and how much faster than real time it ran. With <c>--races N</c> it runs N
/// races (seeds S, S+1, ...) on <c>--jobs J</c> threads at once, one world per race, every car to the
/// line, and prints the balance table: per car its races, wins, win rate, mean place, mean finishing
/// time and best lap.
/// </summary>
public static class SimulateRace
{
    public const string Usage = "simulate-race --track NAME [--ai K] [--laps N] [--seed S] [--difficulty easy|normal|hard] [--player ai|keyboard [--keyboard-grip G]] [--telemetry FILE] [--replay FILE] [--races N [--jobs J]]";

    /// <summary>The most races one run takes.</summary>
    public const int MaxRaces = 10000;

    /// <summary>The most laps a simulated race runs.</summary>
    public const int MaxLaps = 99;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? track = null, telemetry = null, replayFile = null;
        int? ais = null, laps = null, races = null, jobs = null;
        int seed = 1;
        Profile.Difficulty? difficulty = null;
        bool keyboard = false;
        float grip = RaceSimulation.KeyboardCorneringGrip;
        bool gripGiven = false;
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
            if (a == "--difficulty")
            {
                difficulty = v.ToLowerInvariant() switch
                {
                    "easy" => Profile.Difficulty.Easy,
                    "normal" => Profile.Difficulty.Normal,
                    "hard" => Profile.Difficulty.Hard,
                    _ => null,
                };
                if (difficulty is null)
                {
                    output.WriteLine($"simulate-race: '--difficulty' is easy, normal or hard, got '{v}'. Usage: {Usage}");
                    return 2;
                }
                continue;
            }
            if (a == "--keyboard-grip")
            {
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out grip) || !(grip >= MinKeyboardGrip && grip <= MaxKeyboardGrip))
                {
                    output.WriteLine($"simulate-race: '--keyboard-grip' needs m/s² from {MinKeyboardGrip} to {MaxKeyboardGrip}, got '{v}'. Usage: {Usage}");
                    return 2;
                }
                gripGiven = true;
                continue;
            }
            if (a == "--player")
            {
                if (v is not ("ai" or "keyboard"))
                {
                    output.WriteLine($"simulate-race: '--player' is ai or keyboard, got '{v}'. Usage: {Usage}");
                    return 2;
                }
                keyboard = v == "keyboard";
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
                case "--races" when n is >= 1 and <= MaxRaces: races = n; break;
                case "--jobs" when n >= 1: jobs = n; break;
                case "--races" or "--jobs":
                    output.WriteLine($"simulate-race: '{a}' needs a whole number from 1{(a == "--races" ? $" to {MaxRaces}" : "")}, got '{v}'. Usage: {Usage}");
                    return 2;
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

        if (races is not null && (telemetry ?? replayFile) is not null)
        {
            output.WriteLine($"simulate-race: --telemetry and --replay write one race's file, not --races. Usage: {Usage}");
            return 2;
        }
        if (gripGiven && !keyboard)
        {
            output.WriteLine($"simulate-race: --keyboard-grip goes with --player keyboard. Usage: {Usage}");
            return 2;
        }
        var how = new Driving(difficulty, keyboard, grip);
        if (races is not null) return RunMany(track, ais, laps, seed, races.Value, jobs ?? Environment.ProcessorCount, how, output);
        if (jobs is not null)
        {
            output.WriteLine($"simulate-race: --jobs goes with --races. Usage: {Usage}");
            return 2;
        }

        var options = new RaceSimulationOptions
        {
            Track = track, AIsCount = ais, LapsCount = laps, Seed = seed, Presented = false, Difficulty = difficulty, KeyboardPlayer = keyboard,
            KeyboardGrip = grip,
        };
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
            $"{sim.Track.TrackName} ({sim.Track.SceneName}), {sim.Track.LapsCount} laps, {sim.Track.AIsCount} opponents, seed {seed}, {how}"));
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
                if (!Replay.ReplayFormat.TrySave(replayFile, recording, out long bytes, out string? problem))
                {
                    output.WriteLine($"simulate-race: the replay could not be written: '{replayFile}' {problem}");
                    return 1;
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: {replayFile}, {bytes / 1024.0:0.0} KiB"));
            }
            else output.WriteLine("replay: nothing was recorded (the player's car did not finish)");
        }
        double speedUp = wall > 0 ? sim.SimulatedTime / wall : double.PositiveInfinity;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated {sim.SimulatedTime:0.0} s in {wall:0.00} s: {speedUp:0.0}x real time"));
        return 0;
    }

    /// <summary>One car's line of the balance table, summed over races.</summary>
    public sealed class CarBalance
    {
        public required string Car { get; init; }
        public int Races;
        public int Wins;
        public int Finished;
        public double PlaceSum;
        public double TimeSum;
        /// <summary>
        /// Starts at infinity so that the first real lap wins the Min in Simulate. A car that never
        /// sets a lap keeps infinity, which TableTime prints as "-".
        /// </summary>
        public float BestLap = float.PositiveInfinity;
        /// <summary>
        /// Stays null until a row brings a score, which lets RunMany tell "no scores" from a sum of
        /// 0.
        /// </summary>
        public double? ScoreSum;

        /// <summary>
        /// The cast keeps this from being integer division: 3 wins in 8 races give 0.375, not 0.
        /// </summary>
        public double WinRate => Races == 0 ? 0 : (double)Wins / Races;
        public double MeanPlace => Races == 0 ? 0 : PlaceSum / Races;
        /// <summary>
        /// Divides by the finishes counted, not by the races. With 4 races and 3 finishes the mean
        /// time is over 3, while the mean place is over 4.
        /// </summary>
        public double MeanTime => Finished == 0 ? 0 : TimeSum / Finished;
    }

    /// <summary>How the races of a run are driven: the opponents' difficulty (the stored default, normal, when null) and who drives the player's car.</summary>
    public sealed record Driving(Profile.Difficulty? Difficulty = null, bool Keyboard = false, float KeyboardGrip = RaceSimulation.KeyboardCorneringGrip)
    {
        public override string ToString() =>
            $"difficulty {(Difficulty ?? Profile.Difficulty.Normal).ToString().ToLowerInvariant()}, the player's car driven by "
            + (Keyboard ? string.Create(CultureInfo.InvariantCulture, $"the keyboard driver (cornering on {KeyboardGrip:0.#} m/s²)") : "its AI driver");
    }

    /// <summary>The range of the keyboard driver's cornering grip, m/s².</summary>
    public const float MinKeyboardGrip = 3f, MaxKeyboardGrip = 12f;

    /// <summary>
    /// What a run of many races gives: the balance table (by car, in the regime's order; the player's car has its own row,
    /// <see cref="PlayerRow"/>, when the keyboard drives it or opponents drive the same car), each race's digest in seed order, the simulated seconds, and the player's car's place
    /// in each race with the number of cars on the grid.
    /// </summary>
    public sealed record ManyRaces(TrackPresetInfo Track, List<CarBalance> Table, ulong[] Digests, double SimulatedSeconds, int Unfinished,
        int[] PlayerPlaces, int GridSize, string PlayerCar)
    {
        /// <summary>Races the player's car won.</summary>
        public int PlayerWins => PlayerPlaces.Count(p => p == 1);

        /// <summary>Races the player's car finished in the top half of the grid (place at most half the cars).</summary>
        public int PlayerTopHalf => PlayerPlaces.Count(p => p >= 1 && p <= GridSize / 2);
    }

    /// <summary>The table's row of the player's car when it has one of its own (the keyboard drives it, or opponents drive the same car).</summary>
    public static string PlayerRow(string car) => "You: " + car;

    /// <summary>The track of a run, as the table's heading names it.</summary>
    public sealed record TrackPresetInfo(string TrackName, string SceneName, int Laps, int Opponents);

    /// <summary>
    /// Runs <paramref name="races"/> races, seeds <paramref name="seed"/> onwards, on <paramref name="jobs"/> threads; each race
    /// is its own world made, run and disposed on one thread, so the outcome does not depend on the thread count. Null with
    /// the reason when the race cannot be set up.
    /// </summary>
    public static ManyRaces? Simulate(string track, int? ais, int? laps, int seed, int races, int jobs, out string? error, Driving? how = null)
    {
        how ??= new Driving();
        var results = new List<(int Position, string Name, string Car, float TotalTime, float BestLap, string Finished, float? Score)>[races];
        var digests = new ulong[races];
        var simulated = new double[races];
        string? firstError = null;
        TrackPresetInfo? info = null;
        List<string>? carOrder = null;
        string playerCar = "";
        var gate = new object();
        Parallel.For(0, races, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, (i, state) =>
        {
            var options = new RaceSimulationOptions
            {
                Track = track, AIsCount = ais, LapsCount = laps, Seed = unchecked(seed + i), EveryCarToTheLine = true, Presented = false,
                Difficulty = how.Difficulty, KeyboardPlayer = how.Keyboard, KeyboardGrip = how.KeyboardGrip,
            };
            using RaceSimulation? sim = RaceSimulation.Create(options, out string? e);
            if (sim is null)
            {
                lock (gate) firstError ??= e;
                state.Stop();
                return;
            }
            sim.RunToEnd();
            results[i] = sim.Results();
            digests[i] = sim.StateDigest();
            simulated[i] = sim.SimulatedTime;
            if (i == 0)
            {
                lock (gate)
                {
                    info = new TrackPresetInfo(sim.Track.TrackName, sim.Track.SceneName, sim.Track.LapsCount, sim.Track.AIsCount);
                    carOrder = sim.Track.RegimeSettings.AvailableCars.Take(sim.Track.AIsCount + 1).Select(c => c.CarCaption).ToList();
                    playerCar = Game.Race.WorldLoading.PlayerCar?.CarCaption ?? "";
                }
            }
        });
        error = firstError;
        if (firstError is not null || info is null || carOrder is null) return null;

        // The player's car has a row of its own when the keyboard drives it, or when opponents drive the same car (easy).
        bool ownRow = how.Keyboard || results[0].Count(r => r.Car == playerCar) > 1;
        var table = new Dictionary<string, CarBalance>(StringComparer.Ordinal);
        if (ownRow) table[PlayerRow(playerCar)] = new CarBalance { Car = PlayerRow(playerCar) };
        foreach (string car in carOrder) table[car] = new CarBalance { Car = car };
        int unfinished = 0;
        var places = new int[races];
        for (int r = 0; r < races; r++)
        {
            foreach ((int pos, string name, string car, float total, float best, string finished, float? score) in results[r])
            {
                bool player = name == RaceSimulation.PlayerNickName;
                if (player) places[r] = pos;
                string row = player && ownRow ? PlayerRow(car) : car;
                if (!table.TryGetValue(row, out CarBalance? b)) table[row] = b = new CarBalance { Car = row };
                b.Races++;
                b.PlaceSum += pos;
                if (pos == 1) b.Wins++;
                if (finished == "yes")
                {
                    b.Finished++;
                    b.TimeSum += total;
                }
                else unfinished++;
                if (best > 0f && float.IsFinite(best)) b.BestLap = MathF.Min(b.BestLap, best);
                if (score is { } sc) b.ScoreSum = (b.ScoreSum ?? 0) + sc;
            }
        }
        // Cars of the regime no race put on the grid (the easy grid's) leave no empty rows.
        List<CarBalance> rows = table.Values.Where(b => b.Races > 0).ToList();
        return new ManyRaces(info, rows, digests, simulated.Sum(), unfinished, places, info.Opponents + 1, playerCar);
    }

    private static int RunMany(string track, int? ais, int? laps, int seed, int races, int jobs, Driving how, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        ManyRaces? run = Simulate(track, ais, laps, seed, races, jobs, out string? error, how);
        double wall = clock.Elapsed.TotalSeconds;
        if (run is null)
        {
            output.WriteLine($"simulate-race: {error}");
            return 1;
        }
        TrackPresetInfo t = run.Track;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{t.TrackName} ({t.SceneName}), {t.Laps} laps, {t.Opponents} opponents, {races} races from seed {seed}, every car to the line, {how}"));
        bool drift = run.Table.Exists(b => b.ScoreSum is not null);
        output.WriteLine($"{"Car",-16} {"Races",5} {"Wins",5} {"Win rate",8} {"Mean place",10} {"Mean time",10} {"Best lap",10}" + (drift ? $" {"Mean score",10}" : ""));
        foreach (CarBalance b in run.Table)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Car,-16} {b.Races,5} {b.Wins,5} {b.WinRate * 100,7:0} % {b.MeanPlace,10:0.00} {TableTime((float)b.MeanTime),10} {TableTime(b.BestLap),10}")
                + (b.ScoreSum is { } s ? string.Create(CultureInfo.InvariantCulture, $" {s / Math.Max(b.Races, 1),10:0}") : ""));
        if (run.Unfinished > 0) output.WriteLine($"{run.Unfinished} finishes not reached within the time bound");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player's car ({run.PlayerCar}, {(how.Keyboard ? "keyboard driver" : "AI driver")}): won {run.PlayerWins} of {races} ({100.0 * run.PlayerWins / races:0} %), top half ({run.GridSize / 2} of {run.GridSize}) {run.PlayerTopHalf} of {races} ({100.0 * run.PlayerTopHalf / races:0} %), places {string.Join(' ', run.PlayerPlaces)}"));
        ulong h = 14695981039346656037UL;
        foreach (ulong d in run.Digests)
        {
            h ^= d;
            h *= 1099511628211UL;
        }
        output.WriteLine($"races digest: {h:x16}");
        double speedUp = wall > 0 ? run.SimulatedSeconds / wall : double.PositiveInfinity;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulated {run.SimulatedSeconds:0.0} s in {wall:0.00} s on {Math.Min(jobs, races)} threads: {speedUp:0.0}x real time, {races / Math.Max(wall, 1e-9):0.00} races a second"));
        return 0;
    }

    /// <summary>
    /// A time for the results table, "m:ss.hh" (the game's "mm:ss:hh" reads like hours); "-" for a
    /// time never set (a best lap of a car whose race was estimated).
    /// </summary>
    public static string TableTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return "-";
        // Rounding to whole hundredths before splitting lets the carry reach the minutes: 59.996 s
        // becomes 6000 and prints as 1:00.00, not 0:60.00. Likewise 83.456 s becomes 8346 and
        // prints as 1:23.46.
        int hundredths = (int)MathF.Round(seconds * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }
}
