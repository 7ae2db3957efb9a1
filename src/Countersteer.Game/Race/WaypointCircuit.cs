using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Race;

/// <summary>
/// A smooth path through an ordered list of waypoint markers. Any distance along it (metres from the
/// first waypoint, wrapping at <see cref="Length"/>) turns into a position and a heading. Positions and
/// cumulative distances are cached once when the circuit is created; a query is then one search over
/// the cached distances and one spline evaluation, and allocates nothing.
/// </summary>
public sealed class WaypointCircuit : Component
{
    /// <summary>Metres ahead of a point where the heading is sampled.</summary>
    public const float DirectionSampleDistance = 0.1f;

    public WaypointList m_WaypointList = new();

    /// <summary>Catmull-Rom through the waypoints when true, straight lines when false.</summary>
    public bool m_SmoothRoute = true;

    /// <summary>Editing view only.</summary>
    public bool m_ShowGizmo = true;

    /// <summary>Segments of the path preview of the editing view only.</summary>
    public float EditorVisualisationSubsteps = 100f;

    public int NumPoints;
    public List<Vector3>? Points;
    public List<float>? Distances;

    private float _length;

    // Working storage of the latest interpolation; nothing outside reads it.
    private int P0n, P1n, p2n, p3n;
    private float I;
    private Vector3 P0, P1, P2, P3;

    /// <summary>Path length from the first to the last waypoint, metres; the closing segment back to the first is not counted.</summary>
    public float Length
    {
        get => _length;
        private set => _length = value;
    }

    public List<Transform?> Waypoints => m_WaypointList.items;

    public Transform? GetLastPoint => Waypoints.Count == 0 ? null : Waypoints[^1];

    /// <summary>True once positions are cached; a circuit refused at creation answers every query with the origin.</summary>
    public bool IsValid => Points is { Count: >= 2 } && Distances is { Count: >= 2 };

    protected override void Awake() => Initialize();

    /// <summary>
    /// The creation step: counts the waypoints and caches them. The track window runs it on template
    /// circuits that never join a scene. A circuit with fewer than two waypoints or an empty entry is
    /// refused with a logged error and stays uncached.
    /// </summary>
    public void Initialize()
    {
        NumPoints = Waypoints.Count;
        string? problem = FindProblem();
        if (problem is not null)
        {
            Countersteer.Engine.Diagnostics.Log.Error($"WaypointCircuit '{Name}': {problem}");
            return;
        }
        CachePositionsAndDistances();
    }

    /// <summary>Why the waypoint list cannot make a circuit, or null when it can.</summary>
    public string? FindProblem()
    {
        List<Transform?> items = Waypoints;
        if (items.Count < 2) return $"needs at least two waypoints, has {items.Count}";
        for (int i = 0; i < items.Count; i++)
            if (items[i] == null) return $"waypoint {i} is empty";
        // Zero length would wrap every distance to the first waypoint and count a lap each step.
        float length = 0f;
        for (int i = 1; i < items.Count; i++) length += Vector3.Distance(items[i - 1]!.Position, items[i]!.Position);
        if (!(length > 0f)) return "has no length: all its waypoints stand at one point";
        return null;
    }

    public void CachePositionsAndDistances()
    {
        List<Transform?> items = Waypoints;
        int n = items.Count;
        Points = new List<Vector3>(n);
        Distances = new List<float>(n);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            Transform? a = items[i];
            Transform? b = items[(i + 1) % n];
            if (a == null || b == null) continue;
            Vector3 pa = a.Position;
            Points.Add(pa);
            Distances.Add(sum);
            sum += Vector3.Distance(pa, b.Position);
        }
        if (Length == 0f && Distances.Count > 0) Length = Distances[^1];
    }

    public RoutePoint GetRoutePoint(float dist)
    {
        Vector3 p1 = GetRoutePosition(dist, 0, out int at);
        // The heading's sample lies a step further on: its segment is found from the first one's.
        Vector3 p2 = GetRoutePosition(dist + DirectionSampleDistance, at, out _);
        Vector3 delta = p2 - p1;
        float len = delta.Length();
        // Two coincident waypoints give no heading; forward along +Z keeps every reader free of NaN.
        Vector3 direction = len > 1e-6f ? delta / len : Vector3.UnitZ;
        return new RoutePoint(p1, direction);
    }

    public Vector3 GetRoutePosition(float dist) => GetRoutePosition(dist, 0, out _);

    /// <summary>As <see cref="GetRoutePosition(float)"/>; the search for the segment starts at index <paramref name="start"/> when the distance lies there or beyond.</summary>
    private Vector3 GetRoutePosition(float dist, int start, out int point)
    {
        point = 0;
        if (Distances is null || Points is null || Distances.Count < 2) return Vector3.Zero;
        if (Length == 0f) Length = Distances[^1];
        if (!(Length > 0f)) return Points[0];

        float d = Repeat(dist, Length);
        point = start > 0 && start < Distances.Count && Distances[start - 1] < d ? FirstAtOrAboveFrom(Distances, d, start) : FirstAtOrAbove(Distances, d);
        int num = NumPoints;

        P1n = (point - 1 + num) % num;
        p2n = point;
        float from = Distances[P1n], to = Distances[p2n];
        I = from == to ? 0f : Math.Clamp((d - from) / (to - from), 0f, 1f);

        if (m_SmoothRoute)
        {
            P0n = (point - 2 + num) % num;
            p2n = point % num;
            p3n = (point + 1) % num;
            P0 = Points[P0n];
            P1 = Points[P1n];
            P2 = Points[p2n];
            P3 = Points[p3n];
            return CatmullRom(P0, P1, P2, P3, I);
        }
        P1 = Points[P1n];
        P2 = Points[p2n];
        return PortableMath.Lerp(P1, P2, I);
    }

    /// <summary>The uniform Catmull-Rom spline between <paramref name="p1"/> and <paramref name="p2"/> at <paramref name="i"/> in [0, 1].</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i, i3 = i2 * i;
        return 0.5f * (2f * p1 + (p2 - p0) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    /// <summary>Floor-based wrap into [0, length): negative distances wrap from the end.</summary>
    private static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r < 0f ? 0f : r >= length ? 0f : r;
    }

    /// <summary>
    /// What <see cref="FirstAtOrAbove"/> gives when every distance before <paramref name="from"/> is below <paramref name="d"/>:
    /// a short walk on from there (the next sample of a point is on its segment or the one after).
    /// </summary>
    private static int FirstAtOrAboveFrom(List<float> distances, float d, int from)
    {
        int last = distances.Count - 1;
        int i = from;
        while (i < last && distances[i] < d) i++;
        return i;
    }

    /// <summary>The first index whose distance is at or above <paramref name="d"/>; the distances never fall, so halving finds the same index a scan from 0 would.</summary>
    private static int FirstAtOrAbove(List<float> distances, float d)
    {
        int lo = 0, hi = distances.Count - 1;
        if (distances[hi] < d) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] >= d) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
