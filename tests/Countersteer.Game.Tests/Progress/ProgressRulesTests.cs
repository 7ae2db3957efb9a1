/*
 * Pins down the arithmetic and the choices behind medals, records, cup standings, race pay and the
 * daily challenge. Each test passes plain values to a rule and compares what comes back, so none
 * depends on another test or on a running game. The cases sit mostly on the edges: exactly on a
 * threshold, equal to a record, nothing recorded yet, not a number. Small factories build the
 * races, tracks and challenge lists, and some cases refer to a challenge by its index in such a
 * list.
 */
using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Tests.Progress;

/// <summary>The rules of progress on their own: no world, no store, only numbers in and numbers out.</summary>
public class ProgressRulesTests
{
    /// <summary>
    /// Thresholds count seconds left, not seconds taken, so more is better and gold has the largest
    /// number.
    /// </summary>
    private static readonly MedalThresholds Level = new(Bronze: 10f, Silver: 20f, Gold: 30f);

    /// <summary>Seconds left at the flag against bronze 10, silver 20, gold 30: exactly on a threshold wins it.</summary>
    [Theory]
    [InlineData(45f, Medal.Gold)]
    [InlineData(30f, Medal.Gold)]
    [InlineData(29.99f, Medal.Silver)]
    [InlineData(20f, Medal.Silver)]
    [InlineData(19.99f, Medal.Bronze)]
    [InlineData(10f, Medal.Bronze)]
    [InlineData(9.99f, Medal.None)]
    [InlineData(0f, Medal.None)]
    [InlineData(-1f, Medal.None)]
    [InlineData(float.NaN, Medal.None)]
    public void A_medal_is_won_by_the_seconds_left_at_the_flag(float left, Medal expected) => Assert.Equal(expected, Medals.For(Level, left));

    /// <summary>Each medal's bonus is paid once: reaching a medal pays it and every one below it not yet held.</summary>
    [Theory]
    [InlineData(Medal.None, Medal.Gold, 300)]
    [InlineData(Medal.None, Medal.Bronze, 50)]
    [InlineData(Medal.Bronze, Medal.Gold, 250)]
    [InlineData(Medal.Silver, Medal.Gold, 150)]
    [InlineData(Medal.Gold, Medal.Gold, 0)]
    [InlineData(Medal.Gold, Medal.Silver, 0)]
    [InlineData(Medal.Silver, Medal.None, 0)]
    public void A_better_medal_pays_its_bonus_once(Medal held, Medal won, int bonus) => Assert.Equal(bonus, Medals.Bonus(held, won));

    /// <summary>
    /// Problem gives null for usable thresholds, otherwise the text of what is wrong. Bronze may be
    /// exactly 0, but the steps above it must be strict: equal neighbours are refused, and so is a
    /// gold equal to the limit. NaN needs a check of its own, since every ordering comparison with
    /// it is false and a test for "too small" would let it through.
    /// </summary>
    [Theory]
    [InlineData(5f, 15f, 25f, 60f, null)]
    [InlineData(0f, 15f, 25f, 60f, null)]
    [InlineData(-1f, 15f, 25f, 60f, "bronze: -1 s left is below 0")]
    [InlineData(15f, 15f, 25f, 60f, "silver: 15 s left must be more than bronze's 15 s")]
    [InlineData(5f, 30f, 25f, 60f, "gold: 25 s left must be more than silver's 30 s")]
    [InlineData(5f, 15f, 60f, 60f, "gold: 60 s left must be less than the 60 s time limit")]
    [InlineData(5f, float.NaN, 25f, 60f, "every threshold must be a number of seconds")]
    public void Thresholds_rise_from_bronze_to_gold_under_the_limit(float bronze, float silver, float gold, float limit, string? problem) =>
        Assert.Equal(problem, new MedalThresholds(bronze, silver, gold).Problem(limit));

    /// <summary>
    /// The time allowed is the limit less the seconds that must be left: with 60 s, gold needs 30
    /// left, so 60 - 30 = 30, and bronze needs 10, so 60 - 10 = 50.
    /// </summary>
    [Fact]
    public void The_next_medal_says_the_time_from_go_it_needs()
    {
        Assert.Equal(30f, Level.TimeFor(Medal.Gold, 60f));
        Assert.Equal(50f, Level.TimeFor(Medal.Bronze, 60f));
    }

    /// <summary>A result against a record: strictly better replaces it, equal or worse keeps it, none before is the first.</summary>
    [Theory]
    [InlineData("time", 0f, 50f, true, true, 0f)]
    [InlineData("time", 60f, 59f, true, false, 1f)]
    [InlineData("time", 60f, 60f, false, false, 0f)]
    [InlineData("time", 60f, 61f, false, false, 0f)]
    [InlineData("time", 60f, 0f, false, false, 0f)]
    [InlineData("score", 0f, 1200f, true, true, 0f)]
    [InlineData("score", 1200f, 1500f, true, false, 300f)]
    [InlineData("score", 1200f, 1200f, false, false, 0f)]
    [InlineData("score", 1200f, 0f, false, false, 0f)]
    [InlineData("place", 0f, 3f, true, true, 0f)]
    [InlineData("place", 3f, 1f, true, false, 2f)]
    [InlineData("place", 1f, 2f, false, false, 0f)]
    public void Records_are_replaced_only_by_better_ones(string kind, float previous, float now, bool record, bool first, float by)
    {
        // A 0 means "none" on both sides: as the previous value it makes any real result the
        // first, as the new value it never beats a record, even for times, where lower is better.
        // The casts are exact because the score and place cases hold whole numbers only.
        RecordCheck c = kind switch
        {
            "time" => RecordCheck.Time(previous, now),
            "score" => RecordCheck.Score((int)previous, (int)now),
            _ => RecordCheck.Place((int)previous, (int)now),
        };
        Assert.Equal((record, first), (c.IsRecord, c.IsFirst));
        // The gain is positive whichever direction is better: a time from 60 to 59 gives 1, a
        // score from 1200 to 1500 gives 300, a place from 3 to 1 gives 2. A first result has
        // nothing to be measured against and gives 0.
        Assert.Equal(by, c.By, 3);
    }

    // ---- cups ----

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 8)]
    [InlineData(3, 6)]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    [InlineData(0, 0)]
    public void Places_score_ten_eight_six_five_four_three_two_one(int place, int points) => Assert.Equal(points, CupStandings.PointsFor(place));

    /// <summary>
    /// Three races of four drivers (0 the player), the finish orders and the standings expected after them. Equal points
    /// go to the better place in the last race.
    /// </summary>
    public static TheoryData<string, int[][], int[], int[]> Cups => new()
    {
        // 10+5+8 = 23 against 8+10+5 = 23: the player was second in the last race, driver 1 fourth.
        { "a tie goes to the better last race", [[0, 1, 2, 3], [1, 2, 3, 0], [2, 0, 3, 1]], [2, 0, 1, 3], [23, 23, 24, 17] },
        // The same totals, driver 1 ahead in the last race.
        { "the other way round", [[1, 0, 2, 3], [0, 2, 3, 1], [2, 1, 3, 0]], [2, 1, 0, 3], [23, 23, 24, 17] },
        { "one race", [[3, 2, 1, 0]], [3, 2, 1, 0], [5, 6, 8, 10] },
    };

    /// <summary>
    /// A race lists driver numbers in finishing order, and so does the expected order, while the
    /// points are indexed by driver. In the single race 3, 2, 1, 0 the winner is driver 3, so the
    /// 10 points stand last in 5, 6, 8, 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cups))]
    public void Cup_standings_add_the_places_points_and_break_ties_by_the_last_race(string what, int[][] races, int[] order, int[] points)
    {
        var s = new CupStandings(4);
        foreach (int[] race in races) s.AddRace(race);
        Assert.True(order.SequenceEqual(s.Order()), what + ": " + string.Join(",", s.Order()));
        Assert.Equal(points, s.AllPoints);
        Assert.Equal(races.Length, s.RacesRun);
        // Places count from 1 and array indexes from 0, hence the 1 added: in the order 2, 0, 1, 3
        // the player is at index 1 and so in place 2.
        Assert.Equal(Array.IndexOf(order, 0) + 1, s.PlaceOf(0));
    }

    [Fact]
    public void Equal_points_and_no_race_yet_keep_the_entry_order()
    {
        // Before any race all points are equal and there is no last race to break the tie, so only
        // the entry order is left.
        Assert.Equal([0, 1, 2], new CupStandings(3).Order());
        // Standings as stored round-trip with their last places.
        var s = new CupStandings([16, 16, 10], [2, 1, 3], 2);
        // Drivers 0 and 1 both have 16 points. Their last places are 2 and 1, so driver 1 goes
        // ahead, and driver 2 with 10 points stays last.
        Assert.Equal([1, 0, 2], s.Order());
    }

    /// <summary>
    /// A finish must name each driver of the cup exactly once. For four drivers these lists fail in
    /// turn by being one short, by naming driver 1 twice with driver 3 left out, and by naming a
    /// driver 7 who is not in the cup.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 1, 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 7 })]
    public void A_race_of_other_drivers_than_the_cups_is_refused(int[] finish) =>
        Assert.Throws<ArgumentException>(() => new CupStandings(4).AddRace(finish));

    // ---- races ----

    public static TheoryData<string, RaceFacts, int, bool, bool, bool> Races => new()
    {
        { "single, second of four", Race(RaceEvent.Single, place: 2), 800, false, true, true },
        { "single, the win", Race(RaceEvent.Single, place: 1), 1000, true, true, true },
        { "a cup's race pays at the cup's end", Race(RaceEvent.CupRound, place: 1), 0, true, true, true },
        { "alone with the ghost", Race(RaceEvent.Ghost, place: 1, drivers: 1), 0, false, false, true },
        { "a race of other laps", Race(RaceEvent.Single, place: 3, laps: 1), 500, false, true, false },
    };

    /// <summary>
    /// The results here beat the earlier ones: 200 s against 210, a 65 s lap against 66, and each
    /// place used against 4. A record that is refused in a case is therefore refused for the kind
    /// of race or its number of laps, not for being too slow.
    /// </summary>
    private static RaceFacts Race(RaceEvent e, int place, int drivers = 4, int laps = 3) => new()
    {
        Event = e, Drivers = drivers, Place = place, Laps = laps, OwnLaps = 3, RaceTime = 200f, BestLap = 65f, MoneyForFirstPlace = 1000f,
        PreviousRaceTime = 210f, PreviousBestLap = 66f, PreviousPlace = 4,
    };

    /// <summary>
    /// With 1000 for first place, second pays 800 and third 500. A cup round pays 0 at once but
    /// still completes the track when won. First place alone with the ghost pays nothing, completes
    /// nothing and sets no place record, yet its times count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Races))]
    public void What_a_race_pays_and_keeps_follows_its_kind(string what, RaceFacts facts, int money, bool completes, bool placeRecord, bool timeRecord)
    {
        RaceOutcome o = RaceOutcome.Of(facts);
        Assert.Equal(money, o.PlaceMoney);
        Assert.Equal(completes, o.CompletesTrack);
        Assert.Equal(placeRecord, o.Place.IsRecord);
        Assert.Equal(timeRecord, o.RaceTime.IsRecord);
        // The lap record holds in every case, also in the one-lap race whose total time cannot be
        // compared with that of the track's own three laps: a single lap is the same length in
        // both.
        Assert.True(o.BestLap.IsRecord, what);
        Assert.Equal(1f, o.BestLap.By, 3);
    }

    // ---- the daily challenge ----

    private static readonly TrackPreset Drift = Track("Track3", drift: true), Circuit = Track("Track1", drift: false);
    private static readonly CarPreset Falco = new("CarA", "Falco", new CarBuildParams(), [], "", UnlockType.Unlocked, 0, null);

    /// <summary>
    /// The two tracks differ only in name and in the type of their regime settings; the other
    /// values are fillers the tests here do not look at.
    /// </summary>
    private static TrackPreset Track(string name, bool drift) =>
        new(name, name, "", "Scene", "", 2, 2, drift ? new DriftRegimeSettings("Drift") : new RegimeSettings("Race"), 1000, UnlockType.Unlocked, 0, null);

    /// <summary>
    /// The order matters, because the first number of each case in Met is an index into this list.
    /// A new list is built on each call, while the tracks and the car are shared, so a challenge's
    /// track can be compared with Drift directly.
    /// </summary>
    private static List<DailyChallengeSpec> Specs() =>
    [
        new() { Kind = ChallengeKind.DriftScore, Track = Drift, Target = 15000, Reward = 600 },
        new() { Kind = ChallengeKind.LapTime, Track = Circuit, Car = Falco, Target = 68, Reward = 400 },
        new() { Kind = ChallengeKind.RaceWin, Track = Circuit, Reward = 500 },
        new() { Kind = ChallengeKind.CleanLevel, Reward = 300 },
        new() { Kind = ChallengeKind.GoldMedal, Reward = 400 },
    ];

    [Fact]
    public void The_date_alone_picks_the_challenge_and_the_days_take_turns()
    {
        List<DailyChallengeSpec> specs = Specs();
        // One minute before midnight and one second after the midnight that began the same date
        // must give one day number, so the time of day has to drop out.
        int day = DailyChallenges.DayOf(new DateTime(2026, 3, 7, 23, 59, 0));
        Assert.Equal(day, DailyChallenges.DayOf(new DateTime(2026, 3, 7, 0, 0, 1)));
        // The second list is built anew, so the same day must give the same index without help
        // from the list instance or from an earlier call.
        Assert.Equal(DailyChallenges.Pick(day, specs), DailyChallenges.Pick(day, Specs()));
        // Over two months every challenge comes up, and no challenge holds a whole week.
        int[] picks = Enumerable.Range(day, 60).Select(d => DailyChallenges.Pick(d, specs)).ToArray();
        Assert.Equal(specs.Count, picks.Distinct().Count());
        // Slides a window of seven days over the 60 picks, the last one starting at index 53, and
        // wants at least two different challenges in each.
        for (int i = 0; i + 7 <= picks.Length; i++) Assert.True(picks.Skip(i).Take(7).Distinct().Count() > 1);
    }

    [Fact]
    public void A_challenge_the_player_cannot_play_yet_is_never_picked_and_the_open_ones_take_turns()
    {
        List<DailyChallengeSpec> specs = Specs();
        // The filter drops the drift challenge and lets through those that name no track. The
        // picks remain indexes into the full list, not into the playable ones, so they can be used
        // on specs directly; four of the five must turn up in 90 days.
        int[] picks = Enumerable.Range(740000, 90).Select(d => DailyChallenges.Pick(d, specs, c => c.Track != Drift)).ToArray();
        Assert.DoesNotContain(picks, i => specs[i].Track == Drift);
        Assert.Equal(specs.Count - 1, picks.Distinct().Count());
        Assert.Equal(DailyChallenges.Pick(740003, specs), DailyChallenges.Pick(740003, specs, _ => false)); // none playable: the day's own
        // An empty list gives -1, which a caller must check before using the pick as an index.
        Assert.Equal(-1, DailyChallenges.Pick(740003, []));
    }

    /// <summary>
    /// A drift score counts from the target itself, 15000, but a lap must be faster than its
    /// target: 67.9 meets 68 and 68 does not, while 0 means no lap was driven. A win needs at least
    /// one rival. The clean level asks for a level without barrier contacts, so a race with none
    /// reported does not count, and the gold medal ignores contacts altogether.
    /// </summary>
    public static TheoryData<int, ChallengeFacts, bool> Met => new()
    {
        { 0, new ChallengeFacts { Track = "Track3", DriftScore = 15000 }, true },
        { 0, new ChallengeFacts { Track = "Track3", DriftScore = 14999 }, false },
        { 0, new ChallengeFacts { Track = "Track1", DriftScore = 99999 }, false },
        { 1, new ChallengeFacts { Track = "Track1", Car = "CarA", BestLap = 67.9f }, true },
        { 1, new ChallengeFacts { Track = "Track1", Car = "CarA", BestLap = 68f }, false },
        { 1, new ChallengeFacts { Track = "Track1", Car = "CarB", BestLap = 60f }, false },
        { 1, new ChallengeFacts { Track = "Track1", Car = "CarA", BestLap = 0f }, false },
        { 2, new ChallengeFacts { Track = "Track1", Place = 1, Drivers = 4 }, true },
        { 2, new ChallengeFacts { Track = "Track1", Place = 1, Drivers = 1 }, false },
        { 2, new ChallengeFacts { Track = "Track1", Place = 2, Drivers = 4 }, false },
        { 3, new ChallengeFacts { IsLevel = true, BarrierContacts = 0 }, true },
        { 3, new ChallengeFacts { IsLevel = true, BarrierContacts = 1 }, false },
        { 3, new ChallengeFacts { Track = "Track1", Place = 1, Drivers = 4 }, false },
        { 4, new ChallengeFacts { IsLevel = true, Medal = Medal.Gold, BarrierContacts = 3 }, true },
        { 4, new ChallengeFacts { IsLevel = true, Medal = Medal.Silver }, false },
    };

    [Theory]
    [MemberData(nameof(Met))]
    public void A_result_meets_the_challenge_of_its_kind_only(int challenge, ChallengeFacts facts, bool met) =>
        Assert.Equal(met, DailyChallenges.IsMet(Specs()[challenge], facts));

    /// <summary>A day pays only after the latest day paid: the same day again, or a clock set back, never pays.</summary>
    [Theory]
    [InlineData(740100, 0, true)]
    [InlineData(740100, 740099, true)]
    [InlineData(740100, 740100, false)]
    [InlineData(740098, 740100, false)]
    public void A_day_pays_once_and_a_clock_set_back_never_pays(int day, int lastPaid, bool pays) => Assert.Equal(pays, DailyChallenges.MayPay(day, lastPaid));

    /// <summary>
    /// Hours are left out when less than one remains, and midnight itself counts as the start of
    /// the day with its full 24 h. From 18:48, 12 minutes lead to 19:00 and 5 hours more to the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(23, 30, "ends in 30 min")]
    [InlineData(23, 59, "ends in 1 min")]
    [InlineData(0, 0, "ends in 24 h 0 min")]
    [InlineData(18, 48, "ends in 5 h 12 min")]
    public void The_time_left_runs_to_local_midnight(int hour, int minute, string text) =>
        Assert.Equal(text, DailyChallenges.TimeLeftText(DailyChallenges.TimeLeft(new DateTime(2026, 3, 7, hour, minute, 0))));
}
