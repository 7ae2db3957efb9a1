using System.Numerics;
using Raylib_cs;
using EColor = Countersteer.Engine.Rendering.Color;
using EMesh = Countersteer.Engine.Rendering.Mesh;

namespace Countersteer.Desktop.Rendering;

/// <summary>An engine mesh as uploaded to the GPU, re-uploaded when the engine mesh's version changes.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    public EMesh? Owner;

    /// <summary>The renderer's frame count when it was last drawn; long unused meshes are freed.</summary>
    public long LastUsed;
}

/// <summary>
/// Copies geometry into raylib meshes. Raylib's buffers are allocated by raylib itself (never
/// pointed at managed arrays, which it would try to free) and indices are 16-bit, so larger meshes
/// are uploaded unindexed.
/// </summary>
internal static unsafe class GpuUpload
{
    public const int MaxIndexedVertices = 65535;

    public static Raylib_cs.Mesh Upload(EMesh mesh) =>
        Upload(mesh.Positions, mesh.Normals, mesh.Colors, mesh.Indices, null, EColor.White);

    /// <summary>
    /// Uploads triangles. <paramref name="smoothness"/> (per vertex, optional) goes into texcoord.x,
    /// where the lit shader reads it for merged geometry.
    /// </summary>
    public static Raylib_cs.Mesh Upload(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<EColor> colors,
        ReadOnlySpan<int> idx, float[]? smoothness, EColor tint)
    {
        bool indexed = pos.Length <= MaxIndexedVertices;
        int vcount = indexed ? pos.Length : idx.Length;
        var m = new Raylib_cs.Mesh(vcount, idx.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        if (indexed) m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Vector3> n = m.NormalsAs<Vector3>();
        Span<byte> c = m.ColorsAs<byte>();
        Span<Vector2> uv = m.TexCoordsAs<Vector2>();
        bool hasColors = colors.Length == pos.Length;
        for (int i = 0; i < vcount; i++)
        {
            int src = indexed ? i : idx[i];
            v[i] = pos[src];
            n[i] = nrm[src];
            EColor col = hasColors ? colors[src] : EColor.White;
            c[i * 4 + 0] = ToByte(col.R * tint.R);
            c[i * 4 + 1] = ToByte(col.G * tint.G);
            c[i * 4 + 2] = ToByte(col.B * tint.B);
            c[i * 4 + 3] = ToByte(col.A * tint.A);
            uv[i] = new Vector2(smoothness is null ? 0f : smoothness[src], 0f);
        }
        if (indexed)
        {
            Span<ushort> ix = m.IndicesAs<ushort>();
            for (int i = 0; i < idx.Length; i++) ix[i] = (ushort)idx[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
