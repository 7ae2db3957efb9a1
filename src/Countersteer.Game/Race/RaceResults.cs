using Countersteer.Engine;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Race;

/// <summary>
/// A finished race's results, settled once: the facts the rules read (the order, the player's place and times, the
/// track's records before it), what the rules make of them (<see cref="RaceOutcome"/>: the place money, the records,
/// the completion), and, for a race the player chose in the menus, the one ledger entry that pays and stores it all
/// (<see cref="ResultLedger"/>: the place money and the day's challenge and the cup's points, the track's records and
/// completion, the profile's totals, in one transaction of the stored settings). The results screens only show it.
/// </summary>
public sealed record RaceResults
{
    /// <summary>The payment label of the place money.</summary>
    public const string PlaceLabel = "PLACE";

    /// <summary>The statistics in the order the results list them: by total time, or by drift total (the rules' order).</summary>
    public required List<CarStatistic> Order { get; init; }

    public required RaceFacts Facts { get; init; }

    public required RaceOutcome Outcome { get; init; }

    /// <summary>The player chose the race in the menus: it pays and stores. A try-out (a scene opened directly, a demo) shows its figures alone.</summary>
    public bool Counts { get; init; }

    /// <summary>The entry was stored now; false for a try-out, one stored before, or one the store refused.</summary>
    public bool Stored { get; init; }

    /// <summary>What the race paid (0 unless stored now), and its payments one by one (the place money first).</summary>
    public int Paid { get; init; }

    public IReadOnlyList<(string Label, int Amount)> Payments { get; init; } = [];

    /// <summary>The cup's standings after this race (null outside a cup, or when its cars were not the cup's drivers).</summary>
    public CupRoundResult? CupRound { get; init; }

    /// <summary>The circuit's length in whole metres times the laps of the loading track.</summary>
    public int Distance { get; init; }

    /// <summary>The laps the track is raced over in the game's data (the session's copy may run others).</summary>
    public int OwnLaps { get; init; }

    // ---- a drift race's profile figures, before it and now ----

    public int PreviousTotalScore { get; init; }
    public int PreviousBestScore { get; init; }
    public float PreviousRaceTime { get; init; }
    public float PreviousDistance { get; init; }

    /// <summary>The drift total and the best single drift, rounded as shown and stored.</summary>
    public int Score { get; init; }
    public int Best { get; init; }

    /// <summary>The race's best single drift beat the game's best.</summary>
    public bool BestScoreRecord { get; init; }

    /// <summary>Settles a race session's results (<see cref="RaceEntity"/>); null without them (no player statistics).</summary>
    public static RaceResults? OfRace(GameWorld world)
    {
        RaceSetup race = RaceSetup.Of(world);
        if (race.RaceEntity is not RaceEntity rules || rules.PlayerStatistics is not { } player) return null;
        rules.CheckRatingOfPlayers();
        var order = new List<CarStatistic>(rules.CarsStatistics);
        RaceEntity.StableSortDescending(order, static s => -s.TotalRaceTime);
        TrackPreset? track = WorldLoading.LoadingTrack;
        bool counts = WorldLoading.ResultsCount && track is not null;
        int ownLaps = track is null ? 0 : OwnLapsOf(track);
        var facts = new RaceFacts
        {
            Event = WorldLoading.Event,
            Drivers = order.Count,
            Place = order.IndexOf(player) + 1,
            Laps = track?.LapsCount ?? 0,
            // A race of other laps than the track's own (the window's --laps) sets no race time record: a one-lap
            // time would stand for ever against the track's full races. Its best lap counts as any lap does.
            OwnLaps = ownLaps,
            RaceTime = player.TotalRaceTime,
            BestLap = player.BestLapTime,
            MoneyForFirstPlace = track?.MoneyForFirstPlace ?? 0f,
            PreviousRaceTime = track is null ? 0f : PlayerProfile.GetRaceTimeForTrack(track),
            PreviousBestLap = track is null ? 0f : PlayerProfile.GetBestLapForTrack(track),
            PreviousPlace = track is null ? 0 : PlayerProfile.GetBestPlaceForTrack(track),
        };
        RaceOutcome outcome = RaceOutcome.Of(facts);
        int distance = DistanceOf(race);
        var results = new RaceResults { Order = order, Facts = facts, Outcome = outcome, Distance = distance, OwnLaps = ownLaps };
        if (!counts) return results;

        float raceTime = player.TotalRaceTime, bestLap = player.BestLapTime;
        ResultEntry entry = NewEntry(race);
        if (outcome.RaceTime.IsRecord) entry.Write(() => PlayerProfile.SetRaceTimeForTrack(track!, raceTime));
        if (outcome.BestLap.IsRecord) entry.Write(() => PlayerProfile.SetBestLapForTrack(track!, bestLap));
        entry.Write(() =>
        {
            PlayerProfile.RaceTime += MathF.Round(raceTime, MidpointRounding.ToEven);
            PlayerProfile.TotalDistance += distance;
        });
        var challenge = new ChallengeFacts
        {
            Track = track!.Name, Car = WorldLoading.PlayerCar?.Name, Place = facts.Place, Drivers = facts.Drivers, BestLap = bestLap,
        };
        return Committed(world, race, results, entry, track, challenge);
    }

    /// <summary>Settles a drift session's results, in the rules' order (by drift total).</summary>
    public static RaceResults OfDrift(GameWorld world, DriftRaceEntity rules, CarStatisticsDriftRegime player)
    {
        RaceSetup race = RaceSetup.Of(world);
        List<CarStatisticsDriftRegime> all = rules.DriftStatistics;
        TrackPreset? track = WorldLoading.LoadingTrack;
        bool counts = WorldLoading.ResultsCount && track is not null;
        bool beatsAll = true;
        foreach (CarStatisticsDriftRegime other in all)
            if (!ReferenceEquals(other, player) && !(other.TotalScore < player.TotalScore)) beatsAll = false;

        string carName = WorldLoading.PlayerCar?.CarCaption ?? race.Player?.SceneObject.Name ?? string.Empty;
        int prevTotal = PlayerProfile.TotalScore, prevBest = PlayerProfile.BestScore;
        float prevTime = PlayerProfile.RaceTime, prevDistance = PlayerProfile.TotalDistance;
        int score = RoundScore(player.TotalScore);
        int best = RoundScore(player.BestScore);
        int distance = DistanceOf(race);
        bool bestRecord = player.BestScore > prevBest;
        var facts = new RaceFacts
        {
            Event = WorldLoading.Event,
            Drift = true,
            Drivers = all.Count,
            Place = all.IndexOf(player) + 1,
            Laps = track?.LapsCount ?? 0,
            OwnLaps = track?.LapsCount ?? 0,
            RaceTime = player.TotalRaceTime,
            DriftTotal = player.TotalScore,
            DriftScore = score,
            DriftBeatsAll = beatsAll,
            MoneyForFirstPlace = track?.MoneyForFirstPlace ?? 0f,
            MoneyForDriftMultiplier = B.GameSettings.DriftRegimeSettings.MoneyForDriftMultiplier,
            PreviousPlace = track is null ? 0 : PlayerProfile.GetBestPlaceForTrack(track),
            PreviousDriftScore = track is null ? 0 : PlayerProfile.GetBestDriftScoreForTrack(track),
        };
        RaceOutcome outcome = RaceOutcome.Of(facts);
        var order = new List<CarStatistic>(all);
        var results = new RaceResults
        {
            Order = order, Facts = facts, Outcome = outcome, Distance = distance, OwnLaps = facts.OwnLaps,
            PreviousTotalScore = prevTotal, PreviousBestScore = prevBest, PreviousRaceTime = prevTime, PreviousDistance = prevDistance,
            Score = score, Best = best, BestScoreRecord = bestRecord,
        };
        if (!counts) return results;

        float raceTime = player.TotalRaceTime;
        ResultEntry entry = NewEntry(race).Write(() =>
        {
            PlayerProfile.TotalScore = prevTotal + score;
            if (bestRecord)
            {
                PlayerProfile.BestScore = best;
                PlayerProfile.BestScoreCar = carName;
            }
            PlayerProfile.RecordDriftScore(track!, score);
            PlayerProfile.RaceTime = prevTime + MathF.Round(raceTime, MidpointRounding.ToEven);
            PlayerProfile.TotalDistance = prevDistance + distance;
        });
        var challenge = new ChallengeFacts
        {
            Track = track!.Name, Car = WorldLoading.PlayerCar?.Name, Place = facts.Place, Drivers = facts.Drivers, DriftScore = score,
        };
        return Committed(world, race, results, entry, track, challenge);
    }

    /// <summary>A drift total as it is shown and stored: whole points, halves to even.</summary>
    public static int RoundScore(float score) => (int)Math.Round(score, MidpointRounding.ToEven);

    /// <summary>
    /// The result's entry for the ledger: its id is the cup race's in a cup, else the session's (every screen of one
    /// session stores under one id).
    /// </summary>
    private static ResultEntry NewEntry(RaceSetup race)
    {
        if (WorldLoading.Event == RaceEvent.CupRound && race.Cup is { } run) return new ResultEntry(run.RoundId(run.RacesRun));
        GameController? session = race.Controller;
        return new ResultEntry(ResultLedger.IdFor(session != null ? session.InstanceId : 0, "race"));
    }

    /// <summary>The results of a counted race, once its entry (with what every counted race shares) is committed.</summary>
    private static RaceResults Committed(GameWorld world, RaceSetup race, RaceResults results, ResultEntry entry, TrackPreset track, in ChallengeFacts challenge)
    {
        (bool stored, CupRoundResult? cup) = Commit(world, race, entry, track, results.Outcome, results.Order, challenge);
        return results with { Counts = true, Stored = stored, Paid = stored ? entry.Money : 0, Payments = entry.Payments, CupRound = cup };
    }

    /// <summary>
    /// Adds what every counted race shares to <paramref name="entry"/> (the place money, the completion, the place
    /// record and the records' day, the day's challenge, the cup's points) and commits it.
    /// </summary>
    private static (bool Stored, CupRoundResult? Cup) Commit(GameWorld world, RaceSetup race, ResultEntry entry, TrackPreset track,
        in RaceOutcome outcome, List<CarStatistic> finishOrder, in ChallengeFacts challenge)
    {
        RaceOutcome o = outcome;
        entry.Pay(PlaceLabel, o.PlaceMoney);
        if (o.CompletesTrack) entry.Write(() => PlayerProfile.SetTrackAsComplited(track));
        if (o.Place.IsRecord) entry.Write(() => PlayerProfile.RecordPlace(track, (int)o.Place.Now));
        // The day a menu last saw: a record's date is the player's calendar, never a clock read mid-race.
        if (o.AnyRecord && DailyBoard.TodayDate is { } day) entry.Write(() => ProgressRecords.SetRecordDate(track, day));
        DailyBoard.AddIfMet(entry, challenge);
        CupRoundResult? cup = null;
        if (WorldLoading.Event == RaceEvent.CupRound && race.Cup is { } run && run.Preset() is { } preset)
        {
            var order = new List<int>(finishOrder.Count);
            GameController? session = race.Controller;
            foreach (CarStatistic s in finishOrder) order.Add(session != null ? session.DriverOf(s.Car) : -1);
            if (order.Count == run.Drivers.Count && !order.Contains(-1)) cup = CupLedger.AddRace(entry, preset, run, order);
            else world.Log.Error($"The cup race's {order.Count} cars are not the cup's {run.Drivers.Count} drivers: no points");
        }
        CommitOutcome stored = ResultLedger.Commit(entry);
        if (stored == CommitOutcome.Failed) world.Log.Error("The race's results could not be stored");
        return (stored == CommitOutcome.Stored, cup);
    }

    /// <summary>The circuit's length in whole metres times the laps of the loading track.</summary>
    private static int DistanceOf(RaceSetup race)
    {
        float length = race.Path is { } c ? c.Length : 0f;
        return WorldLoading.LapsCount * (int)length;
    }

    private static int OwnLapsOf(TrackPreset track)
    {
        foreach (TrackPreset shipped in B.GameSettings.Tracks)
            if (shipped.Name == track.Name) return shipped.LapsCount;
        return track.LapsCount;
    }
}
