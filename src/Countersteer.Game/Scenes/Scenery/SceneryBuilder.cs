using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Scenes.Scenery;

/// <summary>The scenery of one road, as built: the plan's props (for counts and checks) under its object.</summary>
public sealed class SceneryInfo : Component
{
    public SceneryTheme Theme;
    public IReadOnlyList<SceneryProp> Props = [];
}

/// <summary>
/// Turns a plan into a few static meshes: the props of one ground square and draw distance go into one
/// mesh with vertex colours (the renderer merges static meshes further and culls each square by distance).
/// Scenery stands beyond the barriers, so it has no colliders. Its drawn squares cast no shadows (the
/// shadow pass would draw every large square near the car again); the props' shadows come from a
/// second set of meshes in small squares, drawn into the shadow map only, so the pass draws just the
/// squares its light box covers.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>Edge of a ground square of props drawn out to <paramref name="drawDistance"/>, metres: about a third of that distance.</summary>
    public static float ChunkSizeOf(float drawDistance) => Math.Clamp(drawDistance * 0.35f, 40f, 160f);

    /// <summary>
    /// How far from the camera each kind is drawn, metres: buildings, trees, cranes and rock walls out into
    /// the haze, the small things (people, tyres, fences, bushes, poles) only near.
    /// </summary>
    public static float DrawDistanceOf(PropKind kind) => kind switch
    {
        PropKind.Crowd or PropKind.TyreWall or PropKind.Fence or PropKind.Bush or PropKind.Rock or PropKind.Cactus or PropKind.HayBale
            or PropKind.LightPole or PropKind.ChevronSign => NearDistance,
        _ => FarDistance,
    };

    public const float NearDistance = 120f, FarDistance = 270f;

    /// <summary>Edge of a square of shadow-casting props, metres: small beside the shadow map's 60 m so few are drawn.</summary>
    public const float ShadowCellSize = 24f;

    /// <summary>Edge of a square of ground patches (no shadow map), metres, and how far they are drawn.</summary>
    public const float BlobCellSize = 40f, BlobDistance = 100f;

    /// <summary>
    /// The soft dark patch under a tall, roundish prop where no shadow map is drawn: radius across and
    /// along (metres), or zero for a kind that gets none (a patch round a long building would show as a halo).
    /// </summary>
    public static Vector2 BlobOf(in SceneryProp p) => p.Kind switch
    {
        PropKind.Pine or PropKind.BroadTree => new Vector2(p.Size.X, p.Size.Z) * 0.55f,
        PropKind.Cactus => new Vector2(0.9f, 0.9f),
        PropKind.LightPole => new Vector2(0.7f, 0.7f),
        PropKind.Tank or PropKind.Stack => new Vector2(p.Size.X, p.Size.Z) * 0.65f,
        _ => Vector2.Zero,
    };

    private static readonly Color BlobShade = new(0f, 0f, 0f, 0.42f);

    /// <summary>Whether a kind's shadow is worth drawing: the crowd stands in the stands' shade and the tyre walls are knee high.</summary>
    public static bool CastsShadow(PropKind kind) => kind is not (PropKind.Crowd or PropKind.TyreWall);

    private static readonly Material Props = new("scenery", Color.White, 0.15f);
    private static readonly Material Water = new("water", new Color(0.2f, 0.38f, 0.5f), 0.9f) { Water = true };

    /// <summary>A plan's meshes, made without touching any world: several can be made at once on other threads.</summary>
    public sealed class Meshes
    {
        public required SceneryPlan Plan { get; init; }
        public List<(Mesh Mesh, Material Material, float DrawDistance)> Parts { get; } = new();

        /// <summary>The shadow-casting props again, one mesh per <see cref="ShadowCellSize"/> square.</summary>
        public List<Mesh> ShadowCasters { get; } = new();

        /// <summary>The ground patches under tall props, one mesh per <see cref="BlobCellSize"/> square.</summary>
        public List<Mesh> Blobs { get; } = new();
    }

    public static Meshes MakeMeshes(SceneryPlan plan)
    {
        var made = new Meshes { Plan = plan };
        var chunks = new SortedDictionary<(int, int, float), List<int>>();
        for (int i = 0; i < plan.Props.Count; i++)
        {
            Vector3 p = plan.Props[i].Position;
            float distance = DrawDistanceOf(plan.Props[i].Kind), size = ChunkSizeOf(distance);
            var key = ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size), distance);
            if (!chunks.TryGetValue(key, out List<int>? list)) chunks[key] = list = new List<int>();
            list.Add(i);
        }
        var builder = new MeshBuilder();
        var painter = new PropMeshes(builder);
        foreach (KeyValuePair<(int, int, float), List<int>> chunk in chunks)
        {
            builder.Clear();
            foreach (int i in chunk.Value) painter.Append(plan.Props[i]);
            string name = $"Scenery {chunk.Key.Item1},{chunk.Key.Item2} to {chunk.Key.Item3:0} m";
            made.Parts.Add((builder.ToMesh(name), Props, chunk.Key.Item3));
        }

        var cells = new SortedDictionary<(int, int), List<int>>();
        for (int i = 0; i < plan.Props.Count; i++)
        {
            if (!CastsShadow(plan.Props[i].Kind)) continue;
            Vector3 p = plan.Props[i].Position;
            var key = ((int)MathF.Floor(p.X / ShadowCellSize), (int)MathF.Floor(p.Z / ShadowCellSize));
            if (!cells.TryGetValue(key, out List<int>? list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        foreach (KeyValuePair<(int, int), List<int>> cell in cells)
        {
            builder.Clear();
            foreach (int i in cell.Value) painter.Append(plan.Props[i]);
            made.ShadowCasters.Add(builder.ToMesh($"Scenery shadow {cell.Key.Item1},{cell.Key.Item2}"));
        }

        cells.Clear();
        for (int i = 0; i < plan.Props.Count; i++)
        {
            if (BlobOf(plan.Props[i]) == Vector2.Zero) continue;
            Vector3 p = plan.Props[i].Position;
            var key = ((int)MathF.Floor(p.X / BlobCellSize), (int)MathF.Floor(p.Z / BlobCellSize));
            if (!cells.TryGetValue(key, out List<int>? list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        foreach (KeyValuePair<(int, int), List<int>> cell in cells)
        {
            builder.Clear();
            foreach (int i in cell.Value)
            {
                Vector2 r = BlobOf(plan.Props[i]);
                // Just above the ground and the cars' own patches' height, so it neither flickers nor hides them.
                builder.SoftEllipse(plan.Props[i].Position + new Vector3(0f, 0.04f, 0f), r.X, r.Y, BlobShade, 0.45f, segments: 8);
            }
            made.Blobs.Add(builder.ToMesh($"Scenery patches {cell.Key.Item1},{cell.Key.Item2}"));
        }

        foreach ((Vector3 centre, Vector2 size) in plan.Water)
        {
            builder.Clear();
            builder.CurrentColor = Color.White;
            builder.Plane(centre + new Vector3(0f, 0.03f, 0f), size.X, size.Y);
            made.Parts.Add((builder.ToMesh("Water"), Water, 0f));
            // The quay's edge: a concrete lip along the water's near side.
            builder.Clear();
            builder.CurrentColor = new Color(0.62f, 0.6f, 0.56f);
            builder.Box(centre + new Vector3(-size.X * 0.5f, 0.3f, 0f), new Vector3(1.5f, 0.6f, size.Y));
            made.Parts.Add((builder.ToMesh("Quay"), Props, 0f));
        }
        return made;
    }

    public static SceneryInfo Build(Transform parent, SceneryPlan plan, SceneryTheme theme) => Build(parent, MakeMeshes(plan), theme);

    public static SceneryInfo Build(Transform parent, Meshes meshes, SceneryTheme theme)
    {
        var root = new SceneObject("Scenery");
        root.Transform.SetParent(parent, false);
        SceneryInfo info = root.AddComponent<SceneryInfo>();
        info.Theme = theme;
        info.Props = meshes.Plan.Props;
        foreach ((Mesh mesh, Material material, float distance) in meshes.Parts)
            Add(root.Transform, mesh.Name, mesh, material, distance);
        // Beside the scenery, not under it: these are never seen, only their shadows.
        var shadows = new SceneObject("SceneryShadows");
        shadows.Transform.SetParent(parent, false);
        foreach (Mesh mesh in meshes.ShadowCasters)
        {
            var o = new SceneObject(mesh.Name);
            o.Transform.SetParent(shadows.Transform, false);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Props;
            r.ShadowsOnly = true;
        }
        foreach (Mesh mesh in meshes.Blobs)
        {
            var o = new SceneObject(mesh.Name);
            o.Transform.SetParent(shadows.Transform, false);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Vehicle.Looks.BlobShadow.ShadowMaterial;
            r.CastShadows = false;
            r.CullDistance = BlobDistance;
            // Shown only where the quality draws no shadow map, as the cars' own patches are.
            o.AddComponent<Vehicle.Looks.BlobShadow>();
        }
        Engine.Diagnostics.Log.Info($"scenery: {info.Props.Count} props ({theme}) in {meshes.Parts.Count} meshes under '{parent.SceneObject.Name}'");
        return info;
    }

    internal static SceneObject Add(Transform parent, string name, Mesh mesh, Material material, float drawDistance, bool shadows = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        r.CastShadows = shadows;
        r.CullDistance = drawDistance;
        return o;
    }
}
