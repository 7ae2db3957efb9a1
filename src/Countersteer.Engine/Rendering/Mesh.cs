using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Engine.Rendering;

/// <summary>
/// Triangle geometry built in code. Positions and normals are in the owning object's local space;
/// <see cref="Colors"/> (optional) tint vertices, which lets merged track geometry keep its kerb
/// stripes in one draw. Triangles wind clockwise seen from the front (left-handed view: +X right,
/// +Y up, +Z into the screen). The renderer uploads a mesh once and again only after <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("positions and normals differ in length");
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("colors and positions differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form whole triangles");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Bounds = Bounds.FromPoints(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public int[] Indices { get; private set; }
    public Color[]? Colors { get; private set; }
    public Bounds Bounds { get; private set; }
    public int TriangleCount => Indices.Length / 3;
    public int Version { get; private set; }

    /// <summary>Backend handle (a GPU buffer), owned by the renderer.</summary>
    public object? BackendData { get; set; }

    public void Replace(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The world box around this local box after a transform.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = PortableMath.TransformPoint(Center, m);
        Vector3 e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }

    public Bounds Encapsulate(Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}
