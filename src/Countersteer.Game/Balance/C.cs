namespace Countersteer.Game.Balance;

/// <summary>Shared names: stored-settings keys, collision tags, animation triggers and unit factors.</summary>
public static class C
{
    public const string VersionPrefix = "Demo version";

    public const string ResetDriftTag = "ResetDriftCollision";
    public const string ResetCarTriggerTag = "ResetCarTrigger";

    public const string MutePrefName = "Mute";
    public const string EnableAIName = "EnableAI";
    public const string QualityPrefName = "Quality";
    public const string ControlPrefName = "Control";
    public const string CameraIndexPrefName = "CameraIndex";
    public const string ArrowControlPrefName = "ArrowControl";
    public const string SteerControlPrefName = "SteerControl";
    public const string AccelerometrControlPrefName = "AccelerometrControl";

    public const string TotalScorePrefName = "TotalScore";
    public const string BestScorePrefName = "BestScore";
    public const string TimeInRacePrefName = "TimeInRace";
    public const string BestRaceTimePrefName = "RaceTime";
    public const string BestLapTimePrefName = "LapTime";
    public const string BestPlacePrefName = "BestPlace";
    public const string TrackDriftScorePrefName = "DriftScore";
    public const string TotalDistance = "TotalDistance";

    // What brings a player back: medals and best times per level, record dates, cups, the daily challenge,
    // and the results already stored (so none is paid twice).
    public const string LevelMedalPrefName = "LevelMedal";
    public const string LevelBestPrefName = "LevelBest";
    public const string RecordDatePrefName = "RecordDate";
    public const string CupBestPrefName = "CupBest";
    public const string CupRun = "CupRun";
    public const string DailyPaidDay = "DailyPaidDay";
    public const string DailyDay = "DailyDay";
    public const string DailyPick = "DailyPick";
    public const string LedgerSerial = "LedgerSerial";
    public const string LedgerDone = "LedgerDone";
    public const string Money = "Money";
    public const string Bought = "Bought";
    /// <summary>
    /// The spelling is part of the key: changing the string would make lookups miss entries saved
    /// under the present one.
    /// </summary>
    public const string Comleted = "Comleted";

    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public const string CarColorIndex = "cci";

    /// <summary>Metres per second to miles per hour.</summary>
    public const float MPHMult = 2.2369363f;

    /// <summary>Metres per second to kilometres per hour.</summary>
    public const float KPHMult = 3.6f;

    public const string NickName = "nn";

    /// <summary>Set once the nickname dialog was shown by itself (int 1): it asks once, whatever stored a name first.</summary>
    public const string NickNameAsked = "NickNameAsked";
    public const string CarName = "cn";
    public const string IsReady = "ir";
    public const string IsLoaded = "il";
    public const string RoomCreator = "rc";
    public const string TrackName = "tn";
}

/// <summary>Event codes kept for the networked mode, which the game does not have.</summary>
public static class PE
{
    public const byte StartGame = 0;
    public const byte FinishRace = 1;
}
