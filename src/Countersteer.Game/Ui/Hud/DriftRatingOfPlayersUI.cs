using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Countersteer.Game.Race;
using Countersteer.Game.Util;

namespace Countersteer.Game.Ui.Hud;

/// <summary>The drift session's live ranking: "rank:name" and the total score per car.</summary>
public sealed class DriftRatingOfPlayersUI : RatingOfPlayersUI<DriftRatingPlayerUI, CarStatisticsDriftRegime>
{
    public const string NotDriftError = "The RaceEntity is not DriftRaceEntity";

    public DriftRaceEntity? DriftRaceEntity;

    protected override List<CarStatisticsDriftRegime>? Ranking => DriftRaceEntity?.DriftStatistics;

    protected override void Start()
    {
        DriftRaceEntity = GameController.RaceEntity as DriftRaceEntity;
        if (DriftRaceEntity is null)
        {
            World.Log.Error(NotDriftError);
            Destroy(this);
            return;
        }
        if (SubscribeAndFill()) PlayerUIRef?.SetActive(false);
    }

    // Rows trade names whenever a banked drift changes the order: every pairing a row can show is made here.
    protected override void RowsLearnCars(DriftRatingPlayerUI row, List<CarStatisticsDriftRegime> ranking) => row.LearnNames(ranking, ranking.Count);

    protected override void Fill(DriftRatingPlayerUI row, CarStatisticsDriftRegime stat, int rank) =>
        row.UpdateData(rank, stat.PlayerName, DriftPanelUI.RoundScore(stat.TotalScore));
}
