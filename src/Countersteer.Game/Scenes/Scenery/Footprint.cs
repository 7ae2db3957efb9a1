using System.Numerics;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>
/// A prop's footprint on the ground: the rectangle of its size (X across, Z along its heading) turned
/// by its yaw. Distances to the road and overlaps between props are measured on it.
/// </summary>
public readonly struct Footprint
{
    private readonly Vector2 _centre, _axisX, _axisZ;
    private readonly float _hx, _hz;

    public Footprint(in SceneryProp prop)
    {
        _centre = new Vector2(prop.Position.X, prop.Position.Z);
        float yaw = prop.Yaw * (MathF.PI / 180f);
        // Local +Z turned by the yaw is (sin, cos) on the ground; local +X is (cos, -sin).
        _axisZ = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        _axisX = new Vector2(_axisZ.Y, -_axisZ.X);
        _hx = prop.Size.X * 0.5f;
        _hz = prop.Size.Z * 0.5f;
    }

    public Vector2 Centre => _centre;

    public float Radius => MathF.Sqrt(_hx * _hx + _hz * _hz);

    private Vector2 ToLocal(Vector2 p)
    {
        Vector2 d = p - _centre;
        return new Vector2(Vector2.Dot(d, _axisX), Vector2.Dot(d, _axisZ));
    }

    /// <summary>Distance from the rectangle to a segment on the ground, metres (0 when they touch or cross).</summary>
    public float DistanceTo(Vector2 a, Vector2 b)
    {
        Vector2 la = ToLocal(a), lb = ToLocal(b);
        if (SegmentHitsBox(la, lb)) return 0f;
        float best = MathF.Min(PointToBox(la), PointToBox(lb));
        Span<Vector2> corners = [new(-_hx, -_hz), new(_hx, -_hz), new(_hx, _hz), new(-_hx, _hz)];
        foreach (Vector2 c in corners) best = MathF.Min(best, PointToSegment(c, la, lb));
        return best;
    }

    /// <summary>Whether two footprints overlap (separating axes of the two rectangles).</summary>
    public bool Overlaps(in Footprint o)
    {
        if (Vector2.Distance(_centre, o._centre) > Radius + o.Radius) return false;
        Span<Vector2> axes = [_axisX, _axisZ, o._axisX, o._axisZ];
        Vector2 d = o._centre - _centre;
        foreach (Vector2 ax in axes)
        {
            float ra = _hx * MathF.Abs(Vector2.Dot(_axisX, ax)) + _hz * MathF.Abs(Vector2.Dot(_axisZ, ax));
            float rb = o._hx * MathF.Abs(Vector2.Dot(o._axisX, ax)) + o._hz * MathF.Abs(Vector2.Dot(o._axisZ, ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    private float PointToBox(Vector2 p)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - _hx, 0f), dz = MathF.Max(MathF.Abs(p.Y) - _hz, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // Slab clipping of the segment against the box.
    private bool SegmentHitsBox(Vector2 a, Vector2 b)
    {
        float t0 = 0f, t1 = 1f;
        Vector2 d = b - a;
        return Clip(-d.X, a.X + _hx) && Clip(d.X, _hx - a.X) && Clip(-d.Y, a.Y + _hz) && Clip(d.Y, _hz - a.Y);

        bool Clip(float p, float q)
        {
            if (MathF.Abs(p) < 1e-9f) return q >= 0f;
            float r = q / p;
            if (p < 0f) { if (r > t1) return false; if (r > t0) t0 = r; }
            else { if (r < t0) return false; if (r < t1) t1 = r; }
            return true;
        }
    }

    /// <summary>Distance on the ground from a prop's footprint to a road's centre line, metres.</summary>
    public static float DistanceToRoad(in SceneryProp prop, IReadOnlyList<Vector3> centre, bool closed)
    {
        var f = new Footprint(prop);
        float best = float.MaxValue;
        int n = centre.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector3 a = centre[i], b = centre[(i + 1) % n];
            var a2 = new Vector2(a.X, a.Z);
            var b2 = new Vector2(b.X, b.Z);
            // Cheap reject: the segment's nearer end is already further than the best plus its length.
            float far = Vector2.Distance(f._centre, a2) - f.Radius - Vector2.Distance(a2, b2);
            if (far > best) continue;
            best = MathF.Min(best, f.DistanceTo(a2, b2));
            if (best <= 0f) return 0f;
        }
        return best;
    }
}
