/*
 * Checks lap telemetry from recording to drawing: the samples taken during simulated races, the
 * lap comparison on the results screen, the sector arithmetic, the JSON format and the command
 * that draws a PNG. A RaceTelemetry holds CarTraces, these hold LapTraces, and a LapTrace holds
 * one array per Channel, with samples spaced evenly by distance and not by time. The simulation
 * tests go through TelemetryRecorder.Current, which has to be fetched after the race is created.
 * The arithmetic and file tests build small laps by hand, so their expected numbers can be worked
 * out on paper.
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
        TelemetryRecorder recorder = TelemetryRecorder.Current!;
        // The recorder is stepped by hand here, between the frames, to count what its step allocates.
        GameController.Instance!.PhysicsStepAction -= recorder.Step;
        // A second of racing and one step come first, so that whatever the recorder sets up on
        // first use stays outside the count.
        sim.Host.RunSeconds(1f);
        recorder.Step();
        long allocated = 0;
        for (int i = 0; i < 500; i++)
        {
            sim.Host.RunFrame();
            // The counter belongs to this thread and is read directly round Step, so what the
            // frame itself allocates is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // The bound ends the loop if a car never finishes; the assertion after it then reports the
        // failure.
        float bound = sim.TimeBound;
        while (!sim.AllFinished && sim.SimulatedTime < bound)
        {
            sim.Host.RunFrame();
            recorder.Step();
        }
        Assert.True(sim.AllFinished);

        RaceTelemetry t = recorder.Telemetry!;
        int samples = RaceTelemetry.SamplesPerLap(t.LapLength, t.Step);
        var rules = (RaceEntity)GameController.RaceEntity!;
        // The player and two AI cars.
        Assert.Equal(3, t.Cars.Count);
        foreach (CarTrace car in t.Cars)
        {
            Assert.Equal(2, car.Laps.Count);
            // The rules' statistics and the telemetry are separate records of the same race,
            // joined by the player name.
            CarStatistic stat = rules.CarsStatistics.First(s => s.PlayerName == car.Name);
            foreach (LapTrace lap in car.Laps)
            {
                Assert.True(lap.Complete, $"{car.Name} lap {lap.Lap}");
                // The line is counted by the progress point a step or two ahead of the car: the last sample or two may be missing.
                Assert.InRange(lap.Count, samples - 3, samples);
                // The span may hold recorded samples only: unfilled zeros at its end would break
                // both the check for rising time and the one on the last sample.
                ReadOnlySpan<float> time = lap[Channel.Time];
                // The first lap starts on the grid behind the line: its first sample is where the car reaches it.
                Assert.InRange(time[0], 0f, lap.Lap == 1 ? 5f : 0.05f);
                for (int i = 1; i < time.Length; i++) Assert.True(time[i] >= time[i - 1], $"{car.Name} lap {lap.Lap}: time falls at sample {i}");
                // The lap ends at the line, a little past the last sample, so the lap time may
                // exceed that sample's time but never fall below it.
                Assert.InRange(lap.LapTime - time[^1], 0f, 0.5f);
                foreach (float v in lap[Channel.Speed]) Assert.InRange(v, 0f, 300f);
                foreach (float v in lap[Channel.Throttle]) Assert.InRange(v, 0f, 1f);
                foreach (float v in lap[Channel.Brake]) Assert.InRange(v, 0f, 1f);
                // The ranges above would also accept a channel full of zeros; this requires that
                // engine data really arrived.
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
        // The panel fills some time after the race has ended, so its texts and lines can be read
        // only once Filled is set.
        Assert.True(sim.Host.RunUntil(() => ui.Filled, 600));
        Assert.True(ui.Holder!.ActiveSelf);
        CarTrace player = TelemetryRecorder.Current!.Telemetry!.Cars.Single();
        // The last lap is compared with the fastest of the others. With two laps that can only be
        // lap 1, even though its standing start makes it the slower one.
        Assert.StartsWith($"LAP 2 {player.Laps[1].LapTime.ToStringTime()} vs LAP 1 {player.Laps[0].LapTime.ToStringTime()}", ui.CaptionText!.Value);
        // The second lap gains the first's start from the grid in the first sector.
        Assert.StartsWith("S1 -", ui.SectorTexts[0].Value);
        Assert.Equal(Countersteer.Game.Ui.UiColors.Good, ui.SectorTexts[0].Color);
        // The sign is written for gains and losses alike, always with two decimals.
        Assert.All(ui.SectorTexts, t => Assert.Matches(@"^S\d [+-]\d+\.\d\d$", t.Value));
        // Both traces span the lap from the line, in the box.
        foreach (var line in new[] { ui.LastLapLine!, ui.BestLapLine! })
        {
            Assert.InRange(line.Points.Count, 50, Countersteer.Game.Ui.Hud.LapComparisonUI.MaxPoints + 1);
            Assert.Equal(0f, line.Points[0].X);
            // X is the share of the lap covered. It may end just short of 1 because the last
            // sample or two before the line can be missing.
            Assert.InRange(line.Points[^1].X, 0.98f, 1f);
            Assert.All(line.Points, p => Assert.InRange(p.Y, 0f, 1f));
        }
    }
}

public class TelemetryAnalysisTests
{
    // A 300 m lap sampled every 5 m: 61 samples, driven at 30 m/s except that sector k (0-based) is driven at `slowSpeed`.
    private static (RaceTelemetry, LapTrace) Lap(int lapNumber, int slowSector = -1, float slowSpeed = 30f)
    {
        var t = new RaceTelemetry { Track = "T", LapLength = 300f, Step = 5f, Sectors = 3 };
        // 300 / 5 gives 60 steps and one more sample for the line itself, so 61.
        int n = RaceTelemetry.SamplesPerLap(t.LapLength, t.Step);
        var lap = new LapTrace(n) { Lap = lapNumber, Count = n, Complete = true };
        float time = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                // The step from sample i - 1 to i belongs to the sector in which its middle lies.
                // For i = 20 that is 19.5 * 5 / 100 = 0.975, sector 0, and for i = 21 it is 1.025,
                // sector 1. Without the half, the step ending at 100 m would fall into sector 1
                // and the last step into a sector 3 that does not exist.
                int sector = (int)((i - 0.5f) * t.Step / 100f);
                time += t.Step / (sector == slowSector ? slowSpeed : 30f);
            }
            lap.Values[(int)Channel.Time][i] = time;
            // 108 km/h is 30 m/s. It stays so in the slow sector too, because the sector deltas
            // come from the time channel.
            lap.Values[(int)Channel.Speed][i] = 108f;
        }
        lap.LapTime = time;
        return (t, lap);
    }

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
        // A positive delta is time lost against the reference. 100 m take 3.3333 s at 30 m/s, 5 s
        // at 20, 2.5 s at 40 and 4 s at 25, which gives 1.6667, -0.8333 and 0.6667.
        float[] deltas = t.SectorDeltas(lap, reference);
        Assert.Equal(d1, deltas[0], 3);
        Assert.Equal(d2, deltas[1], 3);
        Assert.Equal(d3, deltas[2], 3);
        // The sectors cover the lap without gap or overlap, so their deltas add up to the
        // difference in lap time.
        Assert.Equal(lap.LapTime - reference.LapTime, deltas.Sum(), 3);
    }

    [Fact]
    public void A_sector_end_between_two_samples_reads_the_time_in_proportion()
    {
        // 310 m in steps of 20 m: the first sector ends at 103.3 m, a sixth of the way from the sample at 100 m to the one at 120 m.
        var t = new RaceTelemetry { LapLength = 310f, Step = 20f, Sectors = 3 };
        // Sixteen samples reach from 0 to 300 m; the last 10 m to the line have none, and only
        // LapTime tells when the lap ended.
        var lap = new LapTrace(16) { Count = 16, Complete = true, LapTime = 31f };
        for (int i = 0; i < 16; i++) lap.Values[(int)Channel.Time][i] = i * 2f;
        float[] s = t.SectorTimes(lap);
        // The sample at 100 m has 10 s and the next has 12 s, so 3.333 of 20 m adds 0.333 s:
        // 10.333 s.
        Assert.Equal(10f + 2f * (103.333f - 100f) / 20f, s[0], 2);
        // Sector times run on from the start of the lap, so the last one is the whole lap. It is
        // LapTime, 31 s, and not the 30 s of the last sample.
        Assert.Equal(31f, s[2]);
    }

    [Fact]
    public void The_last_lap_is_compared_with_the_fastest_other()
    {
        var car = new CarTrace();
        // Lap 4 is unfinished with a time of 0, so it would be both the last and the fastest if
        // completeness were ignored.
        foreach ((int n, float time, bool complete) in new[] { (1, 75f, true), (2, 70f, true), (3, 71f, true), (4, 0f, false) })
            car.Laps.Add(new LapTrace(1) { Lap = n, LapTime = time, Complete = complete });
        LapTrace last = car.LastComplete()!;
        Assert.Equal(3, last.Lap);
        // Without lap 3 itself, 70 s beats 75 s. Lap 2 is the fastest overall as well, so leaving
        // out the last lap changes nothing here.
        Assert.Equal(2, car.Fastest(except: last)!.Lap);
        Assert.Equal(2, car.Fastest()!.Lap);
    }
}

public class TelemetryFileTests
{
    /// <summary>
    /// A 20 m lap in steps of 5 m has five samples. The value c * 10 + i * 0.5 differs for each
    /// channel and sample, so swapped channels or shifted samples would show when read back.
    /// </summary>
    private static RaceTelemetry Race()
    {
        var t = new RaceTelemetry { Track = "Track1", LapLength = 20f, Step = 5f };
        var car = new CarTrace { Name = "Player", Car = "Falco Hatch", IsPlayer = true };
        var lap = new LapTrace(5) { Lap = 1, Count = 5, LapTime = 2.5f, Complete = true };
        for (int c = 0; c < LapTrace.ChannelCount; c++)
            for (int i = 0; i < 5; i++) lap.Values[c][i] = c * 10 + i * 0.5f;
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
        // Steer is channel 4, so its sample 1 is 4 * 10 + 0.5.
        Assert.Equal(40.5f, lap[Channel.Steer][1]);
    }

    /// <summary>
    /// The rows fail at different stages: the format name, the version, the ranges, the channel
    /// lengths (speed has one value where the others have two) and the JSON itself, cut short or of
    /// the wrong shape.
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
        // A refusal is a null result with the reason in problem, not an exception, even where the
        // JSON cannot be parsed.
        Assert.Null(RaceTelemetry.FromJson(Encoding.UTF8.GetBytes(json), out string? problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_simulated_race_writes_telemetry_the_command_can_draw()
    {
        string dir = Directory.CreateTempSubdirectory("telemetry").FullName;
        try
        {
            string file = Path.Combine(dir, "race.json"), png = Path.Combine(dir, "race.png");
            var stdout = new StringWriter();
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "simulate-race", "--track", "Track1", "--laps", "1", "--telemetry", file], stdout, new StringWriter(), _ => null));
            RaceTelemetry t = RaceTelemetry.Load(file, out string? problem) ?? throw new InvalidOperationException(problem);
            // The file holds the AI cars as well, so the player is found by the flag and not by
            // position.
            CarTrace player = Assert.Single(t.Cars, c => c.IsPlayer);
            Assert.True(player.Laps.Single().Complete);
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", png, "--lap", "1"], new StringWriter(), new StringWriter(), _ => null));
            // The size is a rough sign that something was drawn; the PNG header is checked in the
            // next test.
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
            // The handmade race goes straight to disk, so the drawing is tested without running a
            // simulation.
            File.WriteAllBytes(file, Race().ToJson());
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // Neither --car nor --lap is given, so the command has to pick the player's lap by
            // itself.
            Assert.Equal(0, CommandLine.Run(["--data-dir", dir, "telemetry", file, "--png", png], stdout, stderr, _ => null));
            byte[] head = File.ReadAllBytes(png)[..8];
            // These eight bytes are the signature with which each PNG file begins.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, head);
            Assert.Contains("Player (Falco Hatch), lap 1", stdout.ToString());

            // A fresh writer makes sure that the message comes from the second run.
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
