using System.Numerics;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>A road as the scenery sees it: its centre line and how wide a band along it stays clear.</summary>
public sealed class SceneryRoad
{
    public required IReadOnlyList<Vector3> Centre { get; init; }

    /// <summary>A loop (a circuit) rather than an open road (a level).</summary>
    public required bool Closed { get; init; }

    /// <summary>Half the width of what a car drives on (asphalt and kerbs), metres.</summary>
    public required float DrivenHalfWidth { get; init; }

    /// <summary>Half the width of the band nothing but trackside furniture may stand in (out to the barriers' backs), metres.</summary>
    public required float ClearHalfWidth { get; init; }

    /// <summary>Offset of the barriers' centre line from the road's, metres; tyre walls stand on it.</summary>
    public required float BarrierOffset { get; init; }
}

/// <summary>What to build beside a road: its props, and the water a harbour lies on (centre, size X by Z).</summary>
public sealed class SceneryPlan
{
    public List<SceneryProp> Props { get; } = new();
    public List<(Vector3 Centre, Vector2 Size)> Water { get; } = new();
}

/// <summary>
/// Lays scenery out beside a road from a seed: the same seed and road give the same plan. Every
/// prop's footprint stays out of the road's clear band (the whole road, so a prop beside one part of
/// a circuit never stands on another part), and props never overlap each other. Near the road stand
/// the trackside things (light poles, boards, fences; tyre walls and grandstands at the bends of a
/// circuit), further out the theme's own (buildings, yards, cranes, cliffs, woods).
/// </summary>
public sealed class SceneryPlanner
{
    /// <summary>How far out from the clear band the scenery reaches, metres.</summary>
    public const float Reach = 120f;

    /// <summary>Bends tighter than this get tyre walls on their outside, metres of radius.</summary>
    public const float TyreWallRadius = 60f;

    private const float GridCell = 16f;

    private readonly SceneryRoad _road;
    private readonly SceneryTheme _theme;
    private SceneryRandom _rnd;
    private readonly SceneryPlan _plan = new();
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly List<Footprint> _footprints = new();
    private float _largest;
    private readonly float[] _along;
    private readonly float _length;

    // The road's segments by ground cell, for the clearance test near a prop.
    private const float RoadCell = 24f;
    private readonly Dictionary<(int, int), List<int>> _segments = new();
    private readonly List<int> _near = new();
    private readonly HashSet<int> _seen = new();

    private SceneryPlanner(SceneryRoad road, SceneryTheme theme, int seed)
    {
        _road = road;
        _theme = theme;
        _rnd = new SceneryRandom(seed);
        int n = road.Centre.Count;
        _along = new float[n];
        for (int i = 1; i < n; i++) _along[i] = _along[i - 1] + Flat(road.Centre[i] - road.Centre[i - 1]).Length();
        _length = _along[n - 1] + (road.Closed ? Flat(road.Centre[0] - road.Centre[n - 1]).Length() : 0f);
        int segs = road.Closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector3 a = road.Centre[i], b = road.Centre[(i + 1) % n];
            for (int x = Cell(MathF.Min(a.X, b.X)); x <= Cell(MathF.Max(a.X, b.X)); x++)
                for (int z = Cell(MathF.Min(a.Z, b.Z)); z <= Cell(MathF.Max(a.Z, b.Z)); z++)
                {
                    if (!_segments.TryGetValue((x, z), out List<int>? list)) _segments[(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / RoadCell);

    /// <summary>Whether a footprint keeps at least <paramref name="clear"/> metres from every segment of the road's centre line.</summary>
    private bool KeepsClear(in Footprint f, float clear)
    {
        float reach = clear + f.Radius;
        _near.Clear();
        _seen.Clear();
        for (int x = Cell(f.Centre.X - reach); x <= Cell(f.Centre.X + reach); x++)
            for (int z = Cell(f.Centre.Y - reach); z <= Cell(f.Centre.Y + reach); z++)
                if (_segments.TryGetValue((x, z), out List<int>? list))
                    foreach (int i in list)
                        if (_seen.Add(i)) _near.Add(i);
        int n = Count;
        foreach (int i in _near)
        {
            Vector3 a = _road.Centre[i], b = _road.Centre[(i + 1) % n];
            if (f.DistanceTo(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < clear) return false;
        }
        return true;
    }

    /// <summary>Plans the scenery of a circuit: trackside furniture at its bends and the theme round it.</summary>
    public static SceneryPlan ForCircuit(SceneryRoad road, SceneryTheme theme, int seed)
    {
        var p = new SceneryPlanner(road, theme, seed);
        p.Bends(grandstands: 3);
        p.Trackside(boards: true);
        p.ThemeFeatures();
        p.Fill();
        return p._plan;
    }

    /// <summary>Plans the scenery of an open road: a crowd at the finish, its bends, then the theme round it.</summary>
    public static SceneryPlan ForRoad(SceneryRoad road, SceneryTheme theme, int seed, float finishAt)
    {
        var p = new SceneryPlanner(road, theme, seed);
        p.Grandstand(p.IndexAt(finishAt - 25f), -1, 1);
        p.Grandstand(p.IndexAt(finishAt - 25f), 1, 2);
        p.Bends(grandstands: 1);
        p.Trackside(boards: false);
        p.ThemeFeatures();
        p.Fill();
        return p._plan;
    }

    // ---- geometry of the road ----

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private int Count => _road.Centre.Count;

    private Vector3 PointAt(int i) => _road.Centre[Wrap(i)];

    private int Wrap(int i)
    {
        int n = Count;
        return _road.Closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
    }

    private int IndexAt(float s)
    {
        int i = Array.BinarySearch(_along, Math.Clamp(s, 0f, _along[^1]));
        return i >= 0 ? i : Math.Max(0, ~i - 1);
    }

    private Vector3 HeadingAt(int i)
    {
        Vector3 d = Flat(PointAt(i + 1) - PointAt(i - 1));
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Vector3 RightOf(Vector3 h) => new(h.Z, 0f, -h.X);

    private static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);

    /// <summary>Signed radius at sample i from the neighbours <paramref name="span"/> samples away; positive bends right.</summary>
    private float SignedRadius(int i, int span)
    {
        if (!_road.Closed && (i - span < 0 || i + span >= Count)) return float.PositiveInfinity;
        Vector3 a = PointAt(i - span), b = PointAt(i), c = PointAt(i + span);
        float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return float.PositiveInfinity;
        float r = Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(c, a) / (2f * MathF.Abs(cross));
        return cross < 0f ? r : -r;
    }

    // ---- placing ----

    /// <summary>Places a prop unless its footprint reaches into the clear band (or, for trackside furniture, the driven band) or overlaps another prop.</summary>
    private bool TryPlace(SceneryProp prop, bool trackside = false)
    {
        float clear = trackside ? _road.DrivenHalfWidth + 1.5f : _road.ClearHalfWidth;
        var mine = new Footprint(prop);
        if (!KeepsClear(mine, clear)) return false;
        int cx = (int)MathF.Floor(prop.Position.X / GridCell), cz = (int)MathF.Floor(prop.Position.Z / GridCell);
        int reach = (int)MathF.Ceiling((mine.Radius + _largest) / GridCell);
        bool linear = prop.Kind is PropKind.TyreWall or PropKind.Fence;
        for (int x = cx - reach; x <= cx + reach; x++)
            for (int z = cz - reach; z <= cz + reach; z++)
            {
                if (!_grid.TryGetValue((x, z), out List<int>? list)) continue;
                foreach (int k in list)
                {
                    SceneryProp o = _plan.Props[k];
                    // Crowds stand on their grandstand's steps, stacked containers on the ones below;
                    // tyre walls and fences run on from their neighbours.
                    if (o.Kind == PropKind.Crowd || o.Position.Y > 0.01f || (linear && o.Kind == prop.Kind)) continue;
                    if (mine.Overlaps(_footprints[k])) return false;
                }
            }
        Add(prop);
        return true;
    }

    private void Add(SceneryProp prop)
    {
        var key = ((int)MathF.Floor(prop.Position.X / GridCell), (int)MathF.Floor(prop.Position.Z / GridCell));
        if (!_grid.TryGetValue(key, out List<int>? list)) _grid[key] = list = new List<int>();
        list.Add(_plan.Props.Count);
        _plan.Props.Add(prop);
        var f = new Footprint(prop);
        _footprints.Add(f);
        _largest = MathF.Max(_largest, f.Radius);
    }

    /// <summary>A point <paramref name="offset"/> metres to the side (+ right) of sample i, on the ground.</summary>
    private Vector3 Beside(int i, float offset)
    {
        Vector3 p = PointAt(i) + RightOf(HeadingAt(i)) * offset;
        return new Vector3(p.X, 0f, p.Z);
    }

    // ---- trackside ----

    /// <summary>Tyre walls along the outside of every tight bend, a chevron board before it, grandstands at the tightest.</summary>
    private void Bends(int grandstands)
    {
        const int span = 3;
        var corners = new List<(int Start, int End, int Apex, float Radius)>();
        bool inside = false;
        int start = 0, apex = 0;
        float min = float.PositiveInfinity, sign = 0f;
        int first = _road.Closed ? 0 : span, last = _road.Closed ? Count : Count - span;
        for (int i = first; i < last; i++)
        {
            float r = SignedRadius(i, span);
            bool tight = MathF.Abs(r) < TyreWallRadius;
            if (tight && !inside) { inside = true; start = i; min = float.PositiveInfinity; }
            if (tight && MathF.Abs(r) < min) { min = MathF.Abs(r); apex = i; sign = MathF.Sign(r); }
            if (!tight && inside)
            {
                inside = false;
                corners.Add((start, i, apex, min * sign));
            }
        }
        if (inside) corners.Add((start, last - 1, apex, min * sign));

        foreach ((int s, int e, _, float radius) in corners)
        {
            // The outside of a right-hander is on the left.
            float outside = radius > 0f ? -1f : 1f;
            int v = 0;
            for (int i = s - 4; i <= e + 6; i += 2, v++)
            {
                Vector3 h = HeadingAt(i + 1);
                Vector3 p = Beside(i + 1, outside * _road.BarrierOffset);
                float segment = Flat(PointAt(i + 2) - PointAt(i)).Length() + 0.1f;
                TryPlace(new SceneryProp(PropKind.TyreWall, p, YawOf(h), new Vector3(1.3f, 1.15f, segment), v), trackside: true);
            }
            int board = Wrap(s - 12);
            Vector3 bh = HeadingAt(board);
            TryPlace(new SceneryProp(PropKind.ChevronSign, Beside(board, outside * (_road.ClearHalfWidth + 1.2f)), YawOf(bh), new Vector3(2.4f, 2.6f, 0.3f), radius > 0f ? 1 : 0));
        }

        corners.Sort((a, b) => MathF.Abs(a.Radius).CompareTo(MathF.Abs(b.Radius)));
        int made = 0;
        foreach ((int s, int e, int a, float radius) in corners)
        {
            if (made >= grandstands) break;
            float outside = radius > 0f ? -1f : 1f;
            if (Grandstand(a, outside, made)) made++;
        }
    }

    /// <summary>A grandstand facing the road at sample i on one side, with rows of people on its steps.</summary>
    private bool Grandstand(int i, float side, int variant)
    {
        const int tiers = 4;
        const float depth = 9f, length = 30f, tierRise = 1.1f;
        Vector3 h = HeadingAt(i);
        Vector3 away = RightOf(h) * side;
        for (float extra = 4f; extra <= 16f; extra += 4f)
        {
            Vector3 p = Beside(i, side * (_road.ClearHalfWidth + extra + depth * 0.5f));
            var stand = new SceneryProp(PropKind.Grandstand, p, YawOf(away), new Vector3(length, tiers * tierRise + 4f, depth), variant);
            if (!TryPlace(stand)) continue;
            float stepDepth = depth * 0.8f / tiers;
            for (int t = 0; t < tiers; t++)
            {
                Vector3 c = p + away * (-depth * 0.5f + stepDepth * (t + 0.5f)) + new Vector3(0f, (t + 1) * tierRise, 0f);
                Add(new SceneryProp(PropKind.Crowd, c, YawOf(away), new Vector3(length - 2f, 1.4f, stepDepth * 0.6f), variant * 7 + t));
            }
            return true;
        }
        return false;
    }

    /// <summary>Light poles, advertising boards and fences along the road, just outside its clear band.</summary>
    private void Trackside(bool boards)
    {
        bool poles = _theme is SceneryTheme.Harbour or SceneryTheme.Dockyard || boards;
        bool fences = _theme is SceneryTheme.Dockyard or SceneryTheme.Countryside;
        float step = 2f * MathF.Max(1f, _length / Math.Max(1, Count - 1));
        float polesEvery = 45f, boardsEvery = 110f, fenceLength = 12f;
        for (int side = -1; side <= 1; side += 2)
        {
            float nextPole = _rnd.Range(0f, polesEvery), nextBoard = _rnd.Range(20f, boardsEvery), nextFence = 0f;
            for (float s = 0f; s < _length; s += step)
            {
                int i = IndexAt(s);
                Vector3 h = HeadingAt(i);
                if (poles && s >= nextPole)
                {
                    nextPole = s + polesEvery;
                    Vector3 toRoad = -RightOf(h) * side;
                    TryPlace(new SceneryProp(PropKind.LightPole, Beside(i, side * (_road.ClearHalfWidth + 1f)), YawOf(toRoad), new Vector3(0.6f, 9f, 0.6f), 0));
                }
                if (boards && s >= nextBoard)
                {
                    nextBoard = s + boardsEvery * _rnd.Range(0.7f, 1.3f);
                    Vector3 toRoad = -RightOf(h) * side;
                    TryPlace(new SceneryProp(PropKind.Billboard, Beside(i, side * (_road.ClearHalfWidth + 3f)), YawOf(-toRoad), new Vector3(8f, 5f, 0.6f), _rnd.Index(6)));
                }
                if (fences && s >= nextFence)
                {
                    nextFence = s + fenceLength;
                    TryPlace(new SceneryProp(PropKind.Fence, Beside(i, side * (_road.ClearHalfWidth + 6f)), YawOf(h), new Vector3(0.2f, 1.8f, fenceLength - 0.2f), 0));
                }
            }
        }
    }

    // ---- the theme ----

    private (Vector3 Min, Vector3 Max) Extent()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in _road.Centre)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The theme's laid-out features: a harbour's quay with cranes, yards of containers, rows of warehouses or sheds, rock walls.</summary>
    private void ThemeFeatures()
    {
        switch (_theme)
        {
            case SceneryTheme.Harbour:
                Quay();
                Yards(count: 6, PropKind.Container);
                Rows(PropKind.Warehouse, every: 70f, size: () => new Vector3(_rnd.Range(18f, 26f), _rnd.Range(9f, 13f), _rnd.Range(30f, 46f)), distance: 16f);
                break;
            case SceneryTheme.Dockyard:
                Rows(PropKind.Shed, every: 55f, size: () => new Vector3(_rnd.Range(14f, 20f), _rnd.Range(7f, 10f), _rnd.Range(22f, 34f)), distance: 14f);
                Yards(count: 4, PropKind.Container);
                Clusters(PropKind.Stack, count: 5, perCluster: 3, near: 40f, far: 120f, () => { float r = _rnd.Range(1.8f, 2.8f); return new Vector3(r * 2f, _rnd.Range(24f, 36f), r * 2f); });
                Clusters(PropKind.Tank, count: 4, perCluster: 3, near: 30f, far: 110f, () => { float r = _rnd.Range(5f, 8f); return new Vector3(r * 2f, _rnd.Range(6f, 10f), r * 2f); });
                break;
            case SceneryTheme.Canyon:
            case SceneryTheme.Desert:
                Walls(_theme == SceneryTheme.Canyon ? 1f : 0.55f);
                break;
            case SceneryTheme.Countryside:
                Clusters(PropKind.House, count: 5, perCluster: 2, near: 25f, far: 110f, () => new Vector3(_rnd.Range(8f, 11f), _rnd.Range(5f, 7f), _rnd.Range(9f, 13f)));
                Clusters(PropKind.Barn, count: 3, perCluster: 1, near: 30f, far: 120f, () => new Vector3(_rnd.Range(12f, 16f), _rnd.Range(8f, 10f), _rnd.Range(18f, 24f)));
                break;
        }
    }

    /// <summary>Water beyond the circuit's east side, a concrete quay along it and portal cranes on the quay.</summary>
    private void Quay()
    {
        (Vector3 min, Vector3 max) = Extent();
        float edge = max.X + _road.ClearHalfWidth + 30f;
        float z0 = min.Z - 200f, z1 = max.Z + 200f;
        _plan.Water.Add((new Vector3(edge + 160f, 0f, (z0 + z1) * 0.5f), new Vector2(320f, z1 - z0)));
        int v = 0;
        for (float z = min.Z - 20f; z <= max.Z + 20f; z += _rnd.Range(38f, 52f))
            TryPlace(new SceneryProp(PropKind.Crane, new Vector3(edge - 8f, 0f, z), 90f, new Vector3(14f, 42f, 14f), v++));
    }

    /// <summary>Yards of stacked containers in rows, in the open ground between road and reach.</summary>
    private void Yards(int count, PropKind kind)
    {
        for (int y = 0; y < count; y++)
        {
            int i = _rnd.Index(Count);
            float side = _rnd.Chance(0.5f) ? 1f : -1f;
            float distance = _road.ClearHalfWidth + _rnd.Range(14f, 60f);
            Vector3 h = HeadingAt(i), right = RightOf(h);
            Vector3 corner = Beside(i, side * distance);
            int rows = 2 + _rnd.Index(4), columns = 2 + _rnd.Index(3);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    Vector3 p = corner + right * (side * r * 3.2f) + h * (c * 13f);
                    int paint = _rnd.Index(8);
                    var box = new SceneryProp(kind, p, YawOf(h), new Vector3(2.44f, 2.59f, 12.2f), paint);
                    if (!TryPlace(box)) continue;
                    int high = _rnd.Index(3);
                    for (int k = 1; k <= high; k++)
                        Add(box with { Position = p + new Vector3(0f, k * 2.59f, 0f), Variant = _rnd.Index(8) });
                }
        }
    }

    /// <summary>Big buildings along the road, long side to it, every so many metres on alternating sides.</summary>
    private void Rows(PropKind kind, float every, Func<Vector3> size, float distance)
    {
        float side = 1f;
        for (float s = _rnd.Range(0f, every); s < _length; s += every * _rnd.Range(0.7f, 1.3f))
        {
            int i = IndexAt(s);
            Vector3 sz = size();
            Vector3 toRoad = -RightOf(HeadingAt(i)) * side;
            Vector3 p = Beside(i, side * (_road.ClearHalfWidth + distance + sz.X * 0.5f + _rnd.Range(0f, 25f)));
            TryPlace(new SceneryProp(kind, p, YawOf(HeadingAt(i)) + (side > 0 ? 0f : 180f), sz, _rnd.Index(6)));
            side = -side;
        }
    }

    /// <summary>Groups of one kind at random places between <paramref name="near"/> and <paramref name="far"/> metres out.</summary>
    private void Clusters(PropKind kind, int count, int perCluster, float near, float far, Func<Vector3> size)
    {
        for (int c = 0; c < count; c++)
        {
            int i = _rnd.Index(Count);
            float side = _rnd.Chance(0.5f) ? 1f : -1f;
            Vector3 centre = Beside(i, side * (_road.ClearHalfWidth + _rnd.Range(near, far)));
            for (int k = 0; k < perCluster; k++)
            {
                Vector3 sz = size();
                Vector3 p = centre + new Vector3(_rnd.Range(-1f, 1f), 0f, _rnd.Range(-1f, 1f)) * (sz.X * 1.6f * k);
                TryPlace(new SceneryProp(kind, p, _rnd.Range(0f, 360f), sz, _rnd.Index(6)));
            }
        }
    }

    /// <summary>Rock walls rising round the road a little way out, broken where a wall would not fit.</summary>
    private void Walls(float height)
    {
        for (int side = -1; side <= 1; side += 2)
            for (float s = 0f; s < _length; s += _rnd.Range(26f, 40f))
            {
                int i = IndexAt(s);
                Vector3 sz = new(_rnd.Range(22f, 40f), _rnd.Range(14f, 34f) * height, _rnd.Range(18f, 30f));
                Vector3 p = Beside(i, side * (_road.ClearHalfWidth + _rnd.Range(45f, 110f) + sz.X * 0.5f));
                TryPlace(new SceneryProp(PropKind.Cliff, p, _rnd.Range(0f, 360f), sz, _rnd.Index(6)));
            }
    }

    /// <summary>The theme's loose props scattered along both sides, thicker near the road.</summary>
    private void Fill()
    {
        for (float s = 0f; s < _length; s += 6f)
        {
            int i = IndexAt(s);
            for (int side = -1; side <= 1; side += 2)
            {
                for (int attempt = 0; attempt < 2; attempt++)
                {
                    // Squared: more props near the road, where a player sees them.
                    float u = _rnd.Next();
                    float distance = _road.ClearHalfWidth + 3f + u * u * Reach;
                    Vector3 p = Beside(i, side * distance) + HeadingAt(i) * _rnd.Range(-2.5f, 2.5f);
                    (PropKind kind, Vector3 size) = Pick(distance - _road.ClearHalfWidth);
                    TryPlace(new SceneryProp(kind, p, _rnd.Range(0f, 360f), size, _rnd.Index(6)));
                }
            }
        }
    }

    private (PropKind, Vector3) Pick(float distance)
    {
        float u = _rnd.Next();
        switch (_theme)
        {
            case SceneryTheme.Harbour:
                if (u < 0.35f) return Container();
                if (u < 0.55f) return Tree(PropKind.BroadTree);
                if (u < 0.7f) return (PropKind.Bush, Round(1.6f, 2.6f, 1f, 1.8f));
                if (u < 0.8f && distance > 20f) return (PropKind.Shed, new Vector3(_rnd.Range(10f, 14f), _rnd.Range(5f, 7f), _rnd.Range(14f, 22f)));
                return Tree(PropKind.Pine);
            case SceneryTheme.Dockyard:
                if (u < 0.35f) return Container();
                if (u < 0.5f) return (PropKind.Bush, Round(1.4f, 2.2f, 0.9f, 1.6f));
                if (u < 0.65f && distance > 20f) return (PropKind.Tank, Round(6f, 10f, 5f, 8f));
                if (u < 0.8f) return Tree(PropKind.BroadTree);
                return (PropKind.Shed, new Vector3(_rnd.Range(8f, 12f), _rnd.Range(4f, 6f), _rnd.Range(10f, 16f)));
            case SceneryTheme.Canyon:
                if (u < 0.45f) return Tree(PropKind.Pine);
                if (u < 0.8f) return (PropKind.Rock, Round(2f, 6f, 1.2f, 4f));
                if (u < 0.9f && distance > 30f) return (PropKind.Cliff, new Vector3(_rnd.Range(14f, 24f), _rnd.Range(10f, 20f), _rnd.Range(12f, 20f)));
                return (PropKind.Bush, Round(1.4f, 2.4f, 0.9f, 1.6f));
            case SceneryTheme.Desert:
                if (u < 0.4f) return (PropKind.Rock, Round(1.5f, 5f, 1f, 3.5f));
                if (u < 0.75f) return (PropKind.Cactus, new Vector3(1.6f, _rnd.Range(2.5f, 5f), 1.6f));
                if (u < 0.85f && distance > 30f) return (PropKind.Cliff, new Vector3(_rnd.Range(14f, 24f), _rnd.Range(8f, 14f), _rnd.Range(12f, 20f)));
                return (PropKind.Bush, Round(1.2f, 2f, 0.7f, 1.2f));
            default:
                if (u < 0.35f) return Tree(PropKind.BroadTree);
                if (u < 0.6f) return Tree(PropKind.Pine);
                if (u < 0.78f) return (PropKind.Bush, Round(1.4f, 2.6f, 1f, 1.8f));
                if (u < 0.9f) return (PropKind.HayBale, Round(1.6f, 1.8f, 1.3f, 1.5f));
                return (PropKind.Rock, Round(1.2f, 3f, 0.8f, 2f));
        }

        (PropKind, Vector3) Container() => (PropKind.Container, new Vector3(2.44f, 2.59f, _rnd.Chance(0.5f) ? 6.06f : 12.2f));
        (PropKind, Vector3) Tree(PropKind k)
        {
            float h = _rnd.Range(7f, 14f);
            float w = k == PropKind.Pine ? h * _rnd.Range(0.3f, 0.4f) : h * _rnd.Range(0.5f, 0.7f);
            return (k, new Vector3(w, h, w));
        }
        Vector3 Round(float w0, float w1, float h0, float h1)
        {
            float w = _rnd.Range(w0, w1);
            return new Vector3(w, _rnd.Range(h0, h1), w * _rnd.Range(0.8f, 1.2f));
        }
    }
}
