using System.Numerics;
using Countersteer.Engine.Rendering;
using Raylib_cs;
using EColor = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Merges static renderers into few large meshes, one per ground cell and shading kind, with their
/// colours and smoothness baked into the vertices. A batch whose member went away (scene unloaded,
/// object disabled) is rebuilt from the members that remain.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Edge of a ground cell, metres: small enough to cull, large enough for few draws.</summary>
    public const float CellSize = 160f;

    private const int MaxVerticesPerBatch = GpuUpload.MaxIndexedVertices;

    private readonly HashSet<MeshRenderer> _merged = new();
    private readonly List<MeshRenderer> _pending = new();
    private readonly HashSet<MeshRenderer> _pendingSet = new();
    private readonly List<Batch> _batches = new();

    // Reused while merging.
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<EColor> _col = new();
    private readonly List<float> _smooth = new();
    private readonly List<int> _idx = new();

    internal sealed class Batch
    {
        public Raylib_cs.Mesh Mesh;
        public Bounds Bounds;
        public bool Unlit;
        public bool CastShadows;
        public float CullDistance;
        public readonly List<MeshRenderer> Members = new();
        public int TriangleCount;
    }

    // The list itself, not an interface: a foreach over an interface allocates its enumerator every frame.
    public List<Batch> Batches => _batches;

    public bool IsMerged(MeshRenderer r) => _merged.Contains(r);

    /// <summary>Picks up new static renderers and drops vanished ones. Cheap when nothing changed.</summary>
    public void Sync(List<MeshRenderer> renderers)
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            Batch b = _batches[i];
            bool intact = true;
            foreach (MeshRenderer m in b.Members)
                if (!m.IsActiveAndEnabled || !m.IsStatic) { intact = false; break; }
            if (intact) continue;
            Raylib.UnloadMesh(b.Mesh);
            _batches.RemoveAt(i);
            foreach (MeshRenderer m in b.Members)
            {
                _merged.Remove(m);
                if (m.IsActiveAndEnabled && m.IsStatic && _pendingSet.Add(m)) _pending.Add(m);
            }
        }

        foreach (MeshRenderer r in renderers)
            // Water has a program of its own and is drawn apart.
            if (r.IsStatic && r.Mesh is not null && r.Mesh.TriangleCount > 0 && !(r.Material?.Water ?? false) && !_merged.Contains(r) && _pendingSet.Add(r))
                _pending.Add(r);
        if (_pending.Count == 0) return;

        // Group by cell and shading; order inside a group keeps scene order.
        // Renderers culled by distance get cells of about a third of that distance, so the culling has something to bite on.
        var groups = new Dictionary<(int, int, bool, bool, float), List<MeshRenderer>>();
        foreach (MeshRenderer r in _pending)
        {
            Vector3 c = r.WorldBounds.Center;
            float cell = r.CullDistance > 0f ? Math.Clamp(r.CullDistance * 0.35f, CellSize * 0.25f, CellSize) : CellSize;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell), r.Material?.Unlit ?? false, r.CastShadows, r.CullDistance);
            if (!groups.TryGetValue(key, out List<MeshRenderer>? list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        _pending.Clear();
        _pendingSet.Clear();
        foreach (KeyValuePair<(int, int, bool, bool, float), List<MeshRenderer>> g in groups)
            Build(g.Value, g.Key.Item3, g.Key.Item4, g.Key.Item5);
    }

    private void Build(List<MeshRenderer> members, bool unlit, bool castShadows, float cullDistance)
    {
        Batch? current = null;
        foreach (MeshRenderer r in members)
        {
            Engine.Rendering.Mesh mesh = r.Mesh!;
            if (mesh.Positions.Length > MaxVerticesPerBatch)
            {
                // Too big to share a batch: it gets one of its own, uploaded unindexed.
                Flush(current);
                current = null;
                var solo = new Batch { Unlit = unlit, CastShadows = castShadows, CullDistance = cullDistance };
                Append(solo, r);
                Flush(solo);
                continue;
            }
            if (current is not null && _pos.Count + mesh.Positions.Length > MaxVerticesPerBatch)
            {
                Flush(current);
                current = null;
            }
            current ??= new Batch { Unlit = unlit, CastShadows = castShadows, CullDistance = cullDistance };
            Append(current, r);
        }
        Flush(current);
    }

    private void Append(Batch b, MeshRenderer r)
    {
        Engine.Rendering.Mesh mesh = r.Mesh!;
        Matrix4x4 m = r.Transform.LocalToWorld;
        EColor tint = r.EffectiveColor;
        bool useVertex = r.Material?.UseVertexColors ?? true;
        float smooth = r.EffectiveSmoothness;
        int baseIndex = _pos.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], m));
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], m);
            _nrm.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            EColor vc = useVertex && mesh.Colors is { } cs && cs.Length == mesh.Positions.Length ? cs[i] : EColor.White;
            _col.Add(new EColor(vc.R * tint.R, vc.G * tint.G, vc.B * tint.B, vc.A * tint.A));
            _smooth.Add(smooth);
        }
        foreach (int idx in mesh.Indices) _idx.Add(baseIndex + idx);
        b.Members.Add(r);
        _merged.Add(r);
    }

    private void Flush(Batch? b)
    {
        if (b is null || _idx.Count == 0)
        {
            ClearBuffers();
            return;
        }
        Vector3[] pos = _pos.ToArray();
        b.Mesh = GpuUpload.Upload(pos, _nrm.ToArray(), _col.ToArray(), _idx.ToArray(), _smooth.ToArray(), EColor.White);
        b.Bounds = Bounds.FromPoints(pos);
        b.TriangleCount = _idx.Count / 3;
        _batches.Add(b);
        ClearBuffers();
    }

    private void ClearBuffers()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _smooth.Clear(); _idx.Clear();
    }

    public void Dispose()
    {
        foreach (Batch b in _batches) Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        _merged.Clear();
    }
}
