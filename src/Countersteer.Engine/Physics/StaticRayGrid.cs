using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine.Physics;

/// <summary>
/// The static geometry baked on the world's shared static body (road triangles, kerbs, barrier boxes), binned by
/// its ground footprint on square cells. A wheel's ground ray is under a metre long and nearly vertical, so it
/// meets one to four cells and the handful of shapes in them; through Jitter2's tree the same ray walked the
/// whole circuit's hierarchy and ran a filter lookup for every leaf box it crossed (about 1 us a ray, 32 rays a
/// step in an 8-car race). Triangles are met by an exact one-sided test of their own, other shapes by Jitter2's casts.
/// Rebuilt when the shared body's shapes change (a scene load, a static collider enabled, disabled or moved);
/// queries allocate nothing.
/// </summary>
internal sealed class StaticRayGrid
{
    /// <summary>Cell edge, metres.</summary>
    internal const float CellSize = 4f;

    /// <summary>A shape covering more cells than this (a ground slab, a long straight) is tested by every ray instead.</summary>
    private const int MaxCellsPerShape = 64;

    /// <summary>A ray crossing more cells than this is left to the tree (camera and long probe rays).</summary>
    internal const int MaxCellsPerRay = 16;

    private RigidBodyShape[] _shapes = [];
    private Collider[] _colliders = [];
    private JBoundingBox[] _boxes = [];
    private Triangle[] _triangles = [];
    private int _count;
    private int[] _cellStart = [];
    private int[] _cellShapes = [];
    private int[] _fill = [];
    private int[] _wide = [];
    private int _wideCount;
    private int[] _seen = [];
    private int _query;
    private float _minX, _minZ;
    private int _nx, _nz;

    public bool Dirty = true;

    /// <summary>Off: every shape in the ray's cells goes straight to the slab test (tests compare the two).</summary>
    public bool StretchTest = true;

    /// <summary>
    /// Room (m) around a ray's stretch in the quick test before the slab test: far more than the rounding of either
    /// test at a track's coordinates, so it only passes over boxes the slab test would also find out of reach.
    /// </summary>
    private const float StretchSlack = 1e-2f;

    public int ShapeCount => _count;

    /// <summary>Bins the given shapes (each with its collider) afresh.</summary>
    public void Build(List<Collider> statics)
    {
        Dirty = false;
        int n = 0;
        foreach (Collider c in statics)
            if (c.OnSharedStatic && !c.IsTrigger) n += c.Shapes.Count;
        if (_shapes.Length < n)
        {
            _shapes = new RigidBodyShape[n];
            _colliders = new Collider[n];
            _boxes = new JBoundingBox[n];
            _triangles = new Triangle[n];
            _seen = new int[n];
            _wide = new int[n];
        }
        _count = 0;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (Collider c in statics)
        {
            if (!c.OnSharedStatic || c.IsTrigger) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                JBoundingBox b = s.WorldBoundingBox;
                _shapes[_count] = s;
                _colliders[_count] = c;
                _boxes[_count] = b;
                _triangles[_count] = Triangle.Of(s);
                _seen[_count] = 0;
                _count++;
                minX = MathF.Min(minX, b.Min.X);
                minZ = MathF.Min(minZ, b.Min.Z);
                maxX = MathF.Max(maxX, b.Max.X);
                maxZ = MathF.Max(maxZ, b.Max.Z);
            }
        }
        _query = 0;
        _wideCount = 0;
        if (_count == 0)
        {
            _nx = _nz = 0;
            if (_cellStart.Length == 0) _cellStart = [0];
            _cellStart[0] = 0;
            return;
        }
        _minX = minX;
        _minZ = minZ;
        // Tracks are a few kilometres across at most; the cap keeps a stray far-away shape from making a huge grid.
        _nx = Math.Clamp((int)MathF.Ceiling((maxX - minX) / CellSize) + 1, 1, 4096);
        _nz = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / CellSize) + 1, 1, 4096);
        int cells = _nx * _nz;
        // A rebuild (a static collider switched on or off mid-game) reuses the arrays when they are big enough.
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        if (_fill.Length < cells) _fill = new int[cells];
        int[] start = _cellStart;
        Array.Clear(start, 0, cells + 1);
        Array.Clear(_fill, 0, cells);
        // Two passes: count each cell's shapes, then fill (compressed rows, one array for all cells).
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? _fill : null;
            for (int i = 0; i < _count; i++)
            {
                CellRange(_boxes[i].Min.X, _boxes[i].Min.Z, _boxes[i].Max.X, _boxes[i].Max.Z, out int x0, out int z0, out int x1, out int z1);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
                {
                    if (pass == 0) _wide[_wideCount++] = i;
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * _nx + x;
                        if (fill is null) start[cell + 1]++;
                        else _cellShapes[start[cell] + fill[cell]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < cells; c++) start[c + 1] += start[c];
                if (_cellShapes.Length < start[cells]) _cellShapes = new int[start[cells]];
            }
        }
    }

    private void CellRange(float ax, float az, float bx, float bz, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((ax - _minX) / CellSize), 0, _nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((az - _minZ) / CellSize), 0, _nz - 1);
        x1 = Math.Clamp((int)MathF.Floor((bx - _minX) / CellSize), 0, _nx - 1);
        z1 = Math.Clamp((int)MathF.Floor((bz - _minZ) / CellSize), 0, _nz - 1);
    }

    /// <summary>
    /// Casts a ray (unit <paramref name="dir"/>) against the binned shapes; on a nearer hit than <paramref name="best"/>
    /// lowers it and fills the rest. False when the ray crosses too many cells to be worth it: the caller walks the tree.
    /// </summary>
    public bool Cast(in JVector origin, in JVector dir, float maxDistance, int layerMask,
        ref float best, ref RigidBodyShape? hitShape, ref JVector hitNormal)
    {
        if (_count == 0) return true;
        JVector end = origin + dir * maxDistance;
        CellRange(MathF.Min(origin.X, end.X), MathF.Min(origin.Z, end.Z), MathF.Max(origin.X, end.X), MathF.Max(origin.Z, end.Z),
            out int x0, out int z0, out int x1, out int z1);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerRay) return false;
        // A stamp per query marks shapes already tested in another cell.
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen, 0, _count);
            _query = 1;
        }
        // The box around the stretch as it starts, grown by the slack (a hit only shortens the stretch, so it stays
        // around it); with the quick test off, one that holds everything.
        JVector reach = origin + dir * best;
        JVector low = StretchTest ? JVector.Min(origin, reach) - new JVector(StretchSlack) : new JVector(float.MinValue);
        JVector high = StretchTest ? JVector.Max(origin, reach) + new JVector(StretchSlack) : new JVector(float.MaxValue);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _nx + x;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    Test(_cellShapes[k], origin, dir, low, high, layerMask, ref best, ref hitShape, ref hitNormal);
            }
        for (int k = 0; k < _wideCount; k++) Test(_wide[k], origin, dir, low, high, layerMask, ref best, ref hitShape, ref hitNormal);
        return true;
    }

    private void Test(int i, in JVector origin, in JVector dir, in JVector low, in JVector high, int layerMask,
        ref float best, ref RigidBodyShape? hitShape, ref JVector hitNormal)
    {
        if (_seen[i] == _query) return;
        _seen[i] = _query;
        ref readonly JBoundingBox box = ref _boxes[i];
        // Most shapes in a cell lie clear of a short ground ray's stretch: six comparisons instead of the slab test's divisions.
        if (high.X < box.Min.X || low.X > box.Max.X || high.Z < box.Min.Z || low.Z > box.Max.Z || high.Y < box.Min.Y || low.Y > box.Max.Y)
            return;
        if (!box.RayIntersect(origin, dir, out float enter) || enter > best) return;
        if ((layerMask & (1 << _colliders[i].SceneObject.Layer)) == 0) return;
        RigidBodyShape s = _shapes[i];
        JVector n;
        float lambda;
        if (_triangles[i].IsTriangle)
        {
            if (!_triangles[i].Cast(origin, dir, out lambda) || lambda > best) return;
            n = _triangles[i].Normal;
        }
        else if (!s.RayCast(origin, dir, out n, out lambda) || lambda > best) return;
        best = lambda;
        hitShape = s;
        hitNormal = n;
    }
}

/// <summary>A static triangle's corner, edges and front normal in world space, for the exact one-sided ray test.</summary>
internal struct Triangle
{
    public JVector A, E1, E2, Normal;
    public bool IsTriangle;

    public static Triangle Of(RigidBodyShape s)
    {
        // Only triangles on the shared static body, which sits at the origin unturned: world and mesh space agree.
        if (s is not TriangleShape t) return default;
        t.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector e1 = b - a, e2 = c - a;
        JVector n = JVector.Cross(e1, e2);
        float len = n.Length();
        if (len < 1e-12f) return default;
        return new Triangle { A = a, E1 = e1, E2 = e2, Normal = n * (1f / len), IsTriangle = true };
    }

    /// <summary>
    /// Where a ray meets the triangle from its front (the side its normal faces), as the distance along the unit
    /// <paramref name="dir"/>; a ray from behind or along the plane passes. Edges count as inside, so a ray down a
    /// shared edge meets both neighbours.
    /// </summary>
    public readonly bool Cast(in JVector origin, in JVector dir, out float lambda)
    {
        lambda = 0f;
        JVector p = JVector.Cross(dir, E2);
        float det = JVector.Dot(E1, p);
        if (det <= 1e-9f) return false;
        float inv = 1f / det;
        JVector t = origin - A;
        float u = JVector.Dot(t, p) * inv;
        if (u < 0f || u > 1f) return false;
        JVector q = JVector.Cross(t, E1);
        float v = JVector.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        lambda = JVector.Dot(E2, q) * inv;
        return lambda >= 0f;
    }
}

