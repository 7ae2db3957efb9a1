/*
 * Checks lap timing, the time credited to a car that is made to finish early, and what the static
 * session reads return once the scene is gone. Speeds are set through the step length of
 * DriveAlong, as every frame lasts 0.02 s, so the expected times follow from counting steps.
 */
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Race;

public class RaceRulesTests
{
    [Fact]
    public void The_first_lap_becomes_the_best_a_slower_one_does_not_replace_it_and_a_faster_one_does()
    {
        using var f = new RaceFixture(laps: 3);
        f.StartRaceNow();
        CarController player = GameController.PlayerCar!;
        var race = (RaceEntity)GameController.RaceEntity!;
        CarStatistic s = race.PlayerStatistics!;
        var laps = new List<float>();
        // Records the best time as it stands when each lap is raised, so it must already include
        // the lap just ended.
        player.PositioningCar.OnFinishLapAction += _ => laps.Add(s.BestLapTime);

        // Each lap ends on the first step past the line; the circuit's closing hop is jumped at the line itself.
        float d = f.DriveAlong(player.SceneObject, 0f, RaceFixture.LapLength);            // 50 m/s
        d = f.DriveAlong(player.SceneObject, d, RaceFixture.LapLength, step: 0.5f);       // 25 m/s
        f.DriveAlong(player.SceneObject, d, RaceFixture.LapLength + 2f, step: 2f);        // 100 m/s
        Assert.Equal(3, laps.Count);
        // 300 steps of 0.02 s make 6 s. The second lap takes 600 steps or 12 s and leaves the best
        // alone; the third takes 150 steps or 3 s and replaces it.
        Assert.InRange(laps[0], 5.9f, 6.1f);
        Assert.Equal(laps[0], laps[1]);
        Assert.InRange(laps[2], 2.9f, 3.1f);
        Assert.True(s.IsFinished);
    }

    [Fact]
    public void A_car_made_to_finish_at_half_distance_is_credited_with_its_time_at_that_pace_for_the_rest()
    {
        using var f = new RaceFixture(laps: 1, ais: 1);
        f.StartRaceNow();
        float start = f.Host.World.Time.Time;
        CarController player = GameController.PlayerCar!;
        CarController other = GameController.AllCars.First(c => c != player);
        f.DriveAlong(other.SceneObject, 0f, RaceFixture.LapLength / 2f);
        float progress = other.PositioningCar.ProgressDistance;
        f.DriveAlong(player.SceneObject, 0f, RaceFixture.LapLength + 2f, step: 2f);
        float elapsed = f.Host.World.Time.Time - start;
        CarStatistic s = ((RaceEntity)GameController.RaceEntity!).CarsStatistics.First(c => c.Car == other);
        Assert.True(s.IsFinished);
        // At half distance the factor is 2 - 0.5 = 1.5, so about 6 s elapsed is credited as about
        // 9 s.
        Assert.Equal(elapsed * (2f - progress / RaceFixture.LapLength), s.TotalRaceTime, 1);
    }

    [Fact]
    public void Without_a_live_controller_the_session_reads_say_so()
    {
        using var f = new RaceFixture();
        f.StartRaceNow();
        Assert.True(GameController.InGameScene);
        Assert.True(GameController.RaceIsStarted);
        f.Host.World.Scenes.Register("Empty", _ => { });
        // Replacing the scene takes the controller away while the host lives on, so the static
        // reads have to cope without one.
        f.Host.World.Scenes.LoadScene("Empty");
        f.Host.RunFrame();
        Assert.False(GameController.InGameScene);
        Assert.False(GameController.RaceIsStarted);
        Assert.True(GameController.PlayerCar == null);
    }
}
