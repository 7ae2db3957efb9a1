/*
 * Checks race telemetry from recording to drawing. The recording tests run a simulated race
 * through RaceSimulation and read what TelemetryRecorder kept, while the analysis and file tests
 * build small RaceTelemetry objects by hand, so that expected times and messages can be worked out
 * on paper. File tests turn such an object into JSON, change it, and read it back through
 * RaceTelemetry or the command line, where a refusal gives no telemetry plus a reason. The
 * simulation, the controller and the recorder are reached through static members, so a race must
 * be created before they are read. Tests that write files use temporary folders and delete them at
 * the end.
 */
using System.Text;
using Countersteer.Desktop.Cli;
using Countersteer.Game.Race;
using Countersteer.Game.Telemetry;
using Countersteer.Game.Tools;
using Countersteer.Game.Util;

namespace Countersteer.Game.Tests.Telemetry;

public class TelemetryRecordingTests
{
    [Fact]
    public void Every_cars_laps_are_sampled_from_line_to_line_and_a_steady_step_allocates_nothing()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 2, AIsCount = 2, Seed = 7, EveryCarToTheLine = true }, out string? error)
            ?? throw new InvalidOperationException(error);
        // Current is read only after RaceSimulation.Create has returned, because the recorder
        // belongs to the race just built. Unhooking Step below leaves this test as its caller, so
        // each frame must be followed by one call by hand or samples go missing.
        TelemetryRecorder recorder = TelemetryRecorder.Current!;
        // The recorder is stepped by hand here, between the frames, to count what its step allocates.
        GameController.Instance!.PhysicsStepAction -= recorder.Step;
        // A second of racing and one step by hand come before the counting, so that one-time work
        // such as first-call set-up is not charged to the steady step.
        sim.Host.RunSeconds(1f);
        recorder.Step();
        long allocated = 0;
        for (int i = 0; i < 500; i++)
        {
            sim.Host.RunFrame();
            // The counter is read on both sides of Step alone, so what the frame itself allocates
            // stays out of the sum. It counts the current thread only, which means Step has to run
            // on this one.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // A car that never finishes would keep the loop running for ever. The bound on simulated
        // time ends it, and the assertion after the loop then reports the unfinished race.
        float bound = sim.TimeBound;
        while (!sim.AllFinished && sim.SimulatedTime < bound)
        {
            sim.Host.RunFrame();
            recorder.Step();
        }
        Assert.True(sim.AllFinished);

        RaceTelemetry t = recorder.Telemetry!;
        // The sample count follows from the lap length and the step, so the range checked below
        // moves with the track instead of being a fixed number.
        int samples = RaceTelemetry.SamplesPerLap(t.LapLength, t.Step);
        var rules = (RaceEntity)GameController.RaceEntity!;
        // Two AI cars and the player.
        Assert.Equal(3, t.Cars.Count);
        foreach (CarTrace car in t.Cars)
        {
            Assert.Equal(2, car.Laps.Count);
            CarStatistic stat = rules.CarsStatistics.First(s => s.PlayerName == car.Name);
            foreach (LapTrace lap in car.Laps)
            {
                Assert.True(lap.Complete, $"{car.Name} lap {lap.Lap}");
                // The line is counted by the progress point a step or two ahead of the car: the last sample or two may be missing.
                Assert.InRange(lap.Count, samples - 3, samples);
                ReadOnlySpan<float> time = lap[Channel.Time];
                // The first lap starts on the grid behind the line: its first sample is where the car reaches it.
                Assert.InRange(time[0], 0f, lap.Lap == 1 ? 5f : 0.05f);
                for (int i = 1; i < time.Length; i++) Assert.True(time[i] >= time[i - 1], $"{car.Name} lap {lap.Lap}: time falls at sample {i}");
                // The last sample lies at or before the line, so its time may trail the lap time
                // by up to half a second but may not exceed it.
                Assert.InRange(lap.LapTime - time[^1], 0f, 0.5f);
                foreach (float v in lap[Channel.Speed]) Assert.InRange(v, 0f, 300f);
                foreach (float v in lap[Channel.Throttle]) Assert.InRange(v, 0f, 1f);
                foreach (float v in lap[Channel.Brake]) Assert.InRange(v, 0f, 1f);
                Assert.Contains(lap[Channel.Rpm].ToArray(), v => v > 1000f);
            }
            // The race's own best lap is the fastest lap the telemetry holds, timed at the same step.
            Assert.Equal(stat.BestLapTime, car.Laps.Min(l => l.LapTime), 0.0001f);
        }
    }
}

public class LapComparisonResultsTests
{
    [Fact]
    public void The_results_show_the_last_lap_against_the_first_with_the_standing_start_lost_in_the_first_sector()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 2, AIsCount = 0, Seed = 2 }, out string? error)
            ?? throw new InvalidOperationException(error);
        Assert.True(sim.RunToEnd());
        var ui = sim.Host.World.FindObjectOfType<Countersteer.Game.Ui.Hud.LapComparisonUI>()!;
        // The panel is not expected to be filled at the moment the race ends, so the host keeps
        // running until it is, within a limit of 600. Reading the texts before this would test an
        // empty panel.
        Assert.True(sim.Host.RunUntil(() => ui.Filled, 600));
        Assert.True(ui.Holder!.ActiveSelf);
        CarTrace player = TelemetryRecorder.Current!.Telemetry!.Cars.Single();
        // Laps is indexed from 0, so Laps[1] is lap 2. With two laps driven, the only other lap to
        // compare with is lap 1, even though it holds the slower standing start.
        Assert.StartsWith($"LAP 2 {player.Laps[1].LapTime.ToStringTime()} vs LAP 1 {player.Laps[0].LapTime.ToStringTime()}", ui.CaptionText!.Value);
        // The second lap gains the first's start from the grid in the first sector.
        Assert.StartsWith("S1 -", ui.SectorTexts[0].Value);
        Assert.Equal(Countersteer.Game.Ui.UiColors.Good, ui.SectorTexts[0].Color);
        // Each text is a sector digit, a sign that is present for gains and losses alike, and
        // seconds with two decimals, such as "S2 +0.13".
        Assert.All(ui.SectorTexts, t => Assert.Matches(@"^S\d [+-]\d+\.\d\d$", t.Value));
        // Both traces span the lap from the line, in the box.
        foreach (var line in new[] { ui.LastLapLine!, ui.BestLapLine! })
        {
            Assert.InRange(line.Points.Count, 50, Countersteer.Game.Ui.Hud.LapComparisonUI.MaxPoints + 1);
            Assert.Equal(0f, line.Points[0].X);
            // X is the share of the lap covered. It may stop at 0.98 because the last samples
            // before the line can be missing.
            Assert.InRange(line.Points[^1].X, 0.98f, 1f);
            Assert.All(line.Points, p => Assert.InRange(p.Y, 0f, 1f));
        }
    }
}

/// <summary>
/// Uses laps whose times are computed here, so each expected delta comes from distance divided by
/// speed and not from a simulation.
/// </summary>
public class TelemetryAnalysisTests
{
    // A 300 m lap sampled every 5 m: 61 samples, driven at 30 m/s except that sector k (0-based) is driven at `slowSpeed`.
    private static (RaceTelemetry, LapTrace) Lap(int lapNumber, int slowSector = -1, float slowSpeed = 30f)
    {
        var t = new RaceTelemetry { Track = "T", LapLength = 300f, Step = 5f, Sectors = 3 };
        // 300 / 5 gives 60 stretches, and the sample on the line at the start makes 61.
        int n = RaceTelemetry.SamplesPerLap(t.LapLength, t.Step);
        var lap = new LapTrace(n) { Lap = lapNumber, Count = n, Complete = true };
        float time = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                // The stretch that ends at sample i is placed by its midpoint. Sample 20 lies at
                // 100 m, but its stretch runs from 95 to 100 m: the midpoint 97.5 gives sector 0,
                // where the sample's own position would give sector 1. The 100 is the sector
                // length, 300 m / 3.
                int sector = (int)((i - 0.5f) * t.Step / 100f);
                time += t.Step / (sector == slowSector ? slowSpeed : 30f);
            }
            lap.Values[(int)Channel.Time][i] = time;
            // 108 km/h is 30 m/s. It stays the same in the slow sector too, so only the time
            // channel carries the difference between two laps.
            lap.Values[(int)Channel.Speed][i] = 108f;
        }
        lap.LapTime = time;
        return (t, lap);
    }

    /// <summary>
    /// A sector at 30 m/s takes 100 / 30 = 3.3333 s. At 40 m/s it takes 2.5 s, hence -0.8333, and
    /// at 25 m/s it takes 4 s, hence 0.6667.
    /// </summary>
    [Theory]
    // slow sector, its speed, expected deltas per sector (s)
    [InlineData(-1, 30f, 0f, 0f, 0f)]
    [InlineData(1, 20f, 0f, 1.6667f, 0f)] // 100 m at 20 instead of 30 m/s
    [InlineData(0, 40f, -0.8333f, 0f, 0f)]
    [InlineData(2, 25f, 0f, 0f, 0.6667f)]
    public void The_time_gained_or_lost_in_each_sector_is_what_that_sectors_driving_cost(int slow, float speed, float d1, float d2, float d3)
    {
        (RaceTelemetry t, LapTrace reference) = Lap(1);
        (_, LapTrace lap) = Lap(2, slow, speed);
        // The lap comes first and the reference second: a positive delta is time lost against the
        // reference, a negative one time gained.
        float[] deltas = t.SectorDeltas(lap, reference);
        Assert.Equal(d1, deltas[0], 3);
        Assert.Equal(d2, deltas[1], 3);
        Assert.Equal(d3, deltas[2], 3);
        // The sectors cover the lap without gap or overlap, so their deltas must add up to the
        // difference of the lap times.
        Assert.Equal(lap.LapTime - reference.LapTime, deltas.Sum(), 3);
    }

    [Fact]
    public void A_sector_end_between_two_samples_reads_the_time_in_proportion()
    {
        // 310 m in steps of 20 m: the first sector ends at 103.3 m, a sixth of the way from the sample at 100 m to the one at 120 m.
        var t = new RaceTelemetry { LapLength = 310f, Step = 20f, Sectors = 3 };
        // 16 samples at 20 m reach from 0 to 300 m, so the last one is 10 m short of the line and
        // reads 30 s, while the lap itself took 31 s.
        var lap = new LapTrace(16) { Count = 16, Complete = true, LapTime = 31f };
        for (int i = 0; i < 16; i++) lap.Values[(int)Channel.Time][i] = i * 2f;
        float[] s = t.SectorTimes(lap);
        // Sample 5, at 100 m, reads 10 s and sample 6 reads 12 s, so 103.333 m gives 10 + 2 *
        // 3.333 / 20 = 10.333 s.
        Assert.Equal(10f + 2f * (103.333f - 100f) / 20f, s[0], 2);
        // SectorTimes gives times since the start of the lap, not durations. The last sector ends
        // at the line, beyond the last sample, so its time is the lap time of 31 s and not the
        // sample's 30 s.
        Assert.Equal(31f, s[2]);
    }

    [Fact]
    public void The_last_lap_is_compared_with_the_fastest_other()
    {
        var car = new CarTrace();
        // Lap 4 is unfinished and has a time of 0. It must be left out both as the last lap and as
        // the fastest, where its 0 would beat 70.
        foreach ((int n, float time, bool complete) in new[] { (1, 75f, true), (2, 70f, true), (3, 71f, true), (4, 0f, false) })
            car.Laps.Add(new LapTrace(1) { Lap = n, LapTime = time, Complete = complete });
        LapTrace last = car.LastComplete()!;
        Assert.Equal(3, last.Lap);
        Assert.Equal(2, car.Fastest(except: last)!.Lap);
        Assert.Equal(2, car.Fastest()!.Lap);
    }
}

public class TelemetryFileTests
{
    /// <summary>
    /// Builds a small file that passes the reader's checks. Each call returns new objects, so a
    /// test may change its copy without touching another's.
    /// </summary>
    internal static RaceTelemetry Race()
    {
        var t = new RaceTelemetry { Track = "Track1", LapLength = 20f, Step = 5f };
        var car = new CarTrace { Name = "Player", Car = "Falco Hatch", IsPlayer = true };
        // 20 m in steps of 5 m is 4 stretches and so 5 samples, the most this lap may hold. The
        // damaged file with 10 time entries is measured against that 5.
        var lap = new LapTrace(5) { Lap = 1, Count = 5, LapTime = 2.5f, Complete = true };
        // Each channel within what a car shows: pedals 0..1, a gear, angles in degrees.
        for (int c = 0; c < LapTrace.ChannelCount; c++)
            for (int i = 0; i < 5; i++) lap.Values[c][i] = c is (int)Channel.Throttle or (int)Channel.Brake ? i * 0.25f : c == (int)Channel.Gear ? i : c * 10 + i * 0.5f;
        car.Laps.Add(lap);
        t.Cars.Add(car);
        return t;
    }

    [Fact]
    public void Telemetry_reads_back_as_it_was_written()
    {
        RaceTelemetry back = RaceTelemetry.FromJson(Race().ToJson(), out string? problem)!;
        Assert.Null(problem);
        LapTrace lap = back.Cars.Single().Laps.Single();
        Assert.Equal(("Track1", 20f, 5f, 5, 2.5f), (back.Track, back.LapLength, back.Step, lap.Count, lap.LapTime));
        // Race fills most channels with c * 10 + i * 0.5, so 40.5 is channel 4 at sample 1. A
        // reader that swapped two channels or shifted the samples would give another number.
        Assert.Equal(40.5f, lap[Channel.Steer][1]);
    }

    /// <summary>
    /// The cases range from a wrong format name to text that is cut off, not an object, or empty.
    /// Each must return null with a reason and must not throw. In the fourth case time has two
    /// entries and speed one.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"something-else","version":1}""", "not a telemetry file")]
    [InlineData("""{"format":"countersteer-telemetry","version":2}""", "version 2")]
    [InlineData("""{"format":"countersteer-telemetry","version":1,"track":"T","lapLength":0,"step":5,"sectors":3,"cars":[]}""", "out of range")]
    [InlineData("""{"format":"countersteer-telemetry","version":1,"track":"T","lapLength":100,"step":5,"sectors":3,"cars":[{"name":"a","car":"b","player":true,"laps":[{"lap":1,"lapTime":1,"complete":true,"time":[0,1],"speed":[1],"throttle":[0,0],"brake":[0,0],"steer":[0,0],"gear":[0,0],"rpm":[0,0],"slip":[0,0],"drift":[0,0]}]}]}""", "different lengths")]
    [InlineData("""{"format":"countersteer-telemetry","version":1,"track":"T","lapLength":100""", "not a telemetry file")]
    [InlineData("[1,2,3]", "not a telemetry file")]
    [InlineData("", "not a telemetry file")]
    public void A_file_that_is_not_this_games_telemetry_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(RaceTelemetry.FromJson(Encoding.UTF8.GetBytes(json), out string? problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// The reasons repeat the value as the file spells it, such as 1e-30. A car is called by its
    /// name once that is known and by its position, counted from 1, when a field such as the name
    /// itself is bad. Sample indexes count from 0.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // the case, the change to a good file (a JSON path = a raw value), the start of the reason
        { "a step of 1e-30 m", "step=1e-30", "step is 1e-30, out of range" },
        { "a lap of 3.4e38 m", "lapLength=3.4e38", "lapLength is 3.4e38, out of range" },
        { "no sectors", "sectors=0", "sectors is 0, out of range" },
        { "a version as text", "version=\"1\"", "version is \"1\", not a whole number" },
        { "a lap numbered 0", "cars.0.laps.0.lap=0", "car 'Player': lap is 0, out of range" },
        { "a negative lap time", "cars.0.laps.0.lapTime=-100", "lap 1 of 'Player': lapTime is -100, out of range" },
        { "a complete lap without a time", "cars.0.laps.0.lapTime=0", "lap 1 of 'Player': is complete but has no lap time" },
        { "a speed of 5000 km/h", "cars.0.laps.0.speed.1=5000", "lap 1 of 'Player': speed[1] is 5000, out of range" },
        { "a throttle of 2", "cars.0.laps.0.throttle.2=2", "lap 1 of 'Player': throttle[2] is 2, out of range" },
        { "a gear of 1e9", "cars.0.laps.0.gear.0=1e9", "lap 1 of 'Player': gear[0] is 1e9, out of range" },
        { "a sample as text", "cars.0.laps.0.rpm.0=\"fast\"", "lap 1 of 'Player': rpm[0] is \"fast\", not a number" },
        { "more samples than the lap holds", "cars.0.laps.0.time=[0,0,0,0,0,0,0,0,0,0]", "lap 1 of 'Player': time has 10 entries, more than 5" },
        { "a car's name as a number", "cars.0.name=5", "car 1: name is 5, not a text" },
        { "a player that is no boolean", "cars.0.player=1", "car 1: player is 1, not true or false" },
        { "no cars list", "cars=5", "cars is 5, not a list" },
        { "a missing lap time", "cars.0.laps.0.lapTime", "lap 1 of 'Player': its field 'lapTime' is missing" },
        { "channels of another program", "channels=[\"a\"]", "its channels are not time, speed" },
    };

    // Applies "path=raw" (or "path" alone: remove it) to a good file's JSON.
    private static byte[] Changed(string change)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Race().ToJson())!.AsObject();
        // Splits at the first '=' only, so the raw value may itself contain one.
        string[] parts = change.Split('=', 2);
        string[] path = parts[0].Split('.');
        System.Text.Json.Nodes.JsonNode parent = root;
        // Walks to the node that holds the last key; a whole number is taken as an index into a
        // list. For "cars.0.laps.0.speed.1=5000" it stops at the speed list, and "1" is left as
        // the entry to replace.
        foreach (string key in path[..^1]) parent = int.TryParse(key, out int i) ? parent[i]! : parent[key]!;
        string last = path[^1];
        System.Text.Json.Nodes.JsonNode? value = parts.Length == 2 ? System.Text.Json.Nodes.JsonNode.Parse(parts[1]) : null;
        // The choice below goes by the number of parts and not by whether value is null, because
        // the raw text "null" also parses to a null node. An entry of a list is only ever
        // replaced: a path alone that ends in an index sets that entry to null and keeps the
        // list's length.
        if (parent is System.Text.Json.Nodes.JsonArray arr) arr[int.Parse(last)] = value;
        else if (parts.Length == 2) parent[last] = value;
        else parent.AsObject().Remove(last);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Every_field_is_checked_against_what_the_recorder_writes(string _, string change, string reason)
    {
        Assert.Null(RaceTelemetry.FromJson(Changed(change), out string? problem));
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_given_twice_is_refused_and_a_second_players_car_too()
    {
        string json = Encoding.UTF8.GetString(Race().ToJson());
        // The double key is put in as text, since a JSON object built in memory holds a key once.
        // This relies on the writer putting no space after the colon: if nothing were replaced,
        // the file would load and the null check would fail.
        Assert.Null(RaceTelemetry.FromJson(Encoding.UTF8.GetBytes(json.Replace("\"step\":5", "\"step\":5,\"step\":1e-30", StringComparison.Ordinal)), out string? problem));
        Assert.StartsWith("it is not a telemetry file", problem, StringComparison.Ordinal);

        RaceTelemetry two = Race();
        // This car has no laps and differs from a permitted one by IsPlayer, which is what the
        // expected reason names.
        two.Cars.Add(new CarTrace { Name = "Other", Car = "Kaze", IsPlayer = true });
        Assert.Null(RaceTelemetry.FromJson(two.ToJson(), out problem));
        Assert.Equal("car 'Other': is a second player's car", problem);
    }

    [Fact]
    public void Names_read_from_a_file_lose_their_control_characters_and_are_cut_to_a_names_length()
    {
        RaceTelemetry t = Race();
        t.Track = "\u001b[2JTrack\u202e1";
        t.Cars[0].Name = new string('W', 100_000);
        RaceTelemetry back = RaceTelemetry.FromJson(t.ToJson(), out string? problem)!;
        Assert.Null(problem);
        Assert.Equal("[2JTrack1", back.Track);
        Assert.Equal(Countersteer.Game.Util.SafeText.MaxName, back.Cars[0].Name.Length);
    }

    /// <summary>/dev/zero in a telemetry file's place crashed or ran out of memory; a FIFO would wait for a writer.</summary>
    [Theory]
    [InlineData("fifo", "it is a FIFO, not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    [InlineData("/dev/urandom", "it is a device, not a regular file")]
    [InlineData("missing", "there is no such file")]
    public async Task A_telemetry_file_that_is_not_a_regular_file_is_refused_at_once(string kind, string reason)
    {
        // FIFOs made by mkfifo and these device paths are Linux matters; on other systems the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("telemetry").FullName;
        try
        {
            string file = Path.Combine(dir, "race.json");
            // Waiting for mkfifo makes sure the pipe exists before Load looks at it. Devices are
            // reached through a symbolic link, so Load has to judge the link's target. Load runs
            // on another thread with a limit of 20 seconds, which turns a read that blocks into a
            // failure instead of a hanging test run.
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
            else if (kind != "missing") File.CreateSymbolicLink(file, kind);
            (RaceTelemetry? t, string? problem) = await Task.Run(() => (RaceTelemetry.Load(file, out string? p), p)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Null(t);
            Assert.Equal(reason, problem);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("step=1e-30")]
    [InlineData("lapLength=3.4e38")]
    public void The_command_refuses_a_damaged_file_in_one_line(string change)
    {
        string dir = Directory.CreateTempSubdirectory("telemetry").FullName;
        try
        {
            string file = Path.Combine(dir, "race.json");
            File.WriteAllBytes(file, Changed(change));
            var stderr = new StringWriter();
            Assert.Equal(1, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", Path.Combine(dir, "out.png")], new StringWriter(), stderr, _ => null));
            // Empty entries are dropped, so the newline that ends the message does not count as a
            // second line.
            Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // A refused file must not leave a picture behind, not even an empty one.
            Assert.False(File.Exists(Path.Combine(dir, "out.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_simulated_race_writes_telemetry_the_command_can_draw()
    {
        string dir = Directory.CreateTempSubdirectory("telemetry").FullName;
        try
        {
            string file = Path.Combine(dir, "race.json"), png = Path.Combine(dir, "race.png");
            var stdout = new StringWriter();
            // Goes through the command line at both ends: this command writes the file that the
            // telemetry command reads further down, so the two must agree on the format.
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "simulate-race", "--track", "Track1", "--laps", "1", "--telemetry", file], stdout, new StringWriter(), _ => null));
            RaceTelemetry t = RaceTelemetry.Load(file, out string? problem) ?? throw new InvalidOperationException(problem);
            CarTrace player = Assert.Single(t.Cars, c => c.IsPlayer);
            Assert.True(player.Laps.Single().Complete);
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", png, "--lap", "1"], new StringWriter(), new StringWriter(), _ => null));
            // The size is a rough sign that a chart was drawn, as an almost empty picture would
            // compress to much less.
            Assert.True(new FileInfo(png).Length > 10_000);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_command_draws_a_png_of_the_players_lap_and_names_a_car_it_does_not_have()
    {
        string dir = Directory.CreateTempSubdirectory("telemetry").FullName;
        try
        {
            string file = Path.Combine(dir, "race.json"), png = Path.Combine(dir, "out.png");
            File.WriteAllBytes(file, Race().ToJson());
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Neither a car nor a lap is given here, so the command has to choose them itself; the
            // text checked below shows that it took the player's lap 1.
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", png], stdout, stderr, _ => null));
            byte[] head = File.ReadAllBytes(png)[..8];
            // The eight bytes that open a PNG file.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, head);
            Assert.Contains("Player (Falco Hatch), lap 1", stdout.ToString());

            // A new writer, so that the text checked next can only come from the second command.
            stderr = new StringWriter();
            Assert.Equal(1, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", png, "--car", "Nobody"], new StringWriter(), stderr, _ => null));
            Assert.Contains("no car 'Nobody'", stderr.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Where a race's telemetry lands in the data folder, and what the pruning may remove.</summary>
public sealed class TelemetryFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each one gets its own pair of
    /// folders and Dispose removes them. The second folder stands for a place the game must not
    /// touch.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("countersteer-telemetry-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("countersteer-outside-").FullName;

    /// <summary>
    /// The path only: nothing creates the folder here, because one test has to put a link in its
    /// place.
    /// </summary>
    private string Folder => Path.Combine(_data, RaceTelemetry.Folder);

    public void Dispose()
    {
        // A recursive delete removes a link without going into its target, so the outside folder
        // is still there for the next line.
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Writes files that grow older by a minute each, number 00 being the newest. The time is set
    /// after the write, which would otherwise replace it with the present.
    /// </summary>
    private static void Files(string dir, string prefix, int count, DateTime newest)
    {
        for (int i = 0; i < count; i++)
        {
            string path = Path.Combine(dir, $"{prefix}{i:00}.json");
            File.WriteAllText(path, "{}");
            File.SetLastWriteTimeUtc(path, newest.AddMinutes(-i));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a telemetry folder linked to someone else's 25 files: six were lost
    public void A_race_saves_its_telemetry_in_the_data_folder_and_never_through_a_link_out_of_it(bool linkedOut)
    {
        if (linkedOut)
        {
            // 25 files are more than the twenty that pruning keeps, so a pruning that followed the
            // link would remove some of them.
            Files(_outside, "someone-", 25, DateTime.UtcNow.AddDays(-1));
            Directory.CreateSymbolicLink(Folder, _outside);
        }
        var log = new Countersteer.Engine.Diagnostics.MemoryLogSink();
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 0, Seed = 3, DataFolder = _data }, out string? error, [log])
            ?? throw new InvalidOperationException(error);
        Assert.True(sim.RunToEnd());
        string? saved = TelemetryRecorder.Current!.SavedPath;

        if (linkedOut)
        {
            Assert.Null(saved);
            // The count shows two things at once: no file was saved through the link and none was
            // pruned behind it.
            Assert.Equal(25, Directory.GetFiles(_outside).Length);
            Assert.Contains(log.Messages(Countersteer.Engine.Diagnostics.LogLevel.Warning), m => m.Contains("leads out of the data folder", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(Folder, Path.GetDirectoryName(saved));
            // The saved name must be one that IsOwnName accepts, or later pruning would pass the
            // file over and the folder would keep growing.
            Assert.True(RaceTelemetry.IsOwnName(Path.GetFileName(saved!)));
            Assert.NotNull(RaceTelemetry.Load(saved!, out string? problem));
            Assert.Null(problem);
        }
    }

    [Fact]
    public void Pruning_keeps_the_newest_twenty_of_the_games_own_files_and_every_other_file()
    {
        Directory.CreateDirectory(Folder);
        DateTime now = DateTime.UtcNow;
        // The numbers in the names rise while the write times fall, so name order and age
        // disagree. Keeping the twenty highest names would leave 5 to 24, whereas the newest by
        // write time are 0 to 19.
        for (int i = 0; i < 25; i++)
        {
            string path = Path.Combine(Folder, $"Track1-20260101-{i:000000}.json");
            File.WriteAllText(path, "{}");
            File.SetLastWriteTimeUtc(path, now.AddMinutes(-i));
        }
        // These are far older than the game's files, so their age alone would make them the first
        // to go; their names are what keeps them.
        Files(Folder, "notes-", 3, now.AddDays(-30));
        string theirs = Path.Combine(_outside, "theirs.json");
        File.WriteAllText(theirs, "{}");
        // The link bears a name in the game's own pattern but leads to a file outside. Both the
        // link and its target must survive.
        File.CreateSymbolicLink(Path.Combine(Folder, "Track1-20250101-000000.json"), theirs);

        TelemetryRecorder.Prune(Folder);

        string[] left = Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).ToArray()!;
        // Both sides are sorted the same way because a directory listing promises no order.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"Track1-20260101-{i:000000}.json").Order(StringComparer.Ordinal),
            left.Where(n => n!.StartsWith("Track1-2026", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(3, left.Count(n => n!.StartsWith("notes-", StringComparison.Ordinal)));
        Assert.Contains("Track1-20250101-000000.json", left);
        Assert.True(File.Exists(theirs));
    }

    [Fact]
    public void Two_races_ending_in_the_same_second_keep_a_file_each()
    {
        Directory.CreateDirectory(Folder);
        var at = new DateTime(2026, 12, 24, 1, 30, 0);
        // The first file is written before the second name is asked for, since a name counts as
        // taken once its file exists. Two calls without a write between them would not show the
        // "-2" ending.
        string first = RaceTelemetry.NewFile(Folder, "Track1", at);
        File.WriteAllText(first, "{}");
        string second = RaceTelemetry.NewFile(Folder, "Track1", at);
        Assert.Equal("Track1-20261224-013000.json", Path.GetFileName(first));
        Assert.Equal("Track1-20261224-013000-2.json", Path.GetFileName(second));
        // The numbered name must count as the game's own too, so that pruning can remove it in its
        // turn.
        Assert.True(RaceTelemetry.IsOwnName(Path.GetFileName(second)));
    }
}
