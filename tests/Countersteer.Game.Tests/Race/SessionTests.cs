/*
 * Builds race sessions in a headless world and checks who is spawned, where, under which driver
 * and when the race starts. Most tests let RaceFixture set the session up, then read the outcome
 * from the static members of GameController and WorldLoading, so that state is shared and each
 * test disposes its fixture, host or simulation at its end. Refused setups are checked through the
 * captured error log and the absence of a RaceEntity. The last test drives a whole race frame by
 * frame through RaceSimulation.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

public class SessionTests
{
    [Fact]
    public void Set_up_spawns_player_and_opponents_shuffles_them_and_puts_each_on_the_position_of_its_index()
    {
        using var f = new RaceFixture(positions: 4, ais: 3, seed: 11);
        List<CarController> cars = GameController.AllCars;
        Assert.Equal(4, cars.Count);

        // The same swaps on the order before the shuffle: the player's car first, then the opponents' presets.
        var expected = f.Regime.AvailableCars.Take(4).Select(p => p.CarTemplate.Name).ToList();
        // The fixture's seed again: the check holds only while setup draws from its generator in
        // exactly this order, three paints and then four swaps. An extra draw in setup shifts
        // every later number and fails the test.
        var random = new Random(11);
        for (int i = 1; i <= 3; i++) random.Next(0, f.Regime.AvailableCars[i].AvailibleColors.Count); // the opponents' paint comes first
        for (int k = 0; k < 4; k++)
        {
            // Each swap partner comes from the whole range 0 to 3, not just from the places still
            // to be visited, so a car already moved can move again.
            int j = random.Next(0, 4);
            (expected[k], expected[j]) = (expected[j], expected[k]);
        }
        Assert.Equal(expected, cars.Select(c => c.Name));
        for (int i = 0; i < 4; i++)
            Assert.True(Vector3.Distance(f.Grid[i].Position, cars[i].Transform.Position) < 1e-3f);

        CarController player = GameController.PlayerCar!;
        Assert.Contains(player, cars);
        Assert.NotNull(player.GetComponent<UserControl>());
        Assert.NotNull(player.GetComponent<DriftAIControl>());
        Assert.Equal([player], f.HandedOut);
        Assert.All(cars.Where(c => c != player), c => Assert.Null(c.GetComponent<UserControl>()));
        Assert.All(f.Grid, p => Assert.False(p.SceneObject.ActiveSelf));

        var race = Assert.IsType<RaceEntity>(GameController.RaceEntity);
        Assert.Equal("Tester", race.PlayerStatistics!.PlayerName);
        var bots = race.CarsStatistics.Where(s => s != race.PlayerStatistics).Select(s => s.PlayerName).ToList();
        Assert.Equal(3, bots.Distinct().Count());
        Assert.DoesNotContain("Mason(b)", bots);
    }

    /// <summary>At the player's flag the race takes the player's driver off the car and its AI driver brings it home.</summary>
    [Fact]
    public void At_the_player_s_finish_the_race_hands_the_car_to_its_AI_driver()
    {
        using var f = new RaceFixture(ais: 1, driversOn: true);
        CarController player = GameController.PlayerCar!;
        UserControl driver = player.GetComponent<UserControl>()!;
        // The driver is checked only after a frame has run with drivers on, so the later change to
        // disabled can come only from FinishRace.
        f.Host.RunFrame();
        Assert.True(driver.Enabled);
        player.PositioningCar.FinishRace();
        Assert.False(driver.Enabled);
        Assert.NotNull(player.GetComponent<DriftAIControl>());
    }

    [Fact]
    public void Too_few_start_positions_log_the_error_and_stop_before_the_rule_object()
    {
        // Three opponents and the player make four cars for three positions, one short.
        using var f = new RaceFixture(positions: 3, ais: 3);
        Assert.Null(GameController.RaceEntity);
        Assert.Contains("CarPositions less loaded cars count: CarPositions: 3, Loaded cars: 4", f.Host.LogCapture.Messages(LogLevel.Error));
        Assert.Single(f.HandedOut); // the player's car is handed out as it is spawned, before the grid falls short
        Assert.Equal(4, GameController.AllCars.Count);
    }

    [Fact]
    public void AI_switched_off_in_the_options_is_kept_when_the_menus_chose_the_track()
    {
        using var f = new RaceFixture(ais: 2);
        Assert.Equal(3, GameController.AllCars.Count);
        // Loading parameters are present here, so the fallback to the first track does not apply
        // and the fixture's own track must survive setup.
        Assert.True(WorldLoading.HasLoadingParams);
        Assert.Same(f.Track, WorldLoading.LoadingTrack);
    }

    [Theory]
    [InlineData(5, "asks for 5 opponents but its regime has only 5 cars")]
    [InlineData(-1, "asks for -1 opponents")]
    public void Impossible_opponent_counts_are_refused_with_an_error_and_no_session(int ais, string text)
    {
        // The player takes a car too, so 5 opponents would need six from a regime of five. The
        // empty car list below shows that the refusal comes before anything is spawned.
        using var f = new RaceFixture(ais: ais);
        Assert.Contains(f.Host.LogCapture.Messages(LogLevel.Error), m => m.StartsWith("GameController: no race session") && m.Contains(text));
        Assert.Empty(GameController.AllCars);
        Assert.Null(GameController.RaceEntity);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(99, -1)] // the list was shortened since the colour was chosen: the last listed colour
    [InlineData(-2, 0)]
    public void The_players_paint_is_the_stored_colour_and_an_index_off_the_list_falls_to_its_nearest_end(int stored, int expected)
    {
        var store = new Engine.Storage.MemoryStoredSettings();
        using var host = new Engine.Hosting.HeadlessHost(0.02f, store: store);
        CarPreset car = Countersteer.Game.Balance.B.GameSettings.RaceRegimeSettings.AvailableCars[0];
        List<CarColorPreset> colors = car.AvailibleColors;
        Assert.True(colors.Count >= 2);
        // Stored per car name, and before PlayerCar is assigned, so the colour is in place
        // whenever WorldLoading reads it.
        store.SetInt($"{Countersteer.Game.Balance.C.CarColorIndex}_{car.Name}", stored);
        WorldLoading.PlayerCar = car;
        // An expected value of -1 marks the last colour, whose index depends on the balance data:
        // 99 ends at Count - 1, -2 at 0, and 1 stays as it is, which is why two colours are
        // required above.
        Assert.Equal(colors[expected < 0 ? colors.Count - 1 : expected], WorldLoading.SelectedColor);
    }

    [Fact]
    public void The_countdown_keeps_the_race_unstarted_until_the_start_event_has_run_and_a_second_start_counts_down_again()
    {
        using var f = new RaceFixture();
        int starts = 0;
        // Starts as true so that only a run of the handler can make it false.
        bool startedDuringEvent = true;
        f.Controller.OnStartRaceAction += () => { starts++; startedDuringEvent = GameController.RaceIsStarted; };
        f.Controller.StartRace();
        f.Host.RunSeconds(1f);
        f.Controller.StartRace();
        Assert.Equal(2, CountdownDisplays(f));
        // The countdown lasts 3 s. The first began at 0 s and the second at 1 s; this reaches 2.9
        // s, the next step 3.1 s (first start), then 4.1 s (second start) and 5.2 s, past the
        // second display's hiding at 5 s.
        f.Host.RunSeconds(1.9f);
        Assert.False(GameController.RaceIsStarted);
        Assert.Equal(0, starts);
        f.Host.RunSeconds(0.2f);
        Assert.True(GameController.RaceIsStarted);
        Assert.Equal(1, starts);
        // Must be read before the second start, whose event overwrites the flag.
        Assert.False(startedDuringEvent);
        f.Host.RunSeconds(1f);
        Assert.Equal(2, starts);
        f.Host.RunSeconds(1.1f);
        Assert.Equal(0, CountdownDisplays(f)); // both hidden a second after their start
    }

    [Fact]
    public void A_pause_holds_the_countdown()
    {
        using var f = new RaceFixture();
        f.Controller.StartRace();
        f.Host.RunSeconds(1f);
        // Setting the time scale to zero is all it takes for InPause to report a pause.
        f.Host.World.Time.TimeScale = 0f;
        Assert.True(GameController.InPause);
        f.Host.RunSeconds(5f);
        Assert.False(GameController.RaceIsStarted);
        f.Host.World.Time.TimeScale = 1f;
        // 1 s was counted before the pause and the 5 s during it add nothing, so 2.1 s more makes
        // 3.1 s, just past the 3 s countdown.
        f.Host.RunSeconds(2.1f);
        Assert.True(GameController.RaceIsStarted);
    }

    /// <summary>
    /// Counts active root objects only, so a display that is hidden or removed drops out either
    /// way.
    /// </summary>
    private static int CountdownDisplays(RaceFixture f) =>
        f.Host.World.Scenes.ActiveScene.RootObjects.Count(o => o.Name == "Countdown" && o.ActiveSelf);

    [Fact]
    public void Without_loading_parameters_the_first_track_its_first_car_and_the_AI_are_forced()
    {
        using var host = new Engine.Hosting.HeadlessHost(0.02f);
        // Switched off first, so that finding it on afterwards proves it was forced.
        GameOptions.EnableAI = false;
        var o = new SceneObject("Session");
        // Adding the component is enough to run the setup: no frame is run before the checks. The
        // fallback choices are made even though the session is then refused.
        o.AddComponent<GameController>();
        TrackPreset first = Countersteer.Game.Balance.B.GameSettings.Tracks[0];
        Assert.Same(first, WorldLoading.LoadingTrack);
        Assert.Same(first.RegimeSettings.AvailableCars[0], WorldLoading.PlayerCar);
        Assert.True(GameOptions.EnableAI);
        // This scene has no positioning system: refused with a reason, not an exception.
        Assert.Contains("GameController: no race session, the controller has no positioning system", host.LogCapture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Four_AI_cars_finish_two_laps_of_the_race_circuit_without_getting_stuck()
    {
        using RaceSimulation? sim = RaceSimulation.Create(
            new RaceSimulationOptions { Track = "Track1", AIsCount = 3, LapsCount = 2, Seed = 5, EveryCarToTheLine = true }, out string? error);
        Assert.True(sim is not null, error);
        var still = new Dictionary<CarController, float>();
        float longestStill = 0f;
        // Ends the loop if a car never finishes, so the test fails with a message instead of
        // hanging.
        float bound = sim.TimeBound;
        while (!sim.AllFinished && sim.SimulatedTime < bound)
        {
            sim.Host.RunFrame();
            foreach (CarController car in GameController.AllCars)
            {
                Vector3 p = car.Transform.Position;
                PositioningCar pc = car.PositioningCar;
                // NaN carries through addition, so one test of the sum covers the position, the
                // speed and the progress.
                Assert.False(float.IsNaN(p.X + p.Y + p.Z + car.CurrentSpeed + pc.ProgressDistance), $"{car.Name} at {sim.SimulatedTime}");
                // A car past the line may stand still without counting as stuck.
                if (pc.IsFinished) continue;
                // Measures unbroken standstill: each slow frame adds 0.02 s and one frame at 0.3
                // or faster resets the car to zero. About 500 slow frames in a row reach the 10 s
                // limit.
                still[car] = car.CurrentSpeed < 0.3f ? still.GetValueOrDefault(car) + 0.02f : 0f;
                longestStill = MathF.Max(longestStill, still[car]);
            }
        }
        Assert.True(sim.AllFinished, $"not all finished after {sim.SimulatedTime:0} s");
        Assert.True(longestStill <= 10f, $"a car stood still for {longestStill:0.0} s");
        Assert.All(sim.Results(), r => Assert.Equal("yes", r.Finished));
    }
}
