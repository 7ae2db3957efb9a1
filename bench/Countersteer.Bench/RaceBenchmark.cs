using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;

namespace Countersteer.Bench;

/// <summary>
/// A headless race on the Harbour Loop: 8 cars (the player's included) with AI drivers, 3 laps,
/// everything a session runs each physics step (physics, cars, AI, progress, statistics,
/// ranking). Target: at least 100 times faster than real time on one core, i.e. one 0.02 s step
/// in under 0.2 ms, and nothing allocated per step once warmed up.
/// </summary>
public static class RaceBenchmarkSetup
{
    public static RaceSimulation Create()
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track1",
            AIsCount = 7,
            LapsCount = 3,
            Seed = 1,
            EveryCarToTheLine = true,
            RepeatCarsForOpponents = true,
        }, out string? error);
        return sim ?? throw new InvalidOperationException(error);
    }
}

/// <summary>One physics step (one frame) in the middle of the race; Allocated must read 0 B.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaceStepBenchmark
{
    private RaceSimulation _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = RaceBenchmarkSetup.Create();
        _sim.Host.RunFrames(1500); // off the grid, into the first corners, every list grown
    }

    [GlobalCleanup]
    public void Cleanup() => _sim.Dispose();

    /// <summary>The AI keeps driving after the finish, so the step stays a racing step however long it runs.</summary>
    [Benchmark]
    public void RaceStep() => _sim.Host.RunFrame();
}

/// <summary>The whole race, start to the last car over the line; the speed-up is the race's simulated time over the mean.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class RaceBenchmark
{
    [Benchmark]
    public float WholeRace()
    {
        using RaceSimulation sim = RaceBenchmarkSetup.Create();
        if (!sim.RunToEnd()) throw new InvalidOperationException($"the race did not finish within {sim.TimeBound:0} s");
        Console.WriteLine($"// simulated race time: {sim.SimulatedTime:0.0} s");
        return sim.SimulatedTime;
    }
}
