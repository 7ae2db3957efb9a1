using System.Globalization;
using GameBalance;

namespace Countersteer.Game.Progress;

/// <summary>What a finished race or level did, for the day's challenge to be held against.</summary>
public readonly record struct ChallengeFacts
{
    /// <summary>A level of the level game; otherwise a race.</summary>
    public bool IsLevel { get; init; }

    /// <summary>The track's and the car's asset names (races).</summary>
    public string? Track { get; init; }
    public string? Car { get; init; }

    /// <summary>1 the win; 0 unknown.</summary>
    public int Place { get; init; }
    public int Drivers { get; init; }

    /// <summary>Seconds; 0 none.</summary>
    public float BestLap { get; init; }
    public int DriftScore { get; init; }

    /// <summary>Barrier contacts in the level.</summary>
    public int BarrierContacts { get; init; }
    public Medal Medal { get; init; }
}

/// <summary>
/// The daily challenge: one a day from the game's list, chosen from the date alone by a seeded rule
/// (the same date picks the same challenge on every machine), skipping the ones this player cannot
/// play yet; paid once for its day. The date is the player's local calendar day, passed in: nothing
/// here reads a clock.
/// </summary>
public static class DailyChallenges
{
    /// <summary>The day's number: days since 1 January of year 1 (<see cref="DateOnly.DayNumber"/>).</summary>
    public static int DayOf(DateTime local) => DateOnly.FromDateTime(local).DayNumber;

    /// <summary>
    /// The index in <paramref name="challenges"/> of day <paramref name="day"/>'s challenge: drawn by the seeded rule among
    /// those <paramref name="playable"/> allows (all when null), so each open challenge is as likely as another; the draw
    /// among all when none is playable; -1 for an empty list.
    /// </summary>
    public static int Pick(int day, IReadOnlyList<DailyChallengeSpec> challenges, Func<DailyChallengeSpec, bool>? playable = null)
    {
        int n = challenges.Count;
        if (n == 0) return -1;
        ulong draw = Mix((ulong)(uint)day);
        if (playable is null) return (int)(draw % (ulong)n);
        int open = 0;
        for (int i = 0; i < n; i++)
            if (playable(challenges[i])) open++;
        if (open == 0) return (int)(draw % (ulong)n);
        int k = (int)(draw % (ulong)open);
        for (int i = 0; i < n; i++)
            if (playable(challenges[i]) && k-- == 0) return i;
        return -1;
    }

    // SplitMix64's finaliser: neighbouring days land far apart.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Whether <paramref name="facts"/> meet <paramref name="c"/>.</summary>
    public static bool IsMet(DailyChallengeSpec c, in ChallengeFacts facts) => c.Kind switch
    {
        ChallengeKind.DriftScore => !facts.IsLevel && facts.Track == c.Track?.Name && facts.DriftScore >= c.Target,
        ChallengeKind.LapTime => !facts.IsLevel && facts.Track == c.Track?.Name && facts.Car == c.Car?.Name && facts.BestLap > 0f && facts.BestLap < c.Target,
        ChallengeKind.RaceWin => !facts.IsLevel && facts.Track == c.Track?.Name && facts.Place == 1 && facts.Drivers >= 2,
        ChallengeKind.CleanLevel => facts.IsLevel && facts.BarrierContacts == 0,
        ChallengeKind.GoldMedal => facts.IsLevel && facts.Medal == Medal.Gold,
        _ => false,
    };

    /// <summary>
    /// Whether day <paramref name="day"/> may still pay, <paramref name="lastPaidDay"/> being the latest day paid (0 none):
    /// only a day after it. A clock set back to a day already paid, or to any day before the latest paid, never pays again.
    /// </summary>
    public static bool MayPay(int day, int lastPaidDay) => day > lastPaidDay;

    /// <summary>What is left of the local day <paramref name="now"/> falls in.</summary>
    public static TimeSpan TimeLeft(DateTime now) => now.Date.AddDays(1) - now;

    /// <summary>"ends in 5 h 12 min", "ends in 40 min", "ends in under a minute".</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        int minutes = (int)Math.Max(0, left.TotalMinutes);
        if (minutes < 1) return "ends in under a minute";
        if (minutes < 60) return string.Format(CultureInfo.InvariantCulture, "ends in {0} min", minutes);
        return string.Format(CultureInfo.InvariantCulture, "ends in {0} h {1} min", minutes / 60, minutes % 60);
    }

    /// <summary>What the challenge asks, in a player's words: "Score 12000 points on Dockyard Drift".</summary>
    public static string Describe(DailyChallengeSpec c) => c.Kind switch
    {
        ChallengeKind.DriftScore => string.Format(CultureInfo.InvariantCulture, "Score {0:0} drift points on {1}", c.Target, c.Track?.TrackName),
        ChallengeKind.LapTime => string.Format(CultureInfo.InvariantCulture, "Lap {0} under {1} in the {2}", c.Track?.TrackName, LapTime(c.Target), c.Car?.CarCaption),
        ChallengeKind.RaceWin => string.Format(CultureInfo.InvariantCulture, "Win a race on {0}", c.Track?.TrackName),
        ChallengeKind.CleanLevel => "Finish a level without touching a barrier",
        ChallengeKind.GoldMedal => "Win a gold medal on any level",
        _ => c.Kind.ToString(),
    };

    /// <summary>Minutes, seconds and tenths: "0:41.5".</summary>
    public static string LapTime(float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }
}
