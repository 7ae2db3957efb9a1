/*
 * Checks how a PositioningCar turns a position into progress along the circuit, and how laps, the
 * finish, the ranking and the wrong-way flag follow from that progress. The tests place objects by
 * hand and run the headless host a frame at a time, so each new position takes effect only once a
 * frame has run. Most use RaceFixture, whose scene load fills the static GameController that they
 * read, so the fixture has to exist first. The last one builds its own scene, because it needs a
 * positioning system with no circuit.
 */
using System.Numerics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Race;

public class PositioningTests
{
    [Fact]
    public void A_car_behind_the_first_waypoint_keeps_progress_zero_and_is_never_wrong_way()
    {
        using var f = new RaceFixture();
        PositioningCar pc = f.Marker(new Vector3(0, 0, -30));
        for (int i = 0; i < 20; i++)
        {
            // Runs from z = -30 to z = -49, so the distance to the first waypoint at z = 0 grows
            // on every frame.
            pc.Transform.Position = new Vector3(0, 0, -30 - i); // even reversing away from it
            f.Host.RunFrame();
        }
        Assert.Equal(0f, pc.ProgressDistance);
        Assert.False(pc.IsWrongDirection);
    }

    [Fact]
    public void Driving_backwards_pulls_progress_back_by_half_the_distance_and_driving_on_clears_wrong_way()
    {
        using var f = new RaceFixture();
        PositioningCar pc = f.Marker(new Vector3(0, 0, -1));
        // One-metre steps leave the progress point level with the car or just ahead of it, hence
        // the 50 to 51 m allowed below.
        for (int z = 0; z <= 50; z++)
        {
            pc.Transform.Position = new Vector3(0, 0, z);
            f.Host.RunFrame();
        }
        float ahead = pc.ProgressDistance;
        Assert.InRange(ahead, 50f, 51f);
        Assert.False(pc.IsWrongDirection);

        float z2 = 50f;
        // The lower limit on z2 ends the loop if the flag is never raised, so the test then fails
        // on the assertion and does not hang.
        while (!pc.IsWrongDirection && z2 > 0f)
        {
            z2 -= 0.5f;
            pc.Transform.Position = new Vector3(0, 0, z2);
            f.Host.RunFrame();
        }
        Assert.True(pc.IsWrongDirection);
        // The point was under 0.5 m ahead; the car had to get more than 10 m further from it.
        float gap = ahead - z2;
        Assert.InRange(gap, 10f, 11.1f);
        // With ahead at 50.4, for example, the flag comes at z2 = 40.0: the gap is 10.4 and
        // progress drops by 5.2 to 45.2, while the last correct distance stays 50.4.
        Assert.Equal(ahead - 0.5f * gap, pc.ProgressDistance, 2);
        Assert.False(pc.LastPointIsCorrect);
        Assert.Equal(ahead, pc.LastCorrectProgressDistance);

        // Driving forward again past the pulled-back point clears the flag and progress moves on from there.
        float point = pc.ProgressDistance;
        // Goes on to about a metre past the pulled-back point, since progress can only grow again
        // once the car has passed it.
        for (float z = z2; z <= point + 1f; z += 0.5f)
        {
            pc.Transform.Position = new Vector3(0, 0, z);
            f.Host.RunFrame();
        }
        Assert.True(pc.ProgressDistance > point);
        Assert.False(pc.IsWrongDirection);
    }

    [Fact]
    public void Two_laps_raise_lap_one_then_lap_two_and_the_finish_and_the_lap_stays_two()
    {
        using var f = new RaceFixture(laps: 2);
        PositioningCar pc = f.Marker(new Vector3(0, 0, -1));
        var events = new List<string>();
        // The distance is read inside the handler, so each entry records where progress stood when
        // the lap was raised.
        pc.OnFinishLapAction += lap => events.Add($"lap {lap} at {pc.ProgressDistance:0}");
        pc.OnFinishRaceAction += () => events.Add("finish");
        // The 20 m beyond the second lap would bring out any extra lap or finish event, which the
        // count of three rules out.
        f.DriveAlong(pc.SceneObject, 0f, 2 * RaceFixture.LapLength + 20f);
        Assert.Equal(3, events.Count);
        // The prefix accepts 300 to 309, because progress has already gone a little past the line
        // when the event is raised.
        Assert.StartsWith("lap 1 at 30", events[0]);
        Assert.StartsWith("lap 2 at 60", events[1]);
        Assert.Equal("finish", events[2]);
        Assert.Equal(2, pc.CurrentLap);
        Assert.True(pc.IsFinished);
    }

    [Fact]
    public void When_the_players_car_finishes_every_other_car_is_estimated_then_finished_and_the_game_ends()
    {
        using var f = new RaceFixture(laps: 1);
        f.StartRaceNow();
        CarController player = GameController.PlayerCar!;
        var log = new List<string>();
        foreach (CarController car in GameController.AllCars)
        {
            if (car == player) continue;
            string n = car.Name;
            car.PositioningCar.OnForceFinishRaceAction += () => log.Add(n + " forced");
            car.PositioningCar.OnFinishRaceAction += () => log.Add(n + " finished");
        }
        // Lets race time build up while the other cars stand still, so that their estimated times
        // are clearly above zero.
        f.Host.RunSeconds(10f);
        f.DriveAlong(player.SceneObject, 0f, RaceFixture.LapLength + 5f);
        Assert.True(GameController.RaceIsEnded);
        // Three opponents with two entries each. The loop below needs each car's forced entry to
        // be followed directly by its own finished entry.
        Assert.Equal(6, log.Count);
        for (int i = 0; i < 6; i += 2)
        {
            Assert.EndsWith(" forced", log[i]);
            Assert.Equal(log[i].Replace(" forced", " finished"), log[i + 1]);
        }
        var race = (RaceEntity)GameController.RaceEntity!;
        // About 16 s are on the clock here, 10 s of waiting and 6.1 s of driving, so a doubled
        // time is near 32 s and the bound below works out near 29 s.
        foreach (CarStatistic s in race.CarsStatistics)
        {
            Assert.True(s.IsFinished);
            // The others covered nothing: their time so far is doubled; the player's is the real one.
            if (s.Car != player) Assert.True(s.TotalRaceTime > 2f * (f.Host.World.Time.Time - 1f) - 1f, $"{s.PlayerName} {s.TotalRaceTime}");
        }
    }

    [Fact]
    public void The_ranking_re_sorts_only_when_the_order_breaks_and_keeps_ties_in_place()
    {
        using var f = new RaceFixture();
        var race = (RaceEntity)GameController.RaceEntity!;
        int changes = 0;
        f.Controller.RatingOfPlayersChanged += () => changes++;
        // A copy, so that sorting the race's own list cannot change the order compared against.
        List<CarStatistic> before = race.CarsStatistics.ToList();
        f.Host.RunFrames(5);
        Assert.Equal(0, changes); // all at 0: equal progress is not a broken order
        Assert.Equal(before, race.CarsStatistics);

        CarStatistic third = before[2];
        third.Car.Transform.Position = new Vector3(0, 0.05f, 5f);
        f.Host.RunFrames(2);
        Assert.Equal(1, changes);
        // Only the moved car changes its place relative to the others; the three still at zero
        // keep their earlier order.
        Assert.Equal([before[2], before[0], before[1], before[3]], race.CarsStatistics);
        // Positions count from zero, so the leader is 0.
        Assert.Equal(0, PositioningSystem.GetCarPos(third.Car));
    }

    [Fact]
    public void Without_a_circuit_the_session_is_refused_and_progress_stands_still_without_failing()
    {
        using var host = new Engine.Hosting.HeadlessHost(0.02f);
        // Everything the session asks for before the circuit is present, and
        // m_PositioningAndAiPath is left unset.
        host.World.Scenes.Register("NoCircuit", _ =>
        {
            var manager = new Engine.Core.SceneObject("GameManager").AddComponent<Countersteer.Game.Level.GameManager>();
            manager.levels.Add(new Engine.Core.SceneObject("Level").AddComponent<Countersteer.Game.Level.LevelProperties>());
            GameController controller = new Engine.Core.SceneObject("GameController").AddComponent<GameController>();
            controller.m_PositioningSystem = new Engine.Core.SceneObject("PositioningSystem").AddComponent<PositioningSystem>();
            Engine.Core.SceneObject.Create("Marker", new Vector3(0, 0, 5)).AddComponent<PositioningCar>();
        });
        host.World.Scenes.LoadScene("NoCircuit");
        host.RunFrames(10);
        List<string> errors = host.LogCapture.Messages(Engine.Diagnostics.LogLevel.Error).ToList();
        // Compares the whole list, so a second error from the marker or the controller during the
        // ten frames would fail the test too.
        Assert.Equal(["GameController: no race session, the positioning system has no circuit"], errors);
    }
}
