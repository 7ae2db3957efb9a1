using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>
/// The stored progress beside the profile's records: each level's medal and best time, the day each
/// track's records were last beaten, each cup's best finish, the daily challenge's day and payment.
/// Reads treat a value of the wrong type or out of range as none (<see cref="StoredValues"/>); the
/// setters are meant for a <see cref="ResultEntry"/>'s writes, inside the ledger's transaction.
/// </summary>
public static class ProgressRecords
{
    private static IStoredSettings Store => GameWorld.Current.Store;

    /// <summary>The longest a level's best time may be, seconds: more is a value no level allows.</summary>
    public const float MaxLevelSeconds = 3600f;

    // ---- levels ----

    /// <summary>The best medal won on the level whose file is <paramref name="levelId"/> ("level3").</summary>
    public static Medal GetMedal(string levelId) => (Medal)StoredValues.Int(PlayerProfile.Key(C.LevelMedalPrefName, levelId), 0, (int)Medal.Gold);

    public static void SetMedal(string levelId, Medal medal) => Store.SetInt(PlayerProfile.Key(C.LevelMedalPrefName, levelId), (int)medal);

    /// <summary>Seconds from GO to the flag of the level's best run; 0 before the first.</summary>
    public static float GetLevelBest(string levelId) => StoredValues.Float(PlayerProfile.Key(C.LevelBestPrefName, levelId), 0.01f, MaxLevelSeconds);

    public static void SetLevelBest(string levelId, float seconds) => Store.SetFloat(PlayerProfile.Key(C.LevelBestPrefName, levelId), seconds);

    // ---- tracks ----

    /// <summary>The local day a record of the track was last set; null before the first or when unreadable.</summary>
    public static DateOnly? GetRecordDate(TrackPreset track)
    {
        string key = PlayerProfile.Key(C.RecordDatePrefName, track.Name);
        string? text = StoredValues.String(key);
        if (text is null) return null;
        if (DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly day)) return day;
        StoredValues.Bad(key, $"holds '{text}', not a date ({DateFormat})");
        return null;
    }

    public static void SetRecordDate(TrackPreset track, DateOnly day) =>
        Store.SetString(PlayerProfile.Key(C.RecordDatePrefName, track.Name), day.ToString(DateFormat, CultureInfo.InvariantCulture));

    public const string DateFormat = "yyyy-MM-dd";

    // ---- cups ----

    /// <summary>The best final place of the cup (1 the win); 0 before it was first finished.</summary>
    public static int GetCupBest(CupPreset cup) => StoredValues.Int(PlayerProfile.Key(C.CupBestPrefName, cup.Name), 1, cup.Opponents + 1);

    /// <summary>Stores <paramref name="place"/> as the cup's best when it is the first or better.</summary>
    public static void RecordCupPlace(CupPreset cup, int place)
    {
        int best = GetCupBest(cup);
        if (RecordCheck.Place(best, place).IsRecord) Store.SetInt(PlayerProfile.Key(C.CupBestPrefName, cup.Name), place);
    }

    // ---- the daily challenge ----

    /// <summary>The latest day (<see cref="DailyChallenges.DayOf"/>) whose challenge was paid; 0 none.</summary>
    public static int DailyPaidDay => StoredValues.Int(C.DailyPaidDay, 0, DateOnly.MaxValue.DayNumber);

    public static void SetDailyPaid(int day) => Store.SetInt(C.DailyPaidDay, day);

    /// <summary>The challenge picked for <paramref name="day"/>, kept for the day so an unlock during it does not change it; -1 none yet.</summary>
    public static int GetDailyPick(int day, int count)
    {
        if (count <= 0 || StoredValues.Int(C.DailyDay, 0, DateOnly.MaxValue.DayNumber) != day || !Store.HasKey(C.DailyPick)) return -1;
        int pick = StoredValues.Int(C.DailyPick, 0, count - 1);
        // Out of range (the list was shortened) reads as 0 with a line: pick again instead.
        return Store.GetInt(C.DailyPick, -1) == pick ? pick : -1;
    }

    public static void SetDailyPick(int day, int pick)
    {
        Store.Batch(() =>
        {
            Store.SetInt(C.DailyDay, day);
            Store.SetInt(C.DailyPick, pick);
        });
    }
}
