using Countersteer.Game.Progress;
using GameBalance;

namespace Countersteer.Game.Profile;

/// <summary>A cup race's place in the cup: the standings after it, and at the end the final place and prize.</summary>
public sealed record CupRoundResult(CupPreset Cup, CupRun Run, CupStandings Standings, int[] Scored, int Round)
{
    /// <summary>The cup's last race: the standings are final.</summary>
    public bool Final => Round + 1 >= Cup.Tracks.Count;

    /// <summary>The player's place in the standings (1 the leader).</summary>
    public int PlayerPlace => Standings.PlaceOf(0);

    /// <summary>What the cup pays the player, at its end; 0 before.</summary>
    public int Prize => Final ? Cup.PrizeFor(PlayerPlace) : 0;
}

/// <summary>
/// A cup race's part of its result: the points by the race's finish order, the standings kept after
/// each race, and after the last the prize by final place, the cup's best finish and the end of the
/// run, all in the race's one transaction.
/// </summary>
public static class CupLedger
{
    /// <summary>What the cup's prize is called on the result screens.</summary>
    public const string PrizeLabel = "CUP PRIZE";

    /// <summary>A new run of <paramref name="cup"/> with its drivers (the player first), before its first race.</summary>
    public static CupRun Start(CupPreset cup, List<CupDriver> drivers)
    {
        if (drivers.Count != cup.Opponents + 1) throw new ArgumentException($"the cup races {cup.Opponents + 1} drivers", nameof(drivers));
        string id = ResultLedger.NewId("cup");
        return new CupRun
        {
            Cup = cup.Name,
            Serial = int.Parse(id.AsSpan(id.LastIndexOf('-') + 1), System.Globalization.CultureInfo.InvariantCulture),
            Drivers = drivers,
            Difficulty = GameOptions.Difficulty,
            Points = new List<int>(new int[drivers.Count]),
            LastPlaces = new List<int>(new int[drivers.Count]),
        };
    }

    /// <summary>
    /// Adds race <c>run.RacesRun</c> of <paramref name="run"/> to <paramref name="entry"/>: <paramref name="finishOrder"/>
    /// lists the drivers (0 the player) from the winner. The run in memory moves on with it; the store only with the entry.
    /// </summary>
    public static CupRoundResult AddRace(ResultEntry entry, CupPreset cup, CupRun run, IReadOnlyList<int> finishOrder)
    {
        int round = run.RacesRun;
        CupStandings standings = run.Standings();
        int[] scored = standings.AddRace(finishOrder);
        run.Take(standings);
        var result = new CupRoundResult(cup, run, standings, scored, round);
        if (result.Final)
        {
            int place = result.PlayerPlace;
            entry.Pay(PrizeLabel, result.Prize)
                .Write(() => ProgressRecords.RecordCupPlace(cup, place))
                .Write(CupRun.Clear);
        }
        else
        {
            string json = run.ToJson();
            entry.Write(() => Countersteer.Engine.GameWorld.Current.Store.SetString(Balance.C.CupRun, json));
        }
        return result;
    }
}
