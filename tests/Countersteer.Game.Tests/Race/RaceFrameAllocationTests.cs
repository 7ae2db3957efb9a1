using Countersteer.Game.Tools;
using Countersteer.Game.Race;

namespace Countersteer.Game.Tests.Race;

/// <summary>A racing frame allocates nothing on its thread, also while other races (other physics worlds) run on other threads.</summary>
public class RaceFrameAllocationTests
{
    private static RaceSimulation Race(int seed, string track = "Track1") => RaceSimulation.Create(new RaceSimulationOptions
    {
        Track = track,
        AIsCount = track == "Track1" ? 4 : 3,
        LapsCount = 3,
        Seed = seed,
        EveryCarToTheLine = true,
    }, out string? error) ?? throw new InvalidOperationException(error);

    [Theory]
    // races on other threads; frames at 60 Hz with the poses presented between steps (else one step a frame)
    [InlineData(0, false, "Track1")]
    [InlineData(3, false, "Track1")]
    [InlineData(0, true, "Track1")]
    // a drift race: its HUD and live ranking rewrite scores and trade names on every banked drift
    [InlineData(0, true, "Track3")]
    public void Steady_race_frames_allocate_nothing(int racesBeside, bool presentedAt60, string track)
    {
        using RaceSimulation sim = Race(1, track);
        // The same stretch of the race in either frame rate: 6 frames at 60 Hz for every 5 steps.
        float framesPerStep = 1f;
        if (presentedAt60)
        {
            sim.Host.FrameTime = 1f / 60f;
            sim.Host.World.InterpolatePhysics = true;
            framesPerStep = 1.2f;
        }
        // Off the grid and through the first bends: the first skids, contacts and pile-ups have been met.
        sim.Host.RunFrames((int)(1500 * framesPerStep));

        using var stop = new CancellationTokenSource();
        var beside = new Thread[racesBeside];
        for (int i = 0; i < racesBeside; i++)
        {
            int seed = 11 + i;
            beside[i] = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using RaceSimulation other = Race(seed++);
                    for (int f = 0; f < 3000 && !stop.IsCancellationRequested; f++) other.Host.RunFrame();
                }
            }) { IsBackground = true };
            beside[i].Start();
        }

        try
        {
            // A car crossing the line has its lap time and labels made, once per lap: those frames (and the next
            // two, where the labels are laid out) are left out, wherever the race puts them.
            long allocated = 0;
            int counted = 0, sinceLap = int.MaxValue;
            int frames = (int)(800 * framesPerStep);
            for (int f = 0; f < frames; f++)
            {
                int laps = LapsDone(sim);
                long before = GC.GetAllocatedBytesForCurrentThread();
                sim.Host.RunFrame();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                sinceLap = LapsDone(sim) != laps ? 0 : sinceLap == int.MaxValue ? sinceLap : sinceLap + 1;
                if (sinceLap <= 2) continue;
                allocated += used;
                counted++;
            }
            Assert.Equal(0, allocated);
            Assert.True(counted > frames - 100, $"only {counted} of {frames} frames without a lap line");
        }
        finally
        {
            stop.Cancel();
            foreach (Thread t in beside) t.Join();
        }
    }

    private static int LapsDone(RaceSimulation sim)
    {
        int laps = 0;
        foreach (Countersteer.Game.Vehicle.CarController car in Countersteer.Game.Race.GameController.AllCars) laps += car.PositioningCar.CurrentLap;
        return laps;
    }
}
