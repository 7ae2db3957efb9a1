namespace Countersteer.Game.Progress;

/// <summary>What kind of race a session is, for what it pays and keeps.</summary>
public enum RaceEvent
{
    /// <summary>A race chosen on its own: it pays for the place and keeps every record.</summary>
    Single,

    /// <summary>A race of a cup: it scores cup points and keeps its records; the cup pays at its end.</summary>
    CupRound,

    /// <summary>Alone on the track with the best lap's ghost: it keeps the times, pays nothing and places nowhere.</summary>
    Ghost,
}

/// <summary>A finished race as the rules see it, with the track's records from before it.</summary>
public readonly record struct RaceFacts
{
    public RaceEvent Event { get; init; }
    public bool Drift { get; init; }

    /// <summary>Cars in the results, the player's place among them (1 the win).</summary>
    public int Drivers { get; init; }
    public int Place { get; init; }

    /// <summary>Laps this race ran, and the laps the track is raced over in the game's data.</summary>
    public int Laps { get; init; }
    public int OwnLaps { get; init; }

    /// <summary>Seconds.</summary>
    public float RaceTime { get; init; }
    public float BestLap { get; init; }

    /// <summary>The race's drift total as the rules count it, and rounded as it is shown and stored.</summary>
    public float DriftTotal { get; init; }
    public int DriftScore { get; init; }

    /// <summary>Every other car scored strictly less (a drift win).</summary>
    public bool DriftBeatsAll { get; init; }

    public float MoneyForFirstPlace { get; init; }
    public float MoneyForDriftMultiplier { get; init; }

    /// <summary>The track's records before the race: seconds (0 none), place (0 none), points (0 none).</summary>
    public float PreviousRaceTime { get; init; }
    public float PreviousBestLap { get; init; }
    public int PreviousPlace { get; init; }
    public int PreviousDriftScore { get; init; }
}

/// <summary>What a finished race pays and which records it sets.</summary>
public readonly record struct RaceOutcome
{
    public int PlaceMoney { get; init; }

    /// <summary>The race completes the track (a win against at least one other car), which unlocks what waits on it.</summary>
    public bool CompletesTrack { get; init; }

    public RecordCheck RaceTime { get; init; }
    public RecordCheck BestLap { get; init; }
    public RecordCheck Place { get; init; }
    public RecordCheck DriftScore { get; init; }

    /// <summary>The race's time cannot be a record: it ran other laps than the track's own.</summary>
    public bool OtherLaps { get; init; }

    /// <summary>Any of the track's records fell.</summary>
    public bool AnyRecord => RaceTime.IsRecord || BestLap.IsRecord || Place.IsRecord || DriftScore.IsRecord;

    public static RaceOutcome Of(in RaceFacts f)
    {
        bool ghost = f.Event == RaceEvent.Ghost;
        int index = f.Place - 1;
        int money = f.Event != RaceEvent.Single ? 0
            : f.Drift ? RaceRewards.Drift(f.Drivers, index, f.MoneyForFirstPlace, f.DriftTotal, f.MoneyForDriftMultiplier)
            : RaceRewards.Race(f.Drivers, index, f.MoneyForFirstPlace);
        // Alone with the ghost nobody is beaten; in a race or drift session the player must beat the field
        // (a drift by a strictly higher score than every other car).
        bool completes = !ghost && (f.Drift ? f.DriftBeatsAll : f.Place == 1);
        bool otherLaps = f.Laps != f.OwnLaps;
        return new RaceOutcome
        {
            PlaceMoney = money,
            CompletesTrack = completes,
            OtherLaps = otherLaps,
            RaceTime = f.Drift || otherLaps ? default : RecordCheck.Time(f.PreviousRaceTime, f.RaceTime),
            BestLap = f.Drift ? default : RecordCheck.Time(f.PreviousBestLap, f.BestLap),
            Place = ghost ? default : RecordCheck.Place(f.PreviousPlace, f.Place),
            DriftScore = f.Drift ? RecordCheck.Score(f.PreviousDriftScore, f.DriftScore) : default,
        };
    }
}
