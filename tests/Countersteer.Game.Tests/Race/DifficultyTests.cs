/*
 * Checks how the chosen difficulty reaches a race: which cars the opponents get, how far the AI's
 * target speed is scaled, and how the setting is stored and read back. The car and speed cases
 * call OpponentCars and DriftAIControl directly, without a race. The stored setting is tested
 * against a bare host's key-value store. The remaining cases create races through RaceSimulation
 * or SimulateRace, and the first of these inspects the running session through GameController's
 * static members.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Tests.Vehicle;
using Countersteer.Game.Tools;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

public class DifficultyTests
{
    /// <summary>
    /// Looks the car up in the race regime's list only; a name that isn't there throws from First.
    /// </summary>
    private static CarPreset Car(string name) => ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars.First(c => c.Name == name);

    /// <summary>On easy the opponents drive the player's car's class or below, the quickest first; normal and hard race the regime's cars after its first.</summary>
    [Theory]
    [InlineData("CarA", Difficulty.Easy, 3, "CarA CarA CarA")]
    [InlineData("CarB", Difficulty.Easy, 3, "CarB CarA CarB")]
    [InlineData("CarC", Difficulty.Easy, 4, "CarC CarE CarB CarA")]
    [InlineData("CarA", Difficulty.Normal, 3, "CarB CarC CarD")]
    [InlineData("CarD", Difficulty.Normal, 4, "CarB CarC CarD CarE")]
    [InlineData("CarA", Difficulty.Hard, 4, "CarB CarC CarD CarE")]
    public void The_opponents_cars_follow_the_difficulty(string player, Difficulty difficulty, int opponents, string expected)
    {
        List<CarPreset> cars = ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars;
        // Order and repeats both count. On easy a short list starts over until the opponents are
        // served: CarB with three opponents gives CarB, CarA, then CarB again. On normal the
        // player's car makes no difference, so CarA and CarD both meet CarB first.
        Assert.Equal(expected, string.Join(' ', OpponentCars.For(cars, Car(player), opponents, difficulty).Select(c => c.Name)));
    }

    /// <summary>The difficulty scales the AI's speed in bends and zones, not on the straight.</summary>
    [Theory]
    [InlineData(Difficulty.Normal, 0f, 160f, 95f, 50f)]
    [InlineData(Difficulty.Easy, 0f, 160f, 76f, 40f)]
    [InlineData(Difficulty.Hard, 0f, 160f, 99.75f, 53f)]
    public void The_difficulty_scales_the_speeds_in_bends_and_zones(Difficulty difficulty, float straight, float straightKmh, float bendKmh, float zoneKmh)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Ai");
        DriftAIControl ai = o.AddComponent<DriftAIControl>();
        ai.AiConfig = new AiConfig();
        // Bends and zones have factors of their own: easy takes 0.8 of both (95 to 76, 50 to 40),
        // but hard takes 1.05 in bends (99.75) and 1.06 in zones (53).
        ai.Scale = DifficultyScale.Of(difficulty);
        Assert.Equal(straightKmh, ai.TargetSpeed(straight), 2);
        Assert.Equal(bendKmh, ai.TargetSpeed(15f), 2);
        var zone = new SceneObject("Zone");
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        zone.AddComponent<LimitSpeedTriggerZone>().m_LimitSpeed = 50f;
        // The trigger is entered by hand, so no physics step is needed. The same argument of 0
        // that gave 160 on the straight now gives the zone's limit, scaled.
        ai.OnTriggerEnter(box);
        Assert.Equal(zoneKmh, ai.TargetSpeed(0f), 2);
    }

    [Fact]
    public void A_race_takes_the_stored_difficulty_and_the_player_cars_own_AI_drives_as_tuned()
    {
        using RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = "Track2", LapsCount = 1, Difficulty = Difficulty.Easy }, out string? error)
            ?? throw new InvalidOperationException(error);
        Assert.Equal(Difficulty.Easy, GameController.Instance!.Difficulty);
        foreach (Countersteer.Game.Vehicle.CarController car in GameController.AllCars)
        {
            // The player's car carries an AI driver too, and it must keep the normal scale
            // whatever the race's difficulty.
            DifficultyScale scale = car.GetComponent<DriftAIControl>()!.Scale;
            Assert.Equal(car == GameController.PlayerCar ? DifficultyScale.Normal : DifficultyScale.Easy, scale);
            // Easy with the player in CarA leaves only CarA for the opponents, so one name fits
            // the whole grid.
            Assert.Equal("CarA", Countersteer.Game.Replay.ReplayRecorder.PresetName(sim.Track.RegimeSettings, car));
        }
    }

    [Theory]
    [InlineData("int", 3)]
    [InlineData("int", -1)]
    [InlineData("string", 0)]
    public void A_bad_stored_difficulty_reads_as_normal_with_one_log_line(string type, int value)
    {
        using var host = new HeadlessHost();
        // The numbers lie just outside the stored range, where hard is 2. The string case puts
        // text under a key that is read as a number, and ignores the value argument.
        if (type == "int") host.World.Store.SetInt(GameOptions.DifficultyPrefName, value);
        else host.World.Store.SetString(GameOptions.DifficultyPrefName, "easy");
        Assert.Equal(Difficulty.Normal, GameOptions.Difficulty);
        // Read a second time on purpose: the single log line asserted next must cover both reads.
        Assert.Equal(Difficulty.Normal, GameOptions.Difficulty);
        Assert.Single(host.LogCapture.Lines, l => l.Message.Contains("'Difficulty'"));
        // Setting a valid difficulty must replace the bad entry, also where that entry was text.
        GameOptions.Difficulty = Difficulty.Hard;
        Assert.Equal(Difficulty.Hard, GameOptions.Difficulty);
        Assert.Equal(2, host.World.Store.GetInt(GameOptions.DifficultyPrefName));
    }

    /// <summary>
    /// What a beginner needs of easy, measured with the tests' keyboard driver in the starter car against the session's
    /// own grid, seeded: it wins at least a third of the races on each race track and finishes in the top half of the
    /// grid in at least two thirds.
    /// </summary>
    [Theory]
    [InlineData("Track1")]
    [InlineData("Track2")]
    public void On_easy_the_keyboard_driver_in_the_starter_car_wins_a_third_and_finishes_in_the_top_half_in_two_thirds(string track)
    {
        const int races = 6;
        SimulateRace.ManyRaces run = SimulateRace.Simulate(track, null, null, 1, races, 3, out string? error,
            new SimulateRace.Driving(Difficulty.Easy, Keyboard: true)) ?? throw new InvalidOperationException(error);
        // Pins down the car first, since the places would say nothing about the starter car if
        // another had been driven.
        Assert.Equal("Falco Hatch", run.PlayerCar);
        string places = string.Join(' ', run.PlayerPlaces);
        // Multiplied out to stay in whole numbers: with 6 races it takes 2 wins here and 4
        // top-half finishes below.
        Assert.True(run.PlayerWins * 3 >= races, $"won {run.PlayerWins} of {races}: places {places}");
        Assert.True(run.PlayerTopHalf * 3 >= 2 * races, $"top half in {run.PlayerTopHalf} of {races}: places {places}");
    }
}
