using Countersteer.Engine.Rendering;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// Chooses an opponent's paint so it never looks like the player's car: from the opponent's own
/// paints, leaving out any close to the player's colour and, while others remain, those the other
/// opponents already wear. One draw from the session's chances per opponent, whatever is left out,
/// so the start order that follows draws the same numbers as it always has.
/// </summary>
public static class OpponentPaint
{
    /// <summary>Paints closer than this (straight-line distance in RGB, 0..1 each) read as the same colour on the track.</summary>
    public const float SameColourDistance = 0.25f;

    public static bool LooksAlike(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return dr * dr + dg * dg + db * db < SameColourDistance * SameColourDistance;
    }

    /// <summary>
    /// The paint for an opponent driving <paramref name="own"/>'s paints. <paramref name="taken"/> are
    /// the colours already on the grid besides the player's; <paramref name="fallback"/> every paint
    /// the session's cars list, used when none of the car's own is far enough from the player's.
    /// </summary>
    public static CarColorPreset Choose(IReadOnlyList<CarColorPreset> own, Color player, IReadOnlyList<Color> taken,
        IReadOnlyList<CarColorPreset> fallback, Random random)
    {
        var pick = new List<CarColorPreset>();
        Gather(own, player, taken, pick);
        if (pick.Count == 0) Gather(own, player, [], pick);
        if (pick.Count == 0) Gather(fallback, player, taken, pick);
        if (pick.Count == 0) Gather(fallback, player, [], pick);
        // Every listed paint looks like the player's: the opposite colour, which cannot.
        if (pick.Count == 0) pick.Add(new CarColorPreset(new Color(1f - player.R, 1f - player.G, 1f - player.B), 0.6f));
        return pick[random.Next(0, pick.Count)];
    }

    private static void Gather(IReadOnlyList<CarColorPreset> from, Color player, IReadOnlyList<Color> taken, List<CarColorPreset> into)
    {
        foreach (CarColorPreset c in from)
        {
            if (LooksAlike(c.Color, player)) continue;
            bool used = false;
            foreach (Color t in taken) used |= LooksAlike(c.Color, t);
            if (!used) into.Add(c);
        }
    }
}
