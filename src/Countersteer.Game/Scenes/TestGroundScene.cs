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
/// A physics proving ground inside a fence: the car's start at the origin facing +Z at the foot of a
/// long straight, on the left (x about -70) a lane with barriers, a braking-ground patch, a reset
/// trigger, a ramp and a wall across its end; on the left of the straight a slalom of loose cones, on
/// the right a jump and a skidpad circle, all in view of the start. The right side near the start
/// stays open for circles and slides. A car that leaves the fenced ground is put back
/// (<see cref="WorldBounds"/>).
/// </summary>
public static class TestGroundScene
{
    public const string Name = "TestGround";
    public const int ObstacleLayer = 8;
    public const int BarrierLayer = 11;

    /// <summary>Where the lane's features start; the lane runs along +Z.</summary>
    public static readonly Vector3 LaneOrigin = new(-70f, 0f, 0f);
    public static readonly Vector3 BrakingPatchCenter = LaneOrigin + new Vector3(0f, 0f, 150f);
    public static readonly Vector3 BrakingPatchSize = new(30f, 0.01f, 120f);
    public static readonly Vector3 ResetTriggerCenter = LaneOrigin + new Vector3(0f, 1.5f, 300f);
    public static readonly Vector3 RampCenter = LaneOrigin + new Vector3(0f, 0f, 400f);
    public static readonly Vector3 BarrierWallCenter = LaneOrigin + new Vector3(0f, 1f, 520f);
    public static readonly Vector3 StartPosition = Vector3.Zero;

    /// <summary>The fence's corners on the ground plan, metres: the straight runs 1.1 km ahead of the start.</summary>
    public static readonly Vector3 FenceMin = new(-150f, 0f, -100f), FenceMax = new(150f, 0f, 1100f);

    /// <summary>The slalom: cones at x = <see cref="SlalomX"/>, every <see cref="SlalomSpacing"/> metres from z = <see cref="SlalomStartZ"/>.</summary>
    public const float SlalomX = -18f, SlalomStartZ = 20f, SlalomSpacing = 12f;
    public const int SlalomCones = 10;

    public static readonly Vector3 SkidpadCenter = new(62f, 0f, 85f);
    public const float SkidpadRadius = 25f;

    /// <summary>The jump beside the straight: a 10 degree kicker rising along +Z.</summary>
    public static readonly Vector3 JumpCenter = new(22f, 0f, 150f);

    /// <summary>How far past the fence a car may get (over the wall, off the jump) before it is put back, metres.</summary>
    public const float BoundsMargin = 20f;

    public static void Build(Scene scene)
    {
        GameWorld world = GameWorld.Current;
        PhysicsWorld.Ensure(world);
        var asphalt = new Material("Asphalt", new Color(0.3f, 0.31f, 0.33f), 0.1f);
        var gravel = new Material("Gravel", new Color(0.62f, 0.55f, 0.4f), 0.05f);
        var barrier = new Material("Barrier", new Color(0.9f, 0.9f, 0.92f), 0.3f);
        var painted = new Material("Painted", Color.White, 0.2f);

        BuildGround(asphalt, painted);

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

        // Obstacles: blocks in a slalom down the lane.
        var obstacle = new Material("Obstacle", new Color(1f, 0.45f, 0.05f), 0.3f);
        for (int i = 0; i < 6; i++)
            Box("Obstacle" + i, LaneOrigin + new Vector3(i % 2 == 0 ? -4f : 4f, 0.4f, 40f + i * 15f), new Vector3(0.6f, 0.8f, 0.6f),
                ObstacleLayer, obstacle, isStatic: true);

        SceneObject reset = Box("ResetCarTrigger", ResetTriggerCenter, new Vector3(30f, 3f, 4f), Layers.IgnoreRaycast, null, isStatic: true);
        reset.Tag = VehicleSettings.ResetCarTriggerTag;
        reset.GetComponent<BoxCollider>()!.IsTrigger = true;

        // A 10 degree ramp, 20 m long, rising along +Z.
        Ramp("Ramp", RampCenter, new Vector3(8f, 0.5f, 20f), painted, new Color(0.45f, 0.45f, 0.5f));

        // A barrier wall made of a triangle mesh across the lane end.
        BarrierMesh("BarrierWall", BarrierWallCenter, 40f, 2f, 8, barrier);

        BuildSlalom();
        BuildSkidpad(painted);
        Ramp("Jump", JumpCenter, new Vector3(7f, 0.5f, 16f), painted, new Color(0.85f, 0.55f, 0.12f));
        BuildFence(painted);
        BuildLandmarks(painted);

        WorldBounds.Create(FenceMin - new Vector3(BoundsMargin, 0f, BoundsMargin), FenceMax + new Vector3(BoundsMargin, 0f, BoundsMargin),
            floorHeight: -5f, StartPosition + new Vector3(0f, 0.3f, 0f), Quaternion.Identity);

        SceneObject sun = SceneObject.Create("Sun", new Vector3(0f, 50f, 0f), Rotations.Euler(50f, -30f, 0f));
        sun.AddComponent<DirectionalLight>();
        SceneObject cam = SceneObject.Create("Main Camera", new Vector3(0f, 4f, -10f), Rotations.Euler(12f, 0f, 0f));
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The ground: one thick slab that reaches far past the fence (whatever gets over the wall lands on
    /// something), drawn as asphalt inside the fence with the straight's lines and the start box.
    /// </summary>
    private static void BuildGround(Material asphalt, Material painted)
    {
        Vector3 centre = (FenceMin + FenceMax) * 0.5f, size = FenceMax - FenceMin;
        SceneObject slab = SceneObject.Create("Ground", new Vector3(centre.X, -10f, centre.Z));
        slab.AddComponent<BoxCollider>().Size = new Vector3(size.X + 400f, 20f, size.Z + 400f);
        // The asphalt in pieces of one ground cell or so, so the far ones can be left out of a frame.
        const float piece = 150f;
        for (float x = FenceMin.X; x < FenceMax.X - 0.5f; x += piece)
            for (float z = FenceMin.Z; z < FenceMax.Z - 0.5f; z += piece)
            {
                float w = MathF.Min(piece, FenceMax.X - x), d = MathF.Min(piece, FenceMax.Z - z);
                Static($"Asphalt{x}_{z}", m => m.Plane(new Vector3(x + w / 2f, 0f, z + d / 2f), w, d), asphalt, castShadows: false);
            }

        // The straight: solid edge lines 5 m either side of the start and dashes down the middle.
        var white = new Color(0.95f, 0.95f, 0.92f);
        for (float z = FenceMin.Z + 20f; z < FenceMax.Z - 20f; z += 100f)
        {
            float z0 = z;
            Static($"Lines{z0}", m =>
            {
                m.CurrentColor = white;
                float z1 = MathF.Min(z0 + 100f, FenceMax.Z - 20f);
                m.Plane(new Vector3(-5f, 0.01f, (z0 + z1) / 2f), 0.2f, z1 - z0);
                m.Plane(new Vector3(5f, 0.01f, (z0 + z1) / 2f), 0.2f, z1 - z0);
                for (float dz = z0; dz + 3f <= z1; dz += 9f) m.Plane(new Vector3(0f, 0.01f, dz + 1.5f), 0.15f, 3f);
            }, painted, castShadows: false);
        }
        // The start box: a bar across the straight, the car's slot and a yellow line back to the fence.
        Static("StartBox", m =>
        {
            m.CurrentColor = white;
            m.Plane(new Vector3(0f, 0.012f, 3f), 10f, 0.5f);
            m.Plane(new Vector3(-1.3f, 0.012f, -1f), 0.15f, 6f);
            m.Plane(new Vector3(1.3f, 0.012f, -1f), 0.15f, 6f);
            m.CurrentColor = new Color(0.95f, 0.78f, 0.15f);
            m.Plane(new Vector3(0f, 0.012f, -4f), 2.75f, 0.3f);
        }, painted, castShadows: false);
    }

    /// <summary>Loose cones the car can knock over, in a line to weave through.</summary>
    private static void BuildSlalom()
    {
        var cone = new MeshBuilder { CurrentColor = new Color(1f, 0.42f, 0.05f) };
        cone.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f));
        cone.TaperedBox(new Vector3(0f, 0.21f, 0f), new Vector3(0.3f, 0.34f, 0.3f), new Vector2(0.2f, 0.2f));
        cone.CurrentColor = new Color(0.95f, 0.95f, 0.95f);
        cone.TaperedBox(new Vector3(0f, 0.44f, 0f), new Vector3(0.2f, 0.12f, 0.2f), new Vector2(0.15f, 0.15f));
        cone.CurrentColor = new Color(1f, 0.42f, 0.05f);
        cone.TaperedBox(new Vector3(0f, 0.59f, 0f), new Vector3(0.15f, 0.18f, 0.15f), new Vector2(0.05f, 0.05f));
        Mesh coneMesh = cone.ToMesh("Cone");
        var coneMaterial = new Material("Cone", Color.White, 0.3f);
        for (int i = 0; i < SlalomCones; i++)
        {
            SceneObject o = SceneObject.Create("Cone" + i, new Vector3(SlalomX, 0f, SlalomStartZ + i * SlalomSpacing));
            o.Layer = ObstacleLayer;
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = coneMesh;
            r.Material = coneMaterial;
            BoxCollider box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f, 0.68f, 0.4f);
            box.Center = new Vector3(0f, 0.34f, 0f);
            PhysicsBody body = o.AddComponent<PhysicsBody>();
            body.Mass = 4f;
            body.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        }
    }

    /// <summary>A polished disc with a painted ring to drive round at the limit, drawn only.</summary>
    private static void BuildSkidpad(Material painted)
    {
        Static("Skidpad", m =>
        {
            const int segments = 64;
            m.CurrentColor = new Color(0.42f, 0.43f, 0.46f);
            Ring(m, SkidpadCenter + new Vector3(0f, 0.008f, 0f), 0f, SkidpadRadius + 6f, segments);
            m.CurrentColor = new Color(0.95f, 0.95f, 0.92f);
            Ring(m, SkidpadCenter + new Vector3(0f, 0.014f, 0f), SkidpadRadius - 0.15f, SkidpadRadius + 0.15f, segments);
            m.CurrentColor = new Color(0.95f, 0.78f, 0.15f);
            Ring(m, SkidpadCenter + new Vector3(0f, 0.014f, 0f), SkidpadRadius - 6.15f, SkidpadRadius - 5.85f, segments);
            // A pylon in the middle to steer round.
            m.CurrentColor = new Color(0.92f, 0.2f, 0.15f);
            m.CylinderY(SkidpadCenter, 0.6f, 1.6f, 12);
            m.CurrentColor = new Color(0.95f, 0.95f, 0.92f);
            m.CylinderY(SkidpadCenter + new Vector3(0f, 1.6f, 0f), 0.45f, 0.4f, 12);
        }, painted);
        // Tyre stacks round the outside, so the pad stands out from the start and its edge is felt.
        const int stacks = 10;
        const float stackRadius = SkidpadRadius + 8f;
        Static("SkidpadTyres", m =>
        {
            for (int i = 0; i < stacks; i++)
            {
                Vector3 at = SkidpadCenter + StackOffset(i, stacks, stackRadius);
                for (int k = 0; k < 3; k++)
                {
                    m.CurrentColor = k == 1 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.1f, 0.1f, 0.11f);
                    m.CylinderY(at + new Vector3(0f, k * 0.28f, 0f), 0.45f, 0.28f, 10);
                }
            }
        }, painted);
        for (int i = 0; i < stacks; i++)
        {
            SceneObject stack = SceneObject.Create("SkidpadTyres" + i, SkidpadCenter + StackOffset(i, stacks, stackRadius) + new Vector3(0f, 0.42f, 0f));
            stack.Layer = BarrierLayer;
            stack.AddComponent<BoxCollider>().Size = new Vector3(0.85f, 0.84f, 0.85f);
        }
        SceneObject pylon = SceneObject.Create("SkidpadPylon", SkidpadCenter + new Vector3(0f, 1f, 0f));
        pylon.Layer = BarrierLayer;
        pylon.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 2f, 1.1f);
    }

    /// <summary>The i-th of n points round a circle, starting on the side that faces the start and leaving a gap there to drive in.</summary>
    private static Vector3 StackOffset(int i, int n, float radius)
    {
        // An arc of 300 degrees: the 60 degrees towards the straight (-X) stay open.
        float a = MathF.PI + (30f + 300f * i / (n - 1)) * Rotations.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
    }

    /// <summary>A flat ring (a disc when <paramref name="inner"/> is 0) facing up.</summary>
    private static void Ring(MeshBuilder m, Vector3 c, float inner, float outer, int segments)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            m.Quad(c + d0 * inner, c + d1 * inner, c + d1 * outer, c + d0 * outer);
        }
    }

    /// <summary>
    /// A 10 degree ramp rising along +Z whose top is a tilted box (the collider) over a wedge drawn
    /// down to the ground, so it reads as a solid kicker rather than a plank.
    /// </summary>
    private static void Ramp(string name, Vector3 center, Vector3 size, Material painted, Color color)
    {
        Quaternion tilt = Rotations.Euler(-10f, 0f, 0f);
        float rise = size.Z / 2f * MathF.Sin(10f * Rotations.Deg2Rad);
        Vector3 pos = center + Vector3.Transform(new Vector3(0f, -size.Y / 2f, 0f), tilt) + new Vector3(0f, rise, 0f);
        SceneObject top = SceneObject.Create(name, pos, tilt);
        top.AddComponent<BoxCollider>().Size = size;
        Static(name + "View", m =>
        {
            float hx = size.X / 2f, hz = size.Z / 2f * MathF.Cos(10f * Rotations.Deg2Rad), h = 2f * rise;
            Vector3 c = new(center.X, 0f, center.Z);
            Vector3 bl = c + new Vector3(-hx, 0f, -hz), br = c + new Vector3(hx, 0f, -hz);
            Vector3 fl = c + new Vector3(-hx, 0f, hz), fr = c + new Vector3(hx, 0f, hz);
            Vector3 tl = fl + new Vector3(0f, h, 0f), tr = fr + new Vector3(0f, h, 0f);
            m.CurrentColor = color;
            m.Quad(bl, tl, tr, br);
            m.CurrentColor = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f);
            m.Triangle(bl, fl, tl);
            m.Triangle(br, tr, fr);
            m.Quad(fr, tr, tl, fl);
            // Chevrons up the face.
            m.CurrentColor = new Color(0.95f, 0.95f, 0.92f);
            Vector3 up = Vector3.Normalize(tl - bl);
            Vector3 n = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitX)) * 0.01f;
            for (int k = 1; k <= 3; k++)
            {
                Vector3 a = bl + (tl - bl) * (k / 4f) + n;
                m.Quad(a + new Vector3(0.5f, 0f, 0f), a + new Vector3(0.5f, 0f, 0f) + up * 0.6f,
                    a + new Vector3(size.X - 0.5f, 0f, 0f) + up * 0.6f, a + new Vector3(size.X - 0.5f, 0f, 0f));
            }
        }, painted);
    }

    /// <summary>
    /// The edge: a red and white concrete wall all round (one solid collider per side, thick enough
    /// that nothing passes through at speed) with a wire fence on posts behind it.
    /// </summary>
    private static void BuildFence(Material painted)
    {
        const float height = 1.2f, thickness = 1f, block = 10f;
        var red = new Color(0.78f, 0.14f, 0.12f);
        var white = new Color(0.92f, 0.92f, 0.9f);
        var post = new Color(0.35f, 0.36f, 0.38f);
        void Side(string name, Vector3 from, Vector3 to)
        {
            Vector3 along = to - from;
            float length = along.Length();
            Vector3 dir = along / length;
            Quaternion facing = Rotations.LookRotation(dir, Vector3.UnitY);
            SceneObject wall = SceneObject.Create(name, (from + to) * 0.5f + new Vector3(0f, height / 2f, 0f), facing);
            wall.Layer = BarrierLayer;
            wall.AddComponent<BoxCollider>().Size = new Vector3(thickness, height, length + thickness);
            Vector3 outward = Vector3.Cross(dir, Vector3.UnitY);
            if (Vector3.Dot(outward, (from + to) * 0.5f - (FenceMin + FenceMax) * 0.5f) < 0f) outward = -outward;
            // Drawn in pieces of about 100 m so the batches stay near their cells.
            int blocks = (int)MathF.Round(length / block);
            for (int first = 0; first < blocks; first += 10)
            {
                int start = first;
                Static($"{name}View{first}", m =>
                {
                    for (int i = start; i < Math.Min(blocks, start + 10); i++)
                    {
                        Vector3 c = from + dir * ((i + 0.5f) * length / blocks);
                        m.CurrentColor = i % 2 == 0 ? red : white;
                        m.Box(c + new Vector3(0f, height / 2f, 0f), new Vector3(thickness, height, length / blocks - 0.05f), facing);
                        if (i % 2 != 0) continue;
                        m.CurrentColor = post;
                        Vector3 p = c + outward * (thickness / 2f + 0.6f);
                        m.Box(p + new Vector3(0f, 1.6f, 0f), new Vector3(0.12f, 3.2f, 0.12f));
                    }
                    // Two rails and the mesh between them along the whole piece.
                    float a = start * length / blocks, b = Math.Min(blocks, start + 10) * length / blocks;
                    Vector3 s0 = from + dir * a + outward * (thickness / 2f + 0.6f), s1 = from + dir * b + outward * (thickness / 2f + 0.6f);
                    m.CurrentColor = post;
                    m.Box((s0 + s1) * 0.5f + new Vector3(0f, 3.1f, 0f), new Vector3(0.08f, 0.08f, b - a), facing);
                    m.Box((s0 + s1) * 0.5f + new Vector3(0f, 1.3f, 0f), new Vector3(0.08f, 0.08f, b - a), facing);
                    m.CurrentColor = new Color(0.55f, 0.6f, 0.58f);
                    m.Box((s0 + s1) * 0.5f + new Vector3(0f, 2.2f, 0f), new Vector3(0.02f, 1.7f, b - a), facing);
                }, painted);
            }
        }
        Side("FenceSouth", new Vector3(FenceMin.X, 0f, FenceMin.Z), new Vector3(FenceMax.X, 0f, FenceMin.Z));
        Side("FenceNorth", new Vector3(FenceMax.X, 0f, FenceMax.Z), new Vector3(FenceMin.X, 0f, FenceMax.Z));
        Side("FenceWest", new Vector3(FenceMin.X, 0f, FenceMax.Z), new Vector3(FenceMin.X, 0f, FenceMin.Z));
        Side("FenceEast", new Vector3(FenceMax.X, 0f, FenceMin.Z), new Vector3(FenceMax.X, 0f, FenceMax.Z));
    }

    /// <summary>Where the start gantry spans the straight; its pillars stand <see cref="GantryHalfWidth"/> either side.</summary>
    public const float GantryZ = 60f, GantryHalfWidth = 12f;

    /// <summary>
    /// What gives the flat ground its depth from the start: a gantry across the straight, boards every
    /// 100 m beside it (counting down, as before a braking point) and floodlight masts along the fence.
    /// </summary>
    private static void BuildLandmarks(Material painted)
    {
        var steel = new Color(0.55f, 0.57f, 0.6f);
        var dark = new Color(0.16f, 0.17f, 0.19f);
        var white = new Color(0.95f, 0.95f, 0.92f);
        var red = new Color(0.78f, 0.14f, 0.12f);
        Static("Gantry", m =>
        {
            m.CurrentColor = steel;
            for (int side = -1; side <= 1; side += 2)
                m.Box(new Vector3(side * GantryHalfWidth, 3.5f, GantryZ), new Vector3(0.8f, 7f, 0.8f));
            m.CurrentColor = dark;
            m.Box(new Vector3(0f, 6.6f, GantryZ), new Vector3(2f * GantryHalfWidth + 0.8f, 1.2f, 0.6f));
            // A chequered band along the beam's face towards the start.
            for (int i = 0; i < 24; i++)
            {
                m.CurrentColor = i % 2 == 0 ? white : dark;
                float x = -GantryHalfWidth + (i + 0.5f) * (2f * GantryHalfWidth / 24f);
                m.Box(new Vector3(x, 6.8f, GantryZ - 0.32f), new Vector3(2f * GantryHalfWidth / 24f, 0.5f, 0.04f));
            }
        }, painted);
        for (int side = -1; side <= 1; side += 2)
        {
            SceneObject pillar = SceneObject.Create(side < 0 ? "GantryLeft" : "GantryRight", new Vector3(side * GantryHalfWidth, 3.5f, GantryZ));
            pillar.Layer = BarrierLayer;
            pillar.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 7f, 0.8f);
        }

        // Boards 9 m right of the straight's centre, every 100 m: one red bar per hundred metres to the far fence, up to five.
        Static("DistanceBoards", m =>
        {
            for (float z = 100f; z <= FenceMax.Z - 100f; z += 100f)
            {
                int bars = Math.Min(5, (int)((FenceMax.Z - z) / 100f));
                m.CurrentColor = steel;
                m.Box(new Vector3(9f, 1f, z), new Vector3(0.12f, 2f, 0.12f));
                m.CurrentColor = white;
                m.Box(new Vector3(9f, 2.4f, z), new Vector3(1.4f, 1.2f, 0.06f));
                m.CurrentColor = red;
                for (int b = 0; b < bars; b++)
                    m.Box(new Vector3(9f, 1.95f + b * 0.2f, z - 0.04f), new Vector3(1.2f, 0.1f, 0.02f));
            }
        }, painted);
        for (float z = 100f; z <= FenceMax.Z - 100f; z += 100f)
        {
            SceneObject board = SceneObject.Create($"DistanceBoard{z}", new Vector3(9f, 1.5f, z));
            board.Layer = BarrierLayer;
            board.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 3f, 0.2f);
        }

        // Floodlight masts inside the fence on both long sides, every 250 m.
        for (float z = FenceMin.Z + 50f; z < FenceMax.Z; z += 250f)
        {
            float z0 = z;
            Static($"Masts{z0}", m =>
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * (FenceMax.X - 4f);
                    m.CurrentColor = steel;
                    m.TaperedBox(new Vector3(x, 11f, z0), new Vector3(0.9f, 22f, 0.9f), new Vector2(0.35f, 0.35f));
                    m.CurrentColor = dark;
                    m.Box(new Vector3(x, 22.4f, z0), new Vector3(3.2f, 1.4f, 0.5f), Rotations.Euler(-20f, side * 90f, 0f));
                    m.CurrentColor = new Color(1f, 0.97f, 0.85f);
                    m.Box(new Vector3(x - side * 0.3f, 22.2f, z0), new Vector3(0.1f, 1.1f, 2.8f));
                }
            }, painted);
            SceneObject mastL = SceneObject.Create($"MastL{z0}", new Vector3(-(FenceMax.X - 4f), 11f, z0));
            mastL.Layer = BarrierLayer;
            mastL.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 22f, 0.9f);
            SceneObject mastR = SceneObject.Create($"MastR{z0}", new Vector3(FenceMax.X - 4f, 11f, z0));
            mastR.Layer = BarrierLayer;
            mastR.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 22f, 0.9f);
        }
    }

    /// <summary>A static drawn-only object from a mesh built by <paramref name="build"/>.</summary>
    private static SceneObject Static(string name, Action<MeshBuilder> build, Material material, bool castShadows = true)
    {
        var m = new MeshBuilder();
        build(m);
        SceneObject o = SceneObject.Create(name, Vector3.Zero);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = m.ToMesh(name);
        r.Material = material;
        r.IsStatic = true;
        r.CastShadows = castShadows;
        return o;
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
