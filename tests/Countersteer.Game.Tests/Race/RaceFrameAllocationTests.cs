using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Race;

/// <summary>A racing frame allocates nothing on its thread, also while other races (other physics worlds) run on other threads.</summary>
public class RaceFrameAllocationTests
{
    private static RaceSimulation Race(int seed) => RaceSimulation.Create(new RaceSimulationOptions
    {
        Track = "Track1",
        AIsCount = 4,
        LapsCount = 3,
        Seed = seed,
        EveryCarToTheLine = true,
    }, out string? error) ?? throw new InvalidOperationException(error);

    [Theory]
    // races on other threads; frames at 60 Hz with the poses presented between steps (else one step a frame)
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void Steady_five_car_race_frames_allocate_nothing(int racesBeside, bool presentedAt60)
    {
        using RaceSimulation sim = Race(1);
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
            // Frames 1500-2300 of this seed hold no lap line or finish (their times and labels are made once per lap).
            long before = GC.GetAllocatedBytesForCurrentThread();
            sim.Host.RunFrames((int)(800 * framesPerStep));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            stop.Cancel();
            foreach (Thread t in beside) t.Join();
        }
    }
}
