using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui.Hud;

namespace Countersteer.Game.Tests.Race;

/// <summary>The race settles its results itself: no results screen is needed to pay and store them, and they are paid once.</summary>
public class RaceResultsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a try-out: shown, never paid or stored
    public void A_finished_race_is_settled_without_its_screen_and_paid_once(bool fromMenus)
    {
        RaceSimulation? made = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track1", LapsCount = 1, AIsCount = 1, Seed = 4, FromMenus = fromMenus }, out string? error);
        Assert.True(made is not null, error);
        using RaceSimulation sim = made!;
        // The screen stays shut: only the race settles.
        foreach (Engine.Scenes.Scene scene in sim.Host.World.Scenes.LoadedScenes)
            foreach (Engine.Core.SceneObject root in scene.RootObjects)
                foreach (RaceEndGameStatisticsUI screen in root.GetComponentsInChildren<RaceEndGameStatisticsUI>(includeInactive: true)) screen.Enabled = false;
        Assert.True(sim.RunToEnd());

        RaceResults results = RaceResults.OfRace(sim.Host.World)!;
        var rules = (RaceEntity)GameController.RaceEntity!;
        Assert.Equal(rules.CarsStatistics.OrderBy(s => s.TotalRaceTime), results.Order);
        Assert.Equal(results.Order.IndexOf(rules.PlayerStatistics!) + 1, results.Facts.Place);
        int placeMoney = RaceRewards.Race(results.Order.Count, results.Facts.Place - 1, sim.Track.MoneyForFirstPlace);
        Assert.Equal(placeMoney, results.Outcome.PlaceMoney);
        Assert.Equal((fromMenus, fromMenus), (results.Counts, results.Stored));
        Assert.Equal(fromMenus ? placeMoney : 0, results.Paid);
        Assert.Equal(results.Paid, PlayerProfile.Money);
        Assert.Equal(fromMenus ? rules.PlayerStatistics!.BestLapTime : 0f, PlayerProfile.GetBestLapForTrack(sim.Track));

        // Settled again (a second screen, a second call): nothing more is paid or stored.
        RaceResults again = RaceResults.OfRace(sim.Host.World)!;
        Assert.False(again.Stored);
        Assert.Equal(0, again.Paid);
        Assert.Equal(results.Paid, PlayerProfile.Money);
    }
}
