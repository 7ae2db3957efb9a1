using Countersteer.Game.Progress;

namespace Countersteer.Game.Level;

/// <summary>
/// A level run to the flag as the rules judge it: the time from GO, the medal it wins against the
/// level's thresholds, the bonus of a medal better than the one held, and the best time before it.
/// </summary>
public readonly record struct LevelRun(float Taken, float Limit, MedalThresholds Thresholds, Medal Medal, Medal HeldMedal, int Bonus, RecordCheck Best)
{
    public const string RewardLabel = "LEVEL", BonusLabel = "MEDAL BONUS";

    /// <summary>What the completion paid in all (the level's reward, the medal's bonus, the day's challenge); 0 until stored.</summary>
    public int Paid { get; init; }

    /// <summary>The day's challenge was met and paid with it.</summary>
    public bool DailyPaid { get; init; }

    /// <summary>Seconds left on the clock at the flag.</summary>
    public float Left => MathF.Max(0f, Limit - Taken);

    /// <summary>The best medal after this run: the one won or the one held.</summary>
    public Medal BestMedal => Medal > HeldMedal ? Medal : HeldMedal;

    /// <summary>The next medal up from the one won and the time it needs, or null after gold.</summary>
    public (Medal Medal, float Time)? Next => Medal == Medal.Gold ? null : (Medal + 1, Thresholds.TimeFor(Medal + 1, Limit));

    /// <summary>
    /// The run of <paramref name="taken"/> seconds from GO. A completion with no time on the clock (the finish reached
    /// before the race started, which only a test can do) is no timed run: it wins no medal and sets no best.
    /// </summary>
    public static LevelRun Of(MedalThresholds thresholds, float limit, float taken, Medal held, float previousBest)
    {
        if (!(taken > 0f)) return new LevelRun(taken, limit, thresholds, Medal.None, held, 0, default);
        Medal won = Medals.For(thresholds, limit - taken);
        return new LevelRun(taken, limit, thresholds, won, held, Medals.Bonus(held, won), RecordCheck.Time(previousBest, taken));
    }
}
