using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Vehicle;
using Color = Countersteer.Engine.Rendering.Color;

namespace Countersteer.Game.Scenes;

/// <summary>
/// A physics proving ground: a 4 km square of flat asphalt with the car's start at the origin
/// facing +Z, and off to the left (x below -250) a lane with barriers, obstacles, a braking-ground
/// patch, a reset trigger and a ramp. Open ground around the start leaves room for circles and
/// slides.
/// </summary>
public static class TestGroundScene
{
    public const string Name = "TestGround";
    public const int ObstacleLayer = 8;
    public const int BarrierLayer = 11;

    /// <summary>Where the lane's features start; the lane runs along +Z.</summary>
    public static readonly Vector3 LaneOrigin = new(-300f, 0f, 0f);
    public static readonly Vector3 BrakingPatchCenter = LaneOrigin + new Vector3(0f, 0f, 150f);
    public static readonly Vector3 BrakingPatchSize = new(30f, 0.01f, 120f);
    public static readonly Vector3 ResetTriggerCenter = LaneOrigin + new Vector3(0f, 1.5f, 300f);
    public static readonly Vector3 RampCenter = LaneOrigin + new Vector3(0f, 0f, 400f);
    public static readonly Vector3 BarrierWallCenter = LaneOrigin + new Vector3(0f, 1f, 520f);
    public static readonly Vector3 StartPosition = Vector3.Zero;

    public static void Build(Scene scene)
    {
        GameWorld world = GameWorld.Current;
        PhysicsWorld.Ensure(world);
        var asphalt = new Material("Asphalt", new Color(0.25f, 0.25f, 0.27f), 0.1f);
        var gravel = new Material("Gravel", new Color(0.62f, 0.55f, 0.4f), 0.05f);
        var barrier = new Material("Barrier", new Color(0.9f, 0.9f, 0.92f), 0.3f);
        var obstacle = new Material("Obstacle", new Color(1f, 0.45f, 0.05f), 0.3f);
        var ramp = new Material("Ramp", new Color(0.4f, 0.4f, 0.45f), 0.2f);

        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(4000f, 1f, 4000f), Layers.Default, asphalt, isStatic: true);

        // Braking ground: a flush patch the wheels stand on instead of the asphalt below.
        Box("BrakingGround", BrakingPatchCenter - new Vector3(0f, BrakingPatchSize.Y / 2f - 0.004f, 0f), BrakingPatchSize,
            VehicleSettings.BrakingGroundLayer, gravel, isStatic: true);

        // Lane edges: box barriers 0.3 m thick every 10 m on both sides.
        for (int i = 0; i < 60; i++)
        {
            float z = LaneOrigin.Z - 20f + i * 10f;
            Box("BarrierL" + i, new Vector3(LaneOrigin.X - 20f, 0.5f, z), new Vector3(0.3f, 1f, 9.8f), BarrierLayer, barrier, isStatic: true);
            Box("BarrierR" + i, new Vector3(LaneOrigin.X + 20f, 0.5f, z), new Vector3(0.3f, 1f, 9.8f), BarrierLayer, barrier, isStatic: true);
        }

        // Obstacles: cones in a slalom.
        for (int i = 0; i < 6; i++)
            Box("Obstacle" + i, LaneOrigin + new Vector3(i % 2 == 0 ? -4f : 4f, 0.4f, 40f + i * 15f), new Vector3(0.6f, 0.8f, 0.6f),
                ObstacleLayer, obstacle, isStatic: true);

        SceneObject reset = Box("ResetCarTrigger", ResetTriggerCenter, new Vector3(30f, 3f, 4f), Layers.IgnoreRaycast, null, isStatic: true);
        reset.Tag = VehicleSettings.ResetCarTriggerTag;
        reset.GetComponent<BoxCollider>()!.IsTrigger = true;

        // A 10 degree ramp, 20 m long, rising along +Z.
        Quaternion tilt = Rotations.Euler(-10f, 0f, 0f);
        Vector3 rampSize = new(8f, 0.5f, 20f);
        Vector3 rampPos = RampCenter + Vector3.Transform(new Vector3(0f, -0.25f, 0f), tilt) + new Vector3(0f, 10f * MathF.Sin(10f * Rotations.Deg2Rad), 0f);
        Box("Ramp", rampPos, rampSize, Layers.Default, ramp, isStatic: true, rotation: tilt);

        // A barrier wall made of a triangle mesh across the lane end.
        BarrierMesh("BarrierWall", BarrierWallCenter, 40f, 2f, 8, barrier);

        SceneObject sun = SceneObject.Create("Sun", new Vector3(0f, 50f, 0f), Rotations.Euler(50f, -30f, 0f));
        sun.AddComponent<DirectionalLight>();
        SceneObject cam = SceneObject.Create("Main Camera", new Vector3(0f, 4f, -10f), Rotations.Euler(12f, 0f, 0f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
    }

    private static SceneObject Box(string name, Vector3 position, Vector3 size, int layer, Material? material, bool isStatic, Quaternion? rotation = null)
    {
        SceneObject o = SceneObject.Create(name, position, rotation);
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = size;
        if (material is not null)
        {
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.BoxMesh(name, size);
            r.Material = material;
            r.IsStatic = isStatic;
        }
        return o;
    }

    /// <summary>A vertical wall across +Z at <paramref name="center"/>, facing the oncoming car (-Z), as triangles.</summary>
    private static void BarrierMesh(string name, Vector3 center, float width, float height, int cells, Material material)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
                verts.Add(new Vector3(-width / 2f + width * i / cells, -height / 2f + height * j / cells, 0f));
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        SceneObject o = SceneObject.Create(name, center);
        o.Layer = BarrierLayer;
        MeshCollider m = o.AddComponent<MeshCollider>();
        m.Vertices = verts.ToArray();
        m.Indices = idx.ToArray();
        SceneObject view = SceneObject.Create(name + "View", center + new Vector3(0f, 0f, 0.15f));
        MeshRenderer r = view.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.BoxMesh(name, new Vector3(width, height, 0.3f));
        r.Material = material;
        r.IsStatic = true;
    }
}
