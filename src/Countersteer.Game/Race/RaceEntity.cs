using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>Race rules: laps, cars ranked by distance covered.</summary>
public sealed class RaceEntity : BaseRaceEntity
{
    public CarStatistic? PlayerStatistics { get; private set; }

    /// <summary>One per car; once the order first breaks, ordered by ranking (leader first).</summary>
    public List<CarStatistic> CarsStatistics { get; } = new();

    public RaceEntity(GameController controller) : base(controller)
    {
        foreach (CarController car in AllCars)
        {
            CarStatistic statistic;
            if (car == PlayerCar)
            {
                statistic = new CarStatistic(car, WorldLoading.PlayerName, true);
                PlayerStatistics = statistic;
            }
            else
            {
                statistic = new CarStatistic(car, NameFor(car), true);
            }
            CarsStatistics.Add(statistic);
        }
        controller.PhysicsStepAction += CheckRatingOfPlayers;
    }

    // Made with the session, as the drift ranking's key is.
    private readonly Func<CarStatistic, float> _byProgress = static s => s.PositioningCar.ProgressDistance;

    /// <summary>Runs every physics step, so it scans for a broken pair first and sorts only then.</summary>
    public override void CheckRatingOfPlayers()
    {
        List<CarStatistic> list = CarsStatistics;
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i].PositioningCar.ProgressDistance > list[i - 1].PositioningCar.ProgressDistance)
            {
                StableSortDescending(list, _byProgress);
                Controller.RaiseRatingChanged();
                return;
            }
        }
    }

    /// <summary>Insertion sort: stable (ties keep their order) and in place, so the step allocates nothing.</summary>
    internal static void StableSortDescending<T>(List<T> list, Func<T, float> key)
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            float k = key(item);
            int j = i - 1;
            while (j >= 0 && key(list[j]) < k)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
