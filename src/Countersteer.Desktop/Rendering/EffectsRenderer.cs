using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using ECamera = Countersteer.Engine.Rendering.Camera;
using RMaterial = Raylib_cs.Material;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Skid trails as dark strips on the ground and smoke as soft camera-facing puffs, all in one
/// dynamic mesh refilled each view and drawn in one call, after the opaque scene, blended and
/// without writing depth. The mesh's buffers are raylib's own, made once at full size.
/// </summary>
internal sealed unsafe class EffectsRenderer : IDisposable
{
    /// <summary>Quads one view can hold; past it the rest of the effects are left out that frame.</summary>
    public const int MaxQuads = 8192;

    /// <summary>Width of a skid mark, metres (about a tyre's tread).</summary>
    public const float TrailWidth = 0.24f;

    /// <summary>Puff edge when emitted and when it dies, metres.</summary>
    public const float PuffStartSize = 0.5f, PuffEndSize = 2.2f;

    private static readonly Vector4 TrailColor = new(0.05f, 0.05f, 0.05f, 0.85f);
    private static readonly Vector4 SmokeColor = new(0.8f, 0.8f, 0.8f, 0.4f);

    private readonly EffectTracks _tracks = new();
    private Raylib_cs.Mesh _mesh;
    private RMaterial _material;
    private readonly Texture2D _puff;
    private int _quads;

    public EffectsRenderer()
    {
        _mesh = new Raylib_cs.Mesh(MaxQuads * 4, MaxQuads * 2);
        _mesh.AllocVertices();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        Span<ushort> ix = _mesh.IndicesAs<ushort>();
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            ix[i] = (ushort)v;
            ix[i + 1] = (ushort)(v + 1);
            ix[i + 2] = (ushort)(v + 2);
            ix[i + 3] = (ushort)(v + 2);
            ix[i + 4] = (ushort)(v + 1);
            ix[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
        // A white disc fading to clear: its centre texel colours the trails, the whole disc a puff.
        Image img = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
        _material = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _puff);
    }

    public int QuadsDrawn { get; private set; }

    /// <summary>Once per frame, before the views: records trail points and expires old ones.</summary>
    public void Update(GameWorld world)
    {
        _tracks.Update(RenderRegistry.Of(world), world.Time.TimeD);
        QuadsDrawn = 0;
    }

    /// <summary>Draws the effects one camera sees; inside its 3D view, after the opaque scene. Returns the draw calls made.</summary>
    public int Draw(in RaylibRenderer.Frustum frustum, ECamera cam, double now)
    {
        _quads = 0;
        foreach ((TrailRenderer trail, EffectTracks.TrailTrack track) in _tracks.ActiveTrails)
        {
            Bounds b = track.Bounds;
            var grown = new Bounds(b.Min - new Vector3(TrailWidth), b.Max + new Vector3(TrailWidth));
            if (frustum.Intersects(grown)) AddTrail(track, trail.LifeTime, now);
        }
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        foreach (EffectTracks.SmokeTrack s in _tracks.ActiveSmoke) AddSmoke(s, frustum, right, up, now);
        if (_quads == 0) return 0;

        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _quads * 4 * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _quads * 4 * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _quads * 4 * 4, 0);
        Raylib_cs.Mesh part = _mesh;
        part.TriangleCount = _quads * 2;
        // Strips lie flat and puffs face the camera from either winding; blended over the scene,
        // they must not hide each other or what is drawn after.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        QuadsDrawn += _quads;
        return 1;
    }

    private void AddTrail(EffectTracks.TrailTrack track, float lifeTime, double now)
    {
        float life = MathF.Max(lifeTime, 1e-3f);
        var uv = new Vector2(0.5f, 0.5f);
        Vector3 a = track.Point(0);
        Vector3 sideA = Side(a, track.Point(1));
        Vector4 colA = TrailColor with { W = TrailColor.W * Fade(now - track.Time(0), life) };
        for (int i = 1; i < track.Count; i++)
        {
            if (_quads == MaxQuads) return;
            Vector3 b = track.Point(i);
            // Each joint shares one edge, across the mean direction, so the strip has no gaps at bends.
            Vector3 sideB = i + 1 < track.Count ? Side(a, track.Point(i + 1)) : Side(a, b);
            if (sideB == Vector3.Zero) sideB = sideA;
            if (sideA == Vector3.Zero) sideA = sideB;
            Vector4 colB = TrailColor with { W = TrailColor.W * Fade(now - track.Time(i), life) };
            Quad(a - sideA, a + sideA, b - sideB, b + sideB, uv, uv, uv, uv, colA, colB);
            a = b;
            sideA = sideB;
            colA = colB;
        }
    }

    // Half a tread across the ground path from p to q; zero when they stand on one spot.
    private static Vector3 Side(Vector3 p, Vector3 q)
    {
        var along = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
        if (along.LengthSquared() < 1e-8f) return Vector3.Zero;
        return Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * (TrailWidth * 0.5f);
    }

    private static float Fade(double age, float life) => Math.Clamp(1f - (float)age / life, 0f, 1f);

    private void AddSmoke(EffectTracks.SmokeTrack s, in RaylibRenderer.Frustum frustum, Vector3 right, Vector3 up, double now)
    {
        for (int k = 0; k < s.Count; k++)
        {
            if (_quads == MaxQuads) return;
            int i = s.Index(k);
            float age = (float)(now - s.Born[i]);
            if (age < 0f) age = 0f;
            float t = Math.Clamp(age / EffectTracks.PuffLife, 0f, 1f);
            float size = PuffStartSize + (PuffEndSize - PuffStartSize) * t;
            float half = size * 0.5f;
            // Lifted by part of its size so a young puff doesn't sink into the road.
            Vector3 c = s.Origins[i] + s.Drifts[i] * age + new Vector3(0f, half * 0.6f, 0f);
            if (!frustum.Intersects(new Bounds(c - new Vector3(half), c + new Vector3(half)))) continue;
            // Quick to appear, slow to thin out.
            float alpha = SmokeColor.W * MathF.Min(1f, t * 10f) * (1f - t);
            Vector4 col = SmokeColor with { W = alpha };
            Vector3 r = right * half, u = up * half;
            Quad(c - r - u, c + r - u, c - r + u, c + r + u, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f), col, col);
        }
    }

    // Corners v0 v1 at one end (colour ca), v2 v3 at the other (colour cb).
    private void Quad(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, Vector4 ca, Vector4 cb)
    {
        int v = _quads * 4;
        Vector3* pos = (Vector3*)_mesh.Vertices + v;
        Vector2* uv = (Vector2*)_mesh.TexCoords + v;
        byte* col = _mesh.Colors + v * 4;
        pos[0] = v0;
        pos[1] = v1;
        pos[2] = v2;
        pos[3] = v3;
        uv[0] = t0;
        uv[1] = t1;
        uv[2] = t2;
        uv[3] = t3;
        Put(col, ca);
        Put(col + 4, ca);
        Put(col + 8, cb);
        Put(col + 12, cb);
        _quads++;
    }

    private static void Put(byte* c, Vector4 v)
    {
        c[0] = GpuUpload.ToByte(v.X);
        c[1] = GpuUpload.ToByte(v.Y);
        c[2] = GpuUpload.ToByte(v.Z);
        c[3] = GpuUpload.ToByte(v.W);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        // The material's shader is raylib's default: only the texture is ours.
        Raylib.UnloadTexture(_puff);
    }
}
