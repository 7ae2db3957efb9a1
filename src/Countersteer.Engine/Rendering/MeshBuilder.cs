using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Collects triangles and makes meshes: boxes, cylinders, planes, ribbons along a path (roads,
/// kerbs, barriers) and merges of many parts into one mesh. Faces get flat normals.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();

    public Color CurrentColor { get; set; } = Color.White;

    public int VertexCount => _pos.Count;

    public Mesh ToMesh(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _idx.ToArray(), _col.ToArray());

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _idx.Clear();
    }

    /// <summary>A flat quad a-b-c-d (clockwise seen from its front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
        for (int k = 0; k < 4; k++) { _nrm.Add(n); _col.Add(CurrentColor); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        for (int k = 0; k < 3; k++) { _nrm.Add(n); _col.Add(CurrentColor); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>A flat quad a-b-c-d (a ring, either way round) facing <paramref name="outward"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) >= 0f) Quad(a, b, c, d);
        else Quad(d, c, b, a);
    }

    /// <summary>A flat convex polygon (its corners in order, either way round) facing <paramref name="outward"/>, as a fan.</summary>
    public void PolygonFacing(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            Vector3 a = corners[0], b = corners[i], c = corners[i + 1];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f) Triangle(a, b, c);
            else Triangle(a, c, b);
        }
    }

    /// <summary>
    /// A skin over closed cross-sections: <paramref name="rings"/> holds <paramref name="ringSize"/>
    /// points per section, section after section along the shape (a car body along its length).
    /// Every face looks away from its section's centre; the first and last sections are capped.
    /// <paramref name="edgeColors"/> (one per edge k, from point k to k+1) colours the sides.
    /// </summary>
    public void Loft(ReadOnlySpan<Vector3> rings, int ringSize, ReadOnlySpan<Color> edgeColors, Color capColor)
    {
        int sections = rings.Length / ringSize;
        if (sections < 2 || ringSize < 3) return;
        Color keep = CurrentColor;
        for (int s = 0; s + 1 < sections; s++)
        {
            ReadOnlySpan<Vector3> a = rings.Slice(s * ringSize, ringSize), b = rings.Slice((s + 1) * ringSize, ringSize);
            Vector3 ca = Centre(a), cb = Centre(b);
            for (int k = 0; k < ringSize; k++)
            {
                int k1 = (k + 1) % ringSize;
                // Zero-area faces (a section squeezed to a line) would only cost triangles.
                if (Vector3.DistanceSquared(a[k], a[k1]) < 1e-10f && Vector3.DistanceSquared(b[k], b[k1]) < 1e-10f) continue;
                Vector3 mid = (a[k] + a[k1] + b[k] + b[k1]) * 0.25f;
                Vector3 outward = mid - (ca + cb) * 0.5f;
                Vector3 along = cb - ca;
                if (along.LengthSquared() > 1e-12f) outward -= along * (Vector3.Dot(outward, along) / along.LengthSquared());
                CurrentColor = k < edgeColors.Length ? edgeColors[k] : keep;
                QuadFacing(a[k], a[k1], b[k1], b[k], outward);
            }
        }
        CurrentColor = capColor;
        ReadOnlySpan<Vector3> first = rings[..ringSize], last = rings.Slice((sections - 1) * ringSize, ringSize);
        Vector3 dir = Centre(last) - Centre(first);
        PolygonFacing(first, -dir);
        PolygonFacing(last, dir);
        CurrentColor = keep;
    }

    private static Vector3 Centre(ReadOnlySpan<Vector3> pts)
    {
        Vector3 c = Vector3.Zero;
        foreach (Vector3 p in pts) c += p;
        return c / pts.Length;
    }

    /// <summary>
    /// A flat ellipse facing up whose colour fades from <paramref name="inner"/> at the centre to
    /// fully transparent at the rim: a soft shadow patch. Inside <paramref name="solidFraction"/> of
    /// the radii it keeps most of its alpha.
    /// </summary>
    public void SoftEllipse(Vector3 center, float radiusX, float radiusZ, Color inner, float solidFraction = 0.6f, int segments = 16)
    {
        Color keep = CurrentColor;
        Color mid = new(inner.R, inner.G, inner.B, inner.A * 0.8f);
        Color rim = new(inner.R, inner.G, inner.B, 0f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 o0 = new(MathF.Cos(a0) * radiusX, 0f, MathF.Sin(a0) * radiusZ);
            Vector3 o1 = new(MathF.Cos(a1) * radiusX, 0f, MathF.Sin(a1) * radiusZ);
            Vector3 i0 = center + o0 * solidFraction, i1 = center + o1 * solidFraction;
            // Per-vertex colours: the fan's centre full, the inner ring a little lighter, the rim clear.
            int i = _pos.Count;
            AddVertex(center, inner); AddVertex(i1, mid); AddVertex(i0, mid);
            AddVertex(center + o1, rim); AddVertex(center + o0, rim);
            _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
            _idx.Add(i + 2); _idx.Add(i + 1); _idx.Add(i + 3);
            _idx.Add(i + 2); _idx.Add(i + 3); _idx.Add(i + 4);
        }
        CurrentColor = keep;
    }

    private void AddVertex(Vector3 p, Color c)
    {
        _pos.Add(p);
        _nrm.Add(Vector3.UnitY);
        _col.Add(c);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, optionally rotated.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        Quaternion r = rotation ?? Quaternion.Identity;
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        // Each face wound clockwise when seen from outside.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // front (+Z)
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back (-Z)
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // right (+X)
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // left (-X)
    }

    /// <summary>
    /// A box whose top face is <paramref name="topSize"/> (x, z) instead of the bottom's and moved
    /// along Z by <paramref name="topShiftZ"/>: a car's glasshouse, a ramp, a kerb block.
    /// <paramref name="bottomSize"/>.Y is the height.
    /// </summary>
    public void TaperedBox(Vector3 center, Vector3 bottomSize, Vector2 topSize, float topShiftZ = 0f)
    {
        Vector3 hb = bottomSize * 0.5f;
        Vector2 ht = topSize * 0.5f;
        Vector3 P(float x, float y, float z) => y > 0
            ? center + new Vector3(x * ht.X, hb.Y, z * ht.Y + topShiftZ)
            : center + new Vector3(x * hb.X, -hb.Y, z * hb.Z);
        // Wound as in Box: clockwise seen from outside.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
    }

    /// <summary>A cylinder along local +X (a wheel), centred, with <paramref name="segments"/> sides.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments = 16)
    {
        float hw = width * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 o0 = new(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            Vector3 o1 = new(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            Vector3 l = center + new Vector3(-hw, 0, 0), rr = center + new Vector3(hw, 0, 0);
            Quad(l + o0, l + o1, rr + o1, rr + o0);
            Triangle(rr, rr + o0, rr + o1);
            Triangle(l, l + o1, l + o0);
        }
    }

    /// <summary>A vertical cylinder (a post, a cone marker body).</summary>
    public void CylinderY(Vector3 baseCenter, float radius, float height, int segments = 12)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 o0 = new(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            Vector3 o1 = new(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            Vector3 top = baseCenter + new Vector3(0, height, 0);
            Quad(baseCenter + o1, top + o1, top + o0, baseCenter + o0);
            Triangle(top, top + o1, top + o0);
        }
    }

    /// <summary>A horizontal rectangle facing up.</summary>
    public void Plane(Vector3 center, float sizeX, float sizeZ)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz));
    }

    /// <summary>
    /// A strip along a path: for each point the strip spans from <c>left</c> to <c>right</c> offsets
    /// measured along the path's right vector (flat, facing up). <paramref name="closed"/> joins the
    /// last point to the first. <paramref name="colorAt"/> picks a colour per segment (kerb stripes).
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> path, float left, float right, bool closed, float height = 0f, Func<int, Color>? colorAt = null)
    {
        int n = path.Count;
        if (n < 2) return;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector3 a = path[i], b = path[(i + 1) % n];
            Vector3 ra = RightAt(path, i, closed), rb = RightAt(path, (i + 1) % n, closed);
            if (colorAt is not null) CurrentColor = colorAt(i);
            Vector3 up = new(0, height, 0);
            Quad(a + ra * left + up, b + rb * left + up, b + rb * right + up, a + ra * right + up);
        }
    }

    /// <summary>A vertical wall strip along a path at a lateral offset, seen from both sides.</summary>
    public void Wall(IReadOnlyList<Vector3> path, float offset, float height, float thickness, bool closed)
    {
        int n = path.Count;
        if (n < 2) return;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector3 ra = RightAt(path, i, closed), rb = RightAt(path, (i + 1) % n, closed);
            Vector3 a = path[i] + ra * offset, b = path[(i + 1) % n] + rb * offset;
            Vector3 ta = ra * (thickness * 0.5f), tb = rb * (thickness * 0.5f);
            Vector3 up = new(0, height, 0);
            Quad(a - ta, a - ta + up, b - tb + up, b - tb); // inner face
            Quad(b + tb, b + tb + up, a + ta + up, a + ta); // outer face
            Quad(a - ta + up, a + ta + up, b + tb + up, b - tb + up); // top
        }
    }

    /// <summary>Horizontal right vector of a path at a point (mean of the neighbouring segments).</summary>
    public static Vector3 RightAt(IReadOnlyList<Vector3> path, int i, bool closed)
    {
        int n = path.Count;
        Vector3 prev = i > 0 ? path[i - 1] : closed ? path[n - 1] : path[i];
        Vector3 next = i < n - 1 ? path[i + 1] : closed ? path[0] : path[i];
        Vector3 dir = next - prev;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-12f) return Vector3.UnitX;
        dir = Vector3.Normalize(dir);
        // Right of forward (+Z) is +X: rotate the heading by +90 degrees about +Y.
        return new Vector3(dir.Z, 0, -dir.X);
    }

    /// <summary>Appends another mesh, transformed, keeping its vertex colours (or tinting it).</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color? tint = null)
    {
        int baseIndex = _pos.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(PortableMath.TransformPoint(mesh.Positions[i], transform));
            Vector3 n = PortableMath.TransformNormal(mesh.Normals[i], transform);
            _nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            Color c = mesh.Colors is { } cs ? cs[i] : Color.White;
            if (tint is { } t) c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            _col.Add(c);
        }
        foreach (int idx in mesh.Indices) _idx.Add(baseIndex + idx);
    }

    public static Mesh BoxMesh(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size);
        return b.ToMesh(name);
    }

    public static Mesh WheelMesh(string name, float radius, float width, int segments = 16)
    {
        var b = new MeshBuilder();
        b.CylinderX(Vector3.Zero, radius, width, segments);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A wheel along local +X whose spin shows: a tyre of <paramref name="tyre"/> colour and on each
    /// side a rim of alternating light and dark wedges (one spoke per two segments). Colours are vertex
    /// colours, so draw it with a white material. Twelve segments: under software rendering the
    /// triangles of many wheels cost more than anything else on a car.
    /// </summary>
    public static Mesh RimmedWheelMesh(string name, float radius, float width, Color tyre, Color rim, int segments = 12)
    {
        const float rimFraction = 0.68f;
        var b = new MeshBuilder();
        var dark = new Color(rim.R * 0.35f, rim.G * 0.35f, rim.B * 0.35f, rim.A);
        float hw = width * 0.5f;
        Vector3 l = new(-hw, 0, 0), r = new(hw, 0, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 o0 = new(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            Vector3 o1 = new(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            Vector3 i0 = o0 * rimFraction, i1 = o1 * rimFraction;
            b.CurrentColor = tyre;
            b.Quad(l + o0, l + o1, r + o1, r + o0);
            b.Quad(r + i0, r + o0, r + o1, r + i1);
            b.Quad(l + i1, l + o1, l + o0, l + i0);
            b.CurrentColor = s % 2 == 0 ? rim : dark;
            b.Triangle(r, r + i0, r + i1);
            b.Triangle(l, l + i1, l + i0);
        }
        return b.ToMesh(name);
    }

    public static Mesh PlaneMesh(string name, float sizeX, float sizeZ)
    {
        var b = new MeshBuilder();
        b.Plane(Vector3.Zero, sizeX, sizeZ);
        return b.ToMesh(name);
    }
}
