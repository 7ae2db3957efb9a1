/*
 * Checks that opponents are painted so the player can tell the cars apart. One theory builds a
 * real starting grid for each car and paint the player can pick and compares the colours the cars
 * show. The other calls OpponentPaint.Choose directly with small hand-made lists, to pin down the
 * order of its fallbacks and its use of the random generator.
 */
using Countersteer.Engine.Rendering;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

public class OpponentPaintTests
{
    /// <summary>
    /// Reads the shipped car list, so a car or paint added there is tested without a change here.
    /// The pairs are indices into that list and into the car's own colours.
    /// </summary>
    public static TheoryData<int, int> EveryPlayerPaint()
    {
        var data = new TheoryData<int, int>();
        List<CarPreset> cars = Countersteer.Game.Balance.B.GameSettings.RaceRegimeSettings.AvailableCars;
        for (int car = 0; car < cars.Count; car++)
            for (int paint = 0; paint < cars[car].AvailibleColors.Count; paint++) data.Add(car, paint);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPlayerPaint))]
    public void On_the_grid_no_opponent_wears_the_players_colour_nor_another_opponents(int playerCar, int playerPaint)
    {
        // The opponents' paints depend on the seed, so one grid per combination would prove
        // little.
        foreach (int seed in (ReadOnlySpan<int>)[1, 2, 3, 4, 5, 6])
        {
            using var f = new RaceFixture(positions: 5, ais: 4, seed: seed, playerCar: playerCar, playerPaint: playerPaint);
            CarController player = GameController.PlayerCar!;
            Color mine = player.BaseView!.EffectiveColor;
            // Confirms that the requested paint is really on the player's car; without it the
            // comparisons below could pass against the wrong colour.
            Assert.Equal(f.Regime.AvailableCars[playerCar].AvailibleColors[playerPaint].Color, mine);
            var theirs = GameController.AllCars.Where(c => c != player).Select(c => c.BaseView!.EffectiveColor).ToList();
            Assert.Equal(4, theirs.Count);
            Assert.All(theirs, c => Assert.False(OpponentPaint.LooksAlike(c, mine), $"seed {seed}: an opponent in {c} beside the player's {mine}"));
            // Starting j after i compares each pair once and no car with itself.
            for (int i = 0; i < theirs.Count; i++)
                for (int j = i + 1; j < theirs.Count; j++)
                    Assert.False(OpponentPaint.LooksAlike(theirs[i], theirs[j]), $"seed {seed}: two opponents in {theirs[i]} and {theirs[j]}");
        }
    }

    /// <summary>
    /// Red and Red2 differ in value but count as alike. The cases below need that: Red is the
    /// player's colour, and Red2 must be left out with it.
    /// </summary>
    private static readonly Color Red = new(0.84f, 0.15f, 0.24f), Red2 = new(0.89f, 0f, 0.17f);
    private static readonly Color Blue = new(0.18f, 0.53f, 0.87f), Yellow = new(0.95f, 0.76f, 0.31f);

    /// <summary>
    /// The cases go down the fallbacks in order: a free own paint, a taken own paint, a listed
    /// paint from another car, and at last the opposite colour. For Red (0.84, 0.15, 0.24) that is
    /// (0.16, 0.85, 0.76).
    /// </summary>
    public static TheoryData<string, Color[], Color[], Color[], Color[]> Choices() => new()
    {
        // name, the car's paints, taken by other opponents, every listed paint, what may come out
        { "a paint like the player's is never chosen", [Red2, Blue], [], [Red2, Blue], [Blue] },
        { "another opponent's colour is left while others remain", [Blue, Yellow], [Blue], [Blue, Yellow], [Yellow] },
        { "with only taken colours left, a taken one beats the player's", [Red, Blue], [Blue], [Red, Blue], [Blue] },
        { "a car whose only paint is the player's takes another listed paint", [Red2], [], [Red, Red2, Yellow], [Yellow] },
        { "when every listed paint is the player's, the opposite colour", [Red], [], [Red, Red2], [new(1f - Red.R, 1f - Red.G, 1f - Red.B)] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_choice_leaves_out_the_players_colour_first_and_draws_one_number(string what, Color[] own, Color[] taken, Color[] every, Color[] allowed)
    {
        foreach (int seed in (ReadOnlySpan<int>)[1, 2, 3, 4, 5, 6, 7, 8])
        {
            var random = new Random(seed);
            // Red is passed as the player's colour in every case. The smoothness of 0.7 plays no
            // part, as only the colour is checked.
            CarColorPreset c = OpponentPaint.Choose(own.Select(x => new CarColorPreset(x, 0.7f)).ToList(), Red, taken,
                every.Select(x => new CarColorPreset(x, 0.7f)).ToList(), random);
            Assert.True(allowed.Contains(c.Color), $"{what}: seed {seed} gave {c.Color}");
            // The start order draws next: it must see the same numbers whatever was left out.
            var reference = new Random(seed);
            // Advances the reference by the one draw Choose may make. If Choose drew twice, or
            // skipped the draw when a single paint was left, the next numbers would differ and the
            // start order would shift with the paints.
            reference.Next();
            Assert.Equal(reference.Next(), random.Next());
        }
    }
}
