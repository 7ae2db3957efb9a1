using Countersteer.Engine.Physics;
using Countersteer.Game.Tools;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// The physics step's shortcuts (quick tests that pass over what the full tests would reject anyway: wheel rays against
/// bodies far from them, ground shapes off a ray's stretch; and the sweeps' own walk of the tree) must never change a
/// race: every track raced with them and without them ends in the same state to the bit.
/// </summary>
public class StepShortcutTests
{
    public static TheoryData<string, int, int, bool> Races => new()
    {
        // The benchmark's field: eight cars of the regime's five, a pack through the first corners.
        { "Track1", 7, 2, true },
        { "Track2", 4, 1, false },
        { "Track3", 2, 1, false },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_race_ends_in_the_same_state_with_and_without_the_shortcuts(string track, int opponents, int seed, bool repeatCars)
    {
        ulong Digest(bool shortcuts)
        {
            using RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions
            {
                Track = track, LapsCount = 1, AIsCount = opponents, Seed = seed, EveryCarToTheLine = true,
                RepeatCarsForOpponents = repeatCars, Presented = false,
            }, out string? error);
            Assert.True(sim is not null, error);
            sim!.Host.World.GetExtension<PhysicsWorld>().Shortcuts = shortcuts;
            Assert.True(sim.RunToEnd());
            return sim.StateDigest();
        }
        Assert.Equal(Digest(shortcuts: false), Digest(shortcuts: true));
    }
}
