using Countersteer.Engine;
using Countersteer.Game.Balance;
using Countersteer.Game.Progress;
using Countersteer.Game.Util;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>
/// The day's challenge for this player. The day is the local date a menu last saw
/// (<see cref="SeeDate"/>, from the application's clock); races and levels are judged against the
/// challenge of that day, so nothing under a menu ever reads a clock, and a result finished after
/// midnight still counts for the day it was started on. A day pays once, and never once a later day
/// has paid (a clock set back pays nothing).
/// </summary>
public static class DailyBoard
{
    /// <summary>The day a menu last saw in this world (<see cref="DailyChallenges.DayOf"/>), 0 before any.</summary>
    public static int Today => WorldState.CurrentOrNull<Seen>()?.Day ?? 0;

    /// <summary>The local date and time the menu saw with the day, for the time left.</summary>
    public static DateTime SeenAt => WorldState.CurrentOrNull<Seen>()?.At ?? default;

    /// <summary>The calendar day of <see cref="Today"/>, or null before a menu saw one.</summary>
    public static DateOnly? TodayDate => Today > 0 ? DateOnly.FromDayNumber(Today) : null;

    /// <summary>A menu read the local clock: this is the day from now on; its challenge is picked (and kept) if it was not yet.</summary>
    public static void SeeDate(DateTime local)
    {
        Seen seen = WorldState.Current<Seen>();
        seen.Day = DailyChallenges.DayOf(local);
        seen.At = local;
        if (Challenges.Count > 0 && ProgressRecords.GetDailyPick(seen.Day, Challenges.Count) < 0)
            ProgressRecords.SetDailyPick(seen.Day, DailyChallenges.Pick(seen.Day, Challenges, Playable));
    }

    private static List<DailyChallengeSpec> Challenges => B.GameSettings.DailyChallenges?.Challenges ?? [];

    /// <summary>The challenge of <see cref="Today"/>, or null before a menu saw a day or when the game has none.</summary>
    public static DailyChallengeSpec? Challenge
    {
        get
        {
            int day = Today;
            List<DailyChallengeSpec> all = Challenges;
            if (day <= 0 || all.Count == 0) return null;
            int pick = ProgressRecords.GetDailyPick(day, all.Count);
            return all[pick >= 0 ? pick : DailyChallenges.Pick(day, all, Playable)];
        }
    }

    /// <summary>Today's challenge was paid (or a later day's was: the clock was set back).</summary>
    public static bool IsDone => Today > 0 && !DailyChallenges.MayPay(Today, ProgressRecords.DailyPaidDay);

    /// <summary>A challenge this player can take now: its track and car are open to them.</summary>
    public static bool Playable(DailyChallengeSpec c) =>
        (c.Track is null || c.Track.IsUnlocked) && (c.Car is null || c.Car.IsUnlocked);

    /// <summary>
    /// Adds today's challenge's reward and its payment mark to <paramref name="entry"/> when <paramref name="facts"/>
    /// meet it and the day may still pay; true when it did.
    /// </summary>
    public static bool AddIfMet(ResultEntry entry, in ChallengeFacts facts)
    {
        int day = Today;
        if (day <= 0 || Challenge is not { } c || !DailyChallenges.MayPay(day, ProgressRecords.DailyPaidDay)) return false;
        if (!DailyChallenges.IsMet(c, facts)) return false;
        entry.Pay(PaymentLabel, c.Reward).Write(() => ProgressRecords.SetDailyPaid(day));
        return true;
    }

    /// <summary>What the daily challenge's payment is called on the result screens.</summary>
    public const string PaymentLabel = "DAILY CHALLENGE";

    private sealed class Seen
    {
        public int Day;
        public DateTime At;
    }
}
