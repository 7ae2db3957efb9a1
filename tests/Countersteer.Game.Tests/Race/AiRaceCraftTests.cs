using System.Numerics;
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

    /// <summary>
    /// The player's car stands on the front slot of the grid and is never driven: the field, starting behind it, goes
    /// round it (the car right behind it backs off first) instead of shoving it down the road, and every AI car finishes.
    /// </summary>
    [Theory]
    [InlineData("Track1", 1)]
    [InlineData("Track1", 3)]
    [InlineData("Track2", 1)]
    [InlineData("Track2", 3)]
    public void The_field_passes_a_car_standing_on_the_front_slot_without_pushing_it(string track, int seed)
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = track, Seed = seed, EveryCarToTheLine = true, PlayerDrives = true,
        }, out string? error) ?? throw new InvalidOperationException(error);
        CarController player = GameController.PlayerCar!;
        Vector3 front = GameController.Instance!.StartGrid[0].Position;
        foreach (CarController car in GameController.AllCars)
        {
            if (car == player || Vector3.DistanceSquared(car.Transform.Position, front) > 1f) continue;
            (Vector3 p, Quaternion r) = (player.Transform.Position, player.Transform.Rotation);
            player.Transform.SetPositionAndRotation(car.Transform.Position, car.Transform.Rotation);
            car.Transform.SetPositionAndRotation(p, r);
        }
        sim.Host.RunFrames(10); // settled on its springs
        Vector3 parked = player.Transform.Position;

        bool passed = false;
        while (sim.SimulatedTime < sim.TimeBound)
        {
            sim.Host.RunFrame();
            bool allPassed = true, allFinished = true;
            foreach (CarController car in GameController.AllCars)
            {
                if (car == player) continue;
                allPassed &= car.PositioningCar.ProgressDistance > 60f;
                allFinished &= car.PositioningCar.IsFinished;
            }
            if (allPassed && !passed)
            {
                passed = true;
                Vector3 moved = player.Transform.Position - parked;
                Assert.True(new Vector2(moved.X, moved.Z).Length() < 1.5f, $"pushed {moved.Length():0.0} m by the time the field was by, at {sim.SimulatedTime:0} s");
                Assert.True(sim.SimulatedTime < 30f, $"the field took {sim.SimulatedTime:0} s to get by");
            }
            if (allFinished) break;
        }
        Assert.True(passed, "the field never got by");
        foreach (CarController car in GameController.AllCars)
            if (car != player) Assert.True(car.PositioningCar.IsFinished, $"{car.Name} did not finish in {sim.SimulatedTime:0} s");
    }
}
