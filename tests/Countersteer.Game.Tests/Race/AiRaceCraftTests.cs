using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Race;

/// <summary>Whole races of AI drivers: what they do with each other and with the drift rules.</summary>
public class AiRaceCraftTests
{
    /// <summary>
    /// A drift session on the drift track, every car to the line: every AI driver (the one on the player's car too)
    /// slides through the bends enough to score, finishes without being put back on the track, and in a race time
    /// close to what the AI took driving on grip (about 117 s for the two laps).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void On_the_drift_track_every_AI_driver_scores_and_finishes(int seed)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track3", Seed = seed, EveryCarToTheLine = true,
        }, out string? error) ?? throw new InvalidOperationException(error);
        Assert.True(sim.RunToEnd(), $"not every car finished in {sim.SimulatedTime:0} s");

        foreach (CarStatisticsDriftRegime s in ((DriftRaceEntity)GameController.RaceEntity!).DriftStatistics)
        {
            Assert.False(sim.WasEstimated(s.PositioningCar), $"{s.PlayerName} was given an estimate");
            // Grip driving scored 0-300 points a race; a few held slides score thousands.
            Assert.True(s.TotalScore > 2000f, $"{s.PlayerName} ({s.Car.Name}) scored {s.TotalScore:0}");
            Assert.InRange(s.TotalRaceTime, 90f, 140f);
            Assert.Equal(0f, s.Car.LastResetTime);
        }
    }
}
