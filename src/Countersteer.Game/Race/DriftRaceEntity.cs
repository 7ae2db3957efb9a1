using Countersteer.Game.Util;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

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
