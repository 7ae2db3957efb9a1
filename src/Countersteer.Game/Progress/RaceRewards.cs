namespace Countersteer.Game.Progress;

/// <summary>
/// The money a finished race pays. Computed in decimals: the settings' fractions (0.1, 0.004) are
/// floats, and a float 0.1 times 12345 is 1234.50002, which would round up where the rule means the
/// exact half (rounded to the even neighbour). Halves go to the even neighbour throughout.
/// </summary>
public static class RaceRewards
{
    /// <summary>round((count − index) / count × money for the first place).</summary>
    public static int PlaceMoney(int count, int index, float moneyForFirstPlace)
    {
        if (count <= 0) return 0;
        decimal share = (decimal)(count - index) / count;
        return (int)Math.Round(share * (decimal)moneyForFirstPlace, MidpointRounding.ToEven);
    }

    /// <summary>The sum rounded to a whole hundred.</summary>
    public static int ToHundreds(int money) => (int)Math.Round(money / 100m, MidpointRounding.ToEven) * 100;

    public static int Race(int count, int index, float moneyForFirstPlace) => ToHundreds(PlaceMoney(count, index, moneyForFirstPlace));

    public static int Drift(int count, int index, float moneyForFirstPlace, float totalScore, float moneyForDriftMultiplier)
    {
        int scoreMoney = (int)Math.Round((decimal)totalScore * (decimal)moneyForDriftMultiplier, MidpointRounding.ToEven);
        return ToHundreds(PlaceMoney(count, index, moneyForFirstPlace) + scoreMoney);
    }
}
