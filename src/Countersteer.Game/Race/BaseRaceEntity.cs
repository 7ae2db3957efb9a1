using Countersteer.Game.Balance;
using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>The rule object of a session: builds one statistic per car and keeps the ranking.</summary>
public class BaseRaceEntity
{
    protected GameController Controller { get; }

    private readonly List<string> BotNames = new();

    public BaseRaceEntity(GameController controller) => Controller = controller;

    public CarController? PlayerCar => Controller.Player;

    public List<CarController> AllCars => Controller.Cars;

    public virtual void CheckRatingOfPlayers() { }

    /// <summary>
    /// The name of an opponent's car: a cup's driver keeps the cup's name; the session's draw is made all the
    /// same, so a cup's race takes the chances a single race of the same seed does.
    /// </summary>
    protected string NameFor(CarController car)
    {
        string drawn = GetNameForBot();
        return Controller.FixedNameOf(car) ?? drawn;
    }

    /// <summary>An opponent's name, unique within the session: drawn from the pool, never from its first slot, and refilled when empty.</summary>
    public string GetNameForBot()
    {
        if (BotNames.Count == 0) BotNames.AddRange(B.GameSettings.BotNames);
        string? name = BotNames.RandomChoice(WorldRandom.Of(Controller.World));
        if (name is null) return WorldLoading.BotName;
        BotNames.Remove(name);
        return name;
    }
}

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

/// <summary>Drift rules: cars ranked by drift score.</summary>
public sealed class DriftRaceEntity : BaseRaceEntity
{
    public CarStatisticsDriftRegime? PlayerDriftStatistics { get; private set; }

    /// <summary>One per car; once the order first breaks, ordered by total score (leader first).</summary>
    public List<CarStatisticsDriftRegime> DriftStatistics { get; } = new();

    public DriftRaceEntity(GameController controller) : base(controller)
    {
        foreach (CarController car in AllCars)
        {
            CarStatisticsDriftRegime statistic;
            if (car == PlayerCar)
            {
                statistic = new CarStatisticsDriftRegime(car, WorldLoading.PlayerName, true);
                PlayerDriftStatistics = statistic;
            }
            else
            {
                statistic = new CarStatisticsDriftRegime(car, NameFor(car), true);
            }
            DriftStatistics.Add(statistic);
            statistic.TotalScoreChanged += CheckRatingOfPlayers;
        }
    }

    // Made with the session: a lambda is made where it is first run, and the first drift that reordered the ranking
    // mid-race allocated it.
    private readonly Func<CarStatisticsDriftRegime, float> _byScore = static s => s.TotalScore;

    /// <summary>Re-sorts when the order broke and tells the rankings either way.</summary>
    public override void CheckRatingOfPlayers()
    {
        List<CarStatisticsDriftRegime> list = DriftStatistics;
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i].TotalScore > list[i - 1].TotalScore)
            {
                RaceEntity.StableSortDescending(list, _byScore);
                break;
            }
        }
        Controller.RaiseRatingChanged();
    }
}
