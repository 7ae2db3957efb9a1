using System.Globalization;

namespace Countersteer.Game.Progress;

/// <summary>A level's medal, ordered: a better medal compares greater.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// A level's medal thresholds: the seconds that must be left on the level's clock at the flag for
/// each medal. Bronze &lt; silver &lt; gold, all under the level's time limit.
/// </summary>
public readonly record struct MedalThresholds(float Bronze, float Silver, float Gold)
{
    /// <summary>What is wrong with these thresholds for a level of <paramref name="timeLimit"/> seconds, or null.</summary>
    public string? Problem(float timeLimit)
    {
        if (!float.IsFinite(Bronze) || !float.IsFinite(Silver) || !float.IsFinite(Gold)) return "every threshold must be a number of seconds";
        if (Bronze < 0f) return $"bronze: {Num(Bronze)} s left is below 0";
        if (!(Bronze < Silver)) return $"silver: {Num(Silver)} s left must be more than bronze's {Num(Bronze)} s";
        if (!(Silver < Gold)) return $"gold: {Num(Gold)} s left must be more than silver's {Num(Silver)} s";
        if (!(Gold < timeLimit)) return $"gold: {Num(Gold)} s left must be less than the {Num(timeLimit)} s time limit";
        return null;
    }

    /// <summary>The time from GO to the flag (seconds) that still wins <paramref name="medal"/> on a level of <paramref name="timeLimit"/> seconds.</summary>
    public float TimeFor(Medal medal, float timeLimit) => medal switch
    {
        Medal.Gold => timeLimit - Gold,
        Medal.Silver => timeLimit - Silver,
        Medal.Bronze => timeLimit - Bronze,
        _ => timeLimit,
    };

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Which medal a finish wins, and what a better medal than the one held pays.</summary>
public static class Medals
{
    /// <summary>What reaching each medal for the first time pays, on top of the level's reward.</summary>
    public const int BronzeBonus = 50, SilverBonus = 100, GoldBonus = 150;

    /// <summary>The medal for a flag reached with <paramref name="secondsLeft"/> on the clock (exactly on a threshold wins it).</summary>
    public static Medal For(MedalThresholds t, float secondsLeft)
    {
        if (!(secondsLeft >= 0f)) return Medal.None;
        if (secondsLeft >= t.Gold) return Medal.Gold;
        if (secondsLeft >= t.Silver) return Medal.Silver;
        return secondsLeft >= t.Bronze ? Medal.Bronze : Medal.None;
    }

    /// <summary>
    /// The bonus for going from the best medal held, <paramref name="held"/>, to <paramref name="won"/>: each medal's
    /// bonus once, so bronze then gold pays silver's and gold's, and a medal no better than the one held pays nothing.
    /// </summary>
    public static int Bonus(Medal held, Medal won)
    {
        int bonus = 0;
        for (Medal m = held + 1; m <= won; m++) bonus += Of(m);
        return bonus;
    }

    public static int Of(Medal m) => m switch
    {
        Medal.Bronze => BronzeBonus,
        Medal.Silver => SilverBonus,
        Medal.Gold => GoldBonus,
        _ => 0,
    };

    /// <summary>"GOLD", "SILVER", "BRONZE", "NO MEDAL".</summary>
    public static string Caption(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };
}
