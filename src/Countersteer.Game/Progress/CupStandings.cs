namespace Countersteer.Game.Progress;

/// <summary>
/// The points of a cup: each race's places score 10, 8, 6, 5, 4, 3, 2, 1 (ninth and later nothing);
/// the standings order the drivers by points, equal points by the better place in the last race.
/// Drivers are numbered from 0 in the order they were entered (the player first); the same drivers
/// race every round.
/// </summary>
public sealed class CupStandings
{
    /// <summary>The points of the places from the first.</summary>
    public static readonly int[] PointsByPlace = [10, 8, 6, 5, 4, 3, 2, 1];

    private readonly int[] _points;
    private readonly int[] _lastPlace;

    public CupStandings(int drivers)
    {
        if (drivers < 1) throw new ArgumentOutOfRangeException(nameof(drivers), drivers, "a cup needs a driver");
        _points = new int[drivers];
        _lastPlace = new int[drivers];
    }

    /// <summary>Standings as stored: each driver's points and place in the last race (0 before the first).</summary>
    public CupStandings(IReadOnlyList<int> points, IReadOnlyList<int> lastPlaces, int racesRun) : this(points.Count)
    {
        if (lastPlaces.Count != points.Count) throw new ArgumentException("one last place per driver", nameof(lastPlaces));
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = points[i];
            _lastPlace[i] = lastPlaces[i];
        }
        RacesRun = racesRun;
    }

    public int Drivers => _points.Length;

    public int RacesRun { get; private set; }

    public int Points(int driver) => _points[driver];

    /// <summary>The driver's place in the last race, 1 the win; 0 before the first race.</summary>
    public int LastPlace(int driver) => _lastPlace[driver];

    /// <summary>The points of a place (1 the win); 0 past the eighth.</summary>
    public static int PointsFor(int place) => place >= 1 && place <= PointsByPlace.Length ? PointsByPlace[place - 1] : 0;

    /// <summary>
    /// Adds a race: <paramref name="finishOrder"/> lists every driver once, the winner first. Returns the
    /// points each driver scored in it.
    /// </summary>
    public int[] AddRace(IReadOnlyList<int> finishOrder)
    {
        if (finishOrder.Count != Drivers) throw new ArgumentException($"a race of this cup has {Drivers} drivers, not {finishOrder.Count}", nameof(finishOrder));
        var seen = new bool[Drivers];
        foreach (int d in finishOrder)
        {
            if (d < 0 || d >= Drivers || seen[d]) throw new ArgumentException("each driver finishes once", nameof(finishOrder));
            seen[d] = true;
        }
        var scored = new int[Drivers];
        for (int p = 0; p < finishOrder.Count; p++)
        {
            int d = finishOrder[p];
            scored[d] = PointsFor(p + 1);
            _points[d] += scored[d];
            _lastPlace[d] = p + 1;
        }
        RacesRun++;
        return scored;
    }

    /// <summary>The drivers from the leader down: more points first, equal points by the better last race, then by entry.</summary>
    public int[] Order()
    {
        var order = new int[Drivers];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, Compare);
        return order;
    }

    /// <summary>The driver's place in the standings, 1 the leader.</summary>
    public int PlaceOf(int driver) => Array.IndexOf(Order(), driver) + 1;

    private int Compare(int a, int b)
    {
        if (_points[a] != _points[b]) return _points[b].CompareTo(_points[a]);
        int la = _lastPlace[a] < 1 ? int.MaxValue : _lastPlace[a], lb = _lastPlace[b] < 1 ? int.MaxValue : _lastPlace[b];
        if (la != lb) return la.CompareTo(lb);
        return a.CompareTo(b);
    }

    public IReadOnlyList<int> AllPoints => _points;
    public IReadOnlyList<int> AllLastPlaces => _lastPlace;
}
