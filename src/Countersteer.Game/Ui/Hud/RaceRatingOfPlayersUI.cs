/*
 * Feeds the race's car statistics to the base class, which creates, orders and slides the rows;
 * only the start condition and row contents are decided here.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>The race session's live ranking: name and position per car.</summary>
public sealed class RaceRatingOfPlayersUI : RatingOfPlayersUI<RaceRatingPlayerUI, CarStatistic>
{
    protected override List<CarStatistic>? Ranking => (GameController.RaceEntity as RaceEntity)?.CarsStatistics;

    protected override void Start()
    {
        if (Ranking is null || Ranking.Count < 2)
        {
            SceneObject.SetActive(false);
            return;
        }
        // The template row is hidden first; UpdatePlayersList activates each copy made from it.
        PlayerUIRef?.SetActive(false);
        SubscribeAndFill();
    }

    protected override void Fill(RaceRatingPlayerUI row, CarStatistic stat, int rank) => row.UpdateData(stat.PlayerName, rank, string.Empty);
}
