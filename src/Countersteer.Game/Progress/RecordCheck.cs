namespace Countersteer.Game.Progress;

/// <summary>
/// A result held against the record it could replace. <see cref="IsRecord"/> when it beats the record
/// strictly (an equal result keeps the old one), or when there was none; <see cref="By"/> is how much
/// better it is (0 for a first record), in the result's own unit.
/// </summary>
public readonly record struct RecordCheck(bool IsRecord, bool IsFirst, float Previous, float Now, float By)
{
    /// <summary>A time against the best time (seconds; 0 or less means none yet): lower is better, a time of 0 is no result.</summary>
    public static RecordCheck Time(float previous, float now)
    {
        bool none = !(previous > 1e-5f);
        if (!(now > 0f) || !float.IsFinite(now)) return new RecordCheck(false, false, previous, now, 0f);
        if (none) return new RecordCheck(true, true, 0f, now, 0f);
        return now < previous ? new RecordCheck(true, false, previous, now, previous - now) : new RecordCheck(false, false, previous, now, 0f);
    }

    /// <summary>A score against the best score (0 or less means none yet): higher is better, a score of 0 is no result.</summary>
    public static RecordCheck Score(int previous, int now)
    {
        if (now <= 0) return new RecordCheck(false, false, previous, now, 0f);
        if (previous <= 0) return new RecordCheck(true, true, 0f, now, 0f);
        return now > previous ? new RecordCheck(true, false, previous, now, now - previous) : new RecordCheck(false, false, previous, now, 0f);
    }

    /// <summary>A place against the best place (1 the win; 0 or less means none yet): lower is better.</summary>
    public static RecordCheck Place(int previous, int now)
    {
        if (now < 1) return new RecordCheck(false, false, previous, now, 0f);
        if (previous < 1) return new RecordCheck(true, true, 0f, now, 0f);
        return now < previous ? new RecordCheck(true, false, previous, now, previous - now) : new RecordCheck(false, false, previous, now, 0f);
    }
}
