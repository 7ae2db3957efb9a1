using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>
/// A closed track's centre line: a smooth closed curve through designer control points (x, z in
/// metres, driving order, the first one on the start line), resampled at a fixed spacing so the road,
/// the waypoints and the start grid can all be placed by distance from the start line.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Spacing of the resampled centre line, metres.</summary>
    public const float SampleSpacing = 2f;

    private readonly Vector3[] _points;
    private readonly float _spacing;

    public TrackLayout(string name, IReadOnlyList<Vector2> controlPoints, float scale, float roadWidth)
    {
        if (controlPoints.Count < 4) throw new ArgumentException($"Track '{name}' needs at least four control points.", nameof(controlPoints));
        Name = name;
        RoadWidth = roadWidth;
        var control = new Vector3[controlPoints.Count];
        for (int i = 0; i < control.Length; i++) control[i] = new Vector3(controlPoints[i].X * scale, 0f, controlPoints[i].Y * scale);

        // Dense walk along the closed spline, then equal arc-length steps.
        const int substeps = 64;
        var dense = new List<Vector3>(control.Length * substeps + 1);
        int n = control.Length;
        for (int i = 0; i < n; i++)
            for (int s = 0; s < substeps; s++)
                dense.Add(WaypointCircuit.CatmullRom(control[(i - 1 + n) % n], control[i], control[(i + 1) % n], control[(i + 2) % n], s / (float)substeps));
        dense.Add(dense[0]);
        float total = 0f;
        for (int i = 1; i < dense.Count; i++) total += Vector3.Distance(dense[i - 1], dense[i]);
        Length = total;

        int count = Math.Max(8, (int)MathF.Round(total / SampleSpacing));
        _spacing = total / count;
        _points = new Vector3[count];
        int seg = 1;
        float segStart = 0f, segLen = Vector3.Distance(dense[0], dense[1]);
        for (int k = 0; k < count; k++)
        {
            float s = k * _spacing;
            while (s > segStart + segLen && seg < dense.Count - 1)
            {
                segStart += segLen;
                seg++;
                segLen = Vector3.Distance(dense[seg - 1], dense[seg]);
            }
            float t = segLen > 0f ? (s - segStart) / segLen : 0f;
            _points[k] = PortableMath.Lerp(dense[seg - 1], dense[seg], Math.Clamp(t, 0f, 1f));
        }
    }

    public string Name { get; }

    /// <summary>Metres, the full closed loop.</summary>
    public float Length { get; }

    /// <summary>Full width of the asphalt, metres.</summary>
    public float RoadWidth { get; }

    public float HalfWidth => RoadWidth * 0.5f;

    /// <summary>The resampled centre line (closed: the last point leads back to the first).</summary>
    public IReadOnlyList<Vector3> Centre => _points;

    public Vector3 PointAt(float s)
    {
        float u = Wrap(s) / _spacing;
        int i = (int)MathF.Floor(u);
        float t = u - i;
        return PortableMath.Lerp(_points[i % _points.Length], _points[(i + 1) % _points.Length], t);
    }

    /// <summary>Unit heading at a distance from the start line.</summary>
    public Vector3 HeadingAt(float s)
    {
        Vector3 d = PointAt(s + 1f) - PointAt(s - 1f);
        d.Y = 0f;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Unit vector to the right of the heading.</summary>
    public Vector3 RightAt(float s)
    {
        Vector3 h = HeadingAt(s);
        return new Vector3(h.Z, 0f, -h.X);
    }

    /// <summary>Radius of the bend at a distance, metres, from three points <paramref name="span"/> apart; positive turns right.</summary>
    public float SignedRadiusAt(float s, float span = 6f)
    {
        Vector3 a = PointAt(s - span), b = PointAt(s), c = PointAt(s + span);
        float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return float.PositiveInfinity;
        float r = Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(c, a) / (2f * MathF.Abs(cross));
        // Seen from above with +X right of +Z, a negative cross product bends to the right.
        return cross < 0f ? r : -r;
    }

    /// <summary>Point of the line running <paramref name="offset"/> metres to the right of the centre, at centre sample <paramref name="i"/>.</summary>
    public Vector3 OffsetPoint(int i, float offset)
    {
        int n = _points.Length;
        int k = ((i % n) + n) % n;
        return _points[k] + RightAt(k * _spacing) * offset;
    }

    /// <summary>
    /// Which centre samples to keep so that straight pieces between them stay within
    /// <paramref name="tolerance"/> metres of every line at the given offsets: long pieces on the
    /// straights, short ones in the bends. Collision geometry built on them has few shapes.
    /// The list starts at 0 and ends with the sample count (back at the start).
    /// </summary>
    public List<int> Simplify(float tolerance, int maxSamplesPerPiece, params float[] offsets)
    {
        int n = _points.Length;
        var keep = new List<int> { 0 };
        int a = 0;
        while (a < n)
        {
            int b = a + 1;
            while (b + 1 <= n && b + 1 - a <= maxSamplesPerPiece && Fits(a, b + 1)) b++;
            keep.Add(b);
            a = b;
        }
        return keep;

        bool Fits(int from, int to)
        {
            foreach (float off in offsets)
            {
                Vector3 pa = OffsetPoint(from, off), pb = OffsetPoint(to, off);
                Vector3 ab = pb - pa;
                float len2 = ab.LengthSquared();
                for (int k = from + 1; k < to; k++)
                {
                    Vector3 p = OffsetPoint(k, off) - pa;
                    float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p, ab) / len2, 0f, 1f) : 0f;
                    if ((p - ab * t).LengthSquared() > tolerance * tolerance) return false;
                }
            }
            return true;
        }
    }

    private float Wrap(float s)
    {
        float r = s - MathF.Floor(s / Length) * Length;
        return r >= Length ? 0f : r;
    }

    /// <summary>The tightest bends: stretches where the radius stays under <paramref name="maxRadius"/>, with where they start and their tightest radius.</summary>
    public List<(float Start, float Apex, float Radius)> FindCorners(float maxRadius)
    {
        var corners = new List<(float, float, float)>();
        float step = SampleSpacing;
        int count = (int)(Length / step);
        bool inCorner = false;
        float start = 0f, apex = 0f, min = float.PositiveInfinity;
        // Begin on the start straight so no corner is split by the wrap.
        for (int k = 0; k <= count; k++)
        {
            float s = k * step;
            float r = MathF.Abs(SignedRadiusAt(s));
            if (r < maxRadius)
            {
                if (!inCorner) { inCorner = true; start = s; min = float.PositiveInfinity; }
                if (r < min) { min = r; apex = s; }
            }
            else if (inCorner)
            {
                inCorner = false;
                corners.Add((start, apex, min));
            }
        }
        if (inCorner) corners.Add((start, apex, min));
        return corners;
    }
}
