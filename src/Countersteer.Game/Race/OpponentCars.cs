using Countersteer.Game.Profile;

namespace Countersteer.Game.Race;

/// <summary>The cars the opponents of a session drive.</summary>
public static class OpponentCars
{
    /// <summary>
    /// The opponents' cars, in the order they are spawned: the regime's cars after its first, as the game has always
    /// raced them; on <see cref="Difficulty.Easy"/> only cars of the player's car's class or below, the quickest of them
    /// first and repeated as needed, so the starter car is never the slowest on the grid.
    /// </summary>
    public static List<CarPreset> For(List<CarPreset> available, CarPreset? player, int opponents, Difficulty difficulty)
    {
        var cars = new List<CarPreset>(Math.Max(0, opponents));
        if (difficulty == Difficulty.Easy && player is not null)
        {
            var allowed = new List<CarPreset>();
            foreach (CarPreset c in available)
                if (c.CarClass <= player.CarClass) allowed.Add(c);
            // The quickest allowed class first, the regime's order within a class (a stable sort).
            List<CarPreset> ordered = allowed.OrderByDescending(c => c.CarClass).ToList();
            if (ordered.Count > 0)
            {
                for (int i = 0; i < opponents; i++) cars.Add(ordered[i % ordered.Count]);
                return cars;
            }
        }
        for (int i = 1; i <= opponents && i < available.Count; i++) cars.Add(available[i]);
        return cars;
    }
}
