using Countersteer.Engine;

namespace Countersteer.Game.Util;

/// <summary>
/// The seeded source of every chance of one world's play: the start order, the opponents' names
/// and paint, backfires, a new player's nickname. The host seeds it when it sets the game up
/// (the window from the clock, headless runs and tests with a fixed number), so the same seed
/// gives the same sessions.
/// </summary>
public sealed class WorldRandom
{
    /// <summary>The seed of a world nobody seeded.</summary>
    public const int DefaultSeed = 1;

    public Random Source { get; set; } = new(DefaultSeed);

    /// <summary>The current world's source.</summary>
    public static Random Current => WorldState.Current<WorldRandom>().Source;

    public static Random Of(GameWorld world) => WorldState.Of<WorldRandom>(world).Source;

    public static void Seed(GameWorld world, int seed) => WorldState.Of<WorldRandom>(world).Source = new Random(seed);
}
