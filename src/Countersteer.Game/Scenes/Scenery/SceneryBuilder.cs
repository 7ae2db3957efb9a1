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
/// Scenery stands beyond the barriers, so it has no colliders, and it casts no shadows: the shadow
/// pass would draw every square near the car again.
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

    private static readonly Material Props = new("scenery", Color.White, 0.15f);
    private static readonly Material Water = new("water", new Color(0.2f, 0.38f, 0.5f), 0.9f) { Water = true };

    /// <summary>A plan's meshes, made without touching any world: several can be made at once on other threads.</summary>
    public sealed class Meshes
    {
        public required SceneryPlan Plan { get; init; }
        public List<(Mesh Mesh, Material Material, float DrawDistance)> Parts { get; } = new();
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
