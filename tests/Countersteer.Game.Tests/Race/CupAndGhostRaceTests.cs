/*
 * Races cups and a ghost race from setup to the results screen and checks what is paid, recorded
 * and kept. Race builds a simulation whose setup callback fills RaceSetup or WorldLoading before
 * the start, and Results drives it to the end and waits for the results screen to finish. The
 * store is the one thing handed from one race to the next, so a cup goes on only if its run was
 * saved there. Each simulation is disposed before the next is made.
 */
using Countersteer.Engine.Storage;
using Countersteer.Engine.Ui;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Ui;
using Countersteer.Game.Ui.Hud;
using Countersteer.Game.Ui.Menus;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A cup and a race against the ghost, raced headless through their results screens over one store, each race in a
/// world of its own: as if the game had been closed between the races.
/// </summary>
public sealed class CupAndGhostRaceTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so each begins with an
    /// empty store, which then lasts through the races of that case.
    /// </summary>
    private readonly MemoryStoredSettings _store = new();

    private RaceSimulation Race(string track, Action setUp, int seed, int laps = 1)
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = track, LapsCount = laps, Seed = seed, FromMenus = true, Store = _store, BeforeStart = setUp,
        }, out string? error);
        // Create reports a failure by returning null with a reason, which becomes the message
        // here. The caller owns the simulation and must dispose it.
        Assert.True(sim is not null, error);
        return sim!;
    }

    private static EndGameStatisticsUI Results(RaceSimulation sim)
    {
        Assert.True(sim.RunToEnd());
        // Single makes the test fail if no results screen, or more than one, is enabled.
        EndGameStatisticsUI results = sim.Host.World.FindObjectsOfType<EndGameStatisticsUI>().Single(r => r.Enabled);
        // The pay, the badges and the standings are read after this wait, once the screen's
        // routine has run through; the wait is bounded so that a stuck routine fails the test.
        Assert.True(sim.Host.RunUntil(() => results.ResultsRoutineDone, 1500));
        return results;
    }

    private static CupPreset Cup(string name) => B.GameSettings.Cups.First(c => c.Name == name);

    [Theory]
    [InlineData("HarbourCup")]
    [InlineData("DriftCup")]
    public void A_cup_runs_its_races_with_the_same_rivals_keeps_the_standings_between_them_and_pays_by_the_final_place(string name)
    {
        CupPreset cup = Cup(name);
        List<string>? rivals = null;
        int paid = 0;
        for (int round = 0; round < cup.Tracks.Count; round++)
        {
            // The setup callback captures this copy, which stays fixed for the pass, and not the
            // loop variable, which goes on changing.
            int r = round;
            using RaceSimulation sim = Race(cup.Tracks[round].Name, () =>
            {
                CarPreset car = cup.Tracks[0].RegimeSettings.AvailableCars[0];
                // Only the first round starts a cup, with a fixed seed for its drivers. Later
                // rounds must find the run in the store, and the check below sees that it holds as
                // many races as have been run.
                CupRun run = r == 0 ? CupLedger.Start(cup, PlayUI.Drivers(cup, car, new Random(7))) : CupRun.Load()!;
                Assert.Equal(r, run.RacesRun);
                RaceSetup.Current.Event = RaceEvent.CupRound;
                RaceSetup.Current.Cup = run;
            }, seed: 11 + round);
            Assert.Equal(cup.Opponents + 1, GameController.AllCars.Count);
            EndGameStatisticsUI results = Results(sim);
            CupRoundResult standings = results.CupRound!;
            Assert.Equal(round, standings.Round);

            // The same names in every race: the cup's, not the session's draw.
            List<string> names = NamesOf(sim).Where(n => n != RaceSimulation.PlayerNickName).OrderBy(n => n).ToList();
            // The first round sets the names that later rounds are compared with. They are sorted
            // because the order of the cars may differ from race to race.
            rivals ??= names;
            Assert.Equal(rivals, names);
            // The player is the first driver of the run and is skipped, as the names above leave
            // the player out too.
            Assert.Equal(standings.Run.Drivers.Skip(1).Select(d => d.Name).OrderBy(n => n), names);

            // Points: a race of n drivers hands out the top n places' points.
            Assert.Equal(CupStandings.PointsByPlace.Take(cup.Opponents + 1).Sum() * (round + 1), standings.Standings.AllPoints.Sum());
            // A cup race goes on to the standings, never back to its start; the race itself pays nothing.
            Assert.False(results.RestartGameButton!.SceneObject.ActiveSelf);
            Assert.True(results.StandingsButton!.SceneObject.ActiveSelf);
            results.StandingsButton.OnClick!.Invoke();
            CupStandingsUI card = results.Standings!;
            Assert.True(card.SceneObject.ActiveSelf);
            Assert.Equal(cup.Opponents + 1, card.Rows.Count(row => row.Root.ActiveSelf));

            if (standings.Final)
            {
                // After the last race the run is gone from the store, so a finished cup cannot be
                // continued. What remains is the prize and the best place.
                Assert.Null(CupRun.Load());
                int place = standings.PlayerPlace;
                Assert.Equal(cup.PrizeFor(place), results.PaidReward);
                Assert.Equal(place, ProgressRecords.GetCupBest(cup));
                card.Next();
                Assert.True(card.PodiumCard!.ActiveSelf);
                Assert.Equal("+$" + cup.PrizeFor(place), card.PrizeText!.Value);
                // The event falls back to a single race, so that the next one started is not taken
                // for another round of this cup.
                Assert.Equal(RaceEvent.Single, WorldLoading.Event);
            }
            else
            {
                Assert.Equal(0, results.PaidReward);
                Assert.Equal(round + 1, CupRun.Load()!.RacesRun);
                Assert.Equal(CupStandingsUI.NextRaceCaption, UiKit.Caption(card.NextButton!)!.Value);
            }
            paid += results.PaidReward;
        }
        // The rounds before the last added 0, so the money in the store must equal the prize
        // alone; a race that quietly paid for its place would show up here.
        Assert.Equal(paid, _store.GetInt(C.Money));
    }

    /// <summary>
    /// Ordinary and drift races keep their statistics in different lists, and the cups raced here
    /// may use either kind. Without a known race entity the result is empty, which the comparison
    /// of names would then report.
    /// </summary>
    private static IEnumerable<string> NamesOf(RaceSimulation sim) => GameController.RaceEntity switch
    {
        RaceEntity r => r.CarsStatistics.Select(s => s.PlayerName),
        DriftRaceEntity d => d.DriftStatistics.Select(s => s.PlayerName),
        _ => [],
    };

    /// <summary>
    /// Both answers run the same way up to the question: one race is finished so that a run is
    /// stored, then a second is started from it and left through the menu.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_cup_midway_asks_first_and_leaving_keeps_nothing_of_it(bool leave)
    {
        CupPreset cup = Cup("HarbourCup");
        using (RaceSimulation first = Race("Track1", () =>
        {
            RaceSetup.Current.Event = RaceEvent.CupRound;
            RaceSetup.Current.Cup = CupLedger.Start(cup, PlayUI.Drivers(cup, cup.Tracks[0].RegimeSettings.AvailableCars[0], new Random(1)));
        }, seed: 3))
            Results(first);
        // The first simulation is already disposed here, so the run has outlived its world.
        Assert.True(_store.HasKey(C.CupRun));

        using RaceSimulation second = Race("Track2", () =>
        {
            RaceSetup.Current.Event = RaceEvent.CupRound;
            RaceSetup.Current.Cup = CupRun.Load();
        }, seed: 4);
        second.Host.RunFrames(20);
        InGameMenu menu = second.Host.World.FindObjectOfType<InGameMenu>()!;
        menu.Exit();
        MessageBox box = second.Host.World.FindObjectOfType<MessageBox>()!;
        Assert.Equal(CupStandingsUI.LeaveQuestion, box.MessageText!.Value);
        Assert.NotNull(CupRun.Load()); // nothing given up by asking
        if (leave) box.OnApply();
        else box.OnCancel();
        second.Host.RunFrames(2);
        // Leaving removes the stored run and returns the event to a single race; cancelling keeps
        // both as they were. Neither records a best place, since the cup was not raced to its end.
        Assert.Equal(!leave, CupRun.Load() is not null);
        Assert.Equal(leave ? RaceEvent.Single : RaceEvent.CupRound, WorldLoading.Event);
        Assert.Equal(0, ProgressRecords.GetCupBest(cup));
    }

    [Fact]
    public void Racing_the_ghost_is_a_race_alone_that_keeps_its_times_and_pays_and_places_nowhere()
    {
        using RaceSimulation sim = Race("Track1", () => WorldLoading.Event = RaceEvent.Ghost, seed: 2);
        // The ghost is not among the cars, so the player is the only driver and reaches the line
        // first without having beaten anyone.
        Assert.Single(GameController.AllCars);
        var results = (RaceEndGameStatisticsUI)Results(sim);
        CarStatistic player = ((RaceEntity)GameController.RaceEntity!).PlayerStatistics!;
        Assert.Equal(0, results.PaidReward);
        Assert.Equal(0, _store.GetInt(C.Money));
        Assert.Equal(player.BestLapTime, PlayerProfile.GetBestLapForTrack(sim.Track));
        // A place of 0 means none is recorded. Being first with no rivals must neither set a place
        // nor complete the track, though the lap time above is kept.
        Assert.Equal(0, PlayerProfile.GetBestPlaceForTrack(sim.Track));
        Assert.False(PlayerProfile.TrackIsComplited(sim.Track));
        // A first lap record: marked as one.
        Assert.True(results.LapRecordBadge!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(results.RaceRecordBadge!.Transform.Parent!.SceneObject.ActiveSelf); // one lap of a three-lap track
    }
}
