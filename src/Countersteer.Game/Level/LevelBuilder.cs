using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Level.Obstacles;
using Countersteer.Game.Level.TimedHelpers;

namespace Countersteer.Game.Level;

/// <summary>
/// Turns a <see cref="LevelLayout"/> into scene objects under a level root: road, kerbs, barriers,
/// obstacles, the finish gate with its celebration, and the start positions. Geometry is merged per
/// kind into static meshes so a level costs a handful of draws.
/// </summary>
public static class LevelBuilder
{
    public const int ObstacleLayer = 8;
    public const int BarrierLayer = 11;
    public const int FinishLayer = 17;

    /// <summary>Height of the barrier walls, metres.</summary>
    public const float BarrierHeight = 1.1f;

    private static readonly Material Asphalt = new("asphalt", new Color(0.22f, 0.23f, 0.25f), 0.15f);
    private static readonly Material Kerb = new("kerb", Color.White, 0.25f);
    private static readonly Material Barrier = new("barrier", new Color(0.85f, 0.85f, 0.88f), 0.35f);
    private static readonly Material Props = new("props", Color.White, 0.4f);

    /// <summary>Straight gravel run-off beyond the end of the road, metres: enough to slow a car at full throttle to a crawl.</summary>
    public const float RunOffLength = 260f;

    /// <summary>Spacing of the waypoints of the level's route, metres.</summary>
    public const float WaypointSpacing = 8f;

    public static void Build(LevelProperties level, LevelLayout layout, Race.PositioningSystem? positioning = null)
    {
        Transform root = level.Transform;
        RoadPath road = RoadPath.Sample(layout);
        float half = layout.RoadWidth * 0.5f;
        float roadLength = road.Length;
        road = RoadPath.WithRunOff(layout, RunOffLength);
        LevelLayoutLoader.TryParseColor(layout.Ground, out Color groundColor);

        var ground = new MeshBuilder { CurrentColor = groundColor };
        Bounds area = Bounds.FromPoints(road.Points.ToArray());
        ground.Plane(new Vector3(area.Center.X, -0.02f, area.Center.Z), area.Max.X - area.Min.X + 300f, area.Max.Z - area.Min.Z + 300f);
        SceneObject groundObject = Static(root, "Ground", ground.ToMesh("ground"), new Material("ground", Color.White, 0.05f));
        var groundBox = new SceneObject("GroundCollider");
        groundBox.Transform.SetParent(groundObject.Transform, false);
        // Thick, so nothing pressed into it by a pile-up of car and props can pass through.
        groundBox.Transform.Position = new Vector3(area.Center.X, -10f, area.Center.Z);
        groundBox.AddComponent<BoxCollider>().Size = new Vector3(area.Max.X - area.Min.X + 300f, 20f, area.Max.Z - area.Min.Z + 300f);

        // A car thrown over the barriers and off the edge of the world falls into this and is put
        // back on the road instead of falling for ever.
        var below = new SceneObject("ResetBelowWorld") { Tag = Balance.C.ResetCarTriggerTag, Layer = Layers.IgnoreRaycast };
        below.Transform.SetParent(root, false);
        below.Transform.Position = new Vector3(area.Center.X, -28f, area.Center.Z);
        BoxCollider belowBox = below.AddComponent<BoxCollider>();
        belowBox.IsTrigger = true;
        belowBox.Size = new Vector3(area.Max.X - area.Min.X + 4000f, 10f, area.Max.Z - area.Min.Z + 4000f);

        // Gravel verges between the kerbs and the barriers slow a car that runs wide.
        var gravel = new MeshBuilder { CurrentColor = new Color(0.66f, 0.58f, 0.42f) };
        gravel.Ribbon(road.Points, -half - 1.2f, -half - 0.8f, closed: false, height: 0.02f);
        gravel.Ribbon(road.Points, half + 0.8f, half + 1.2f, closed: false, height: 0.02f);
        Mesh gravelMesh = gravel.ToMesh("gravel");
        SceneObject verge = Static(root, "Gravel", gravelMesh, new Material("gravel", Color.White, 0.05f));
        verge.Layer = Vehicle.VehicleSettings.BrakingGroundLayer;
        MeshCollider vergeCollider = verge.AddComponent<MeshCollider>();
        vergeCollider.Vertices = gravelMesh.Positions;
        vergeCollider.Indices = gravelMesh.Indices;

        var asphalt = new MeshBuilder { CurrentColor = Color.White };
        asphalt.Ribbon(road.Points, -half, half, closed: false);
        Static(root, "Road", asphalt.ToMesh("road"), Asphalt);

        var kerbs = new MeshBuilder();
        Color StripeAt(int i) => i % 2 == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.White;
        kerbs.Ribbon(road.Points, -half - 0.8f, -half, closed: false, height: 0.03f, colorAt: StripeAt);
        kerbs.Ribbon(road.Points, half, half + 0.8f, closed: false, height: 0.03f, colorAt: StripeAt);
        Static(root, "Kerbs", kerbs.ToMesh("kerbs"), Kerb);

        var walls = new MeshBuilder { CurrentColor = Color.White };
        walls.Wall(road.Points, -half - 1.4f, BarrierHeight, 0.4f, closed: false);
        walls.Wall(road.Points, half + 1.4f, BarrierHeight, 0.4f, closed: false);
        SceneObject barriers = Static(root, "Barriers", walls.ToMesh("barriers"), Barrier);
        barriers.Layer = BarrierLayer;
        AddBarrierBlocks(barriers.Transform, road.Points, half + 1.2f);

        var obstacles = new SceneObject("Obstacles");
        obstacles.Transform.SetParent(root, false);
        foreach (ObstaclePlacement o in layout.Obstacles) AddObstacle(obstacles.Transform, road, o);
        foreach (MovingObstacle m in layout.Movers) AddMover(obstacles.Transform, road, m);

        float finishAt = layout.FinishAt > 0f ? layout.FinishAt : roadLength;
        var hurdles = new SceneObject(HurdlesName);
        hurdles.Transform.SetParent(root, false);
        foreach (ObstaclePlacement o in HurdlesOf(layout, finishAt)) AddObstacle(hurdles.Transform, road, o);
        hurdles.SetActive(false);

        foreach (SteerZone z in layout.SteerZones)
        {
            (Vector3 zp, Vector3 zf) = road.At(z.At);
            var zone = new SceneObject($"SteerZone {z.Side}");
            zone.Transform.SetParent(root, false);
            zone.Transform.Position = zp + new Vector3(0, 1.5f, 0);
            zone.Transform.Rotation = Rotations.LookRotation(zf);
            zone.Layer = Layers.IgnoreRaycast;
            BoxCollider zc = zone.AddComponent<BoxCollider>();
            zc.Size = new Vector3(layout.RoadWidth, 3f, 2f);
            zc.IsTrigger = true;
            zone.AddComponent<ChangeSteerAngle>().dir = z.Side == "Right" ? Direction.Right : Direction.Left;
        }

        AddFinish(root, road, finishAt, half);
        AddRunOff(root, road, roadLength, half);
        AddRoute(level, road, positioning);

        // The first four in single file, staggered and far apart: side by side, the opponents headed
        // for the centre line at GO and rammed the player's car. The rest fill the other lane between them.
        for (int s = 0; s < 8; s++)
        {
            int row = s % 4;
            float lane = (row % 2 == 0 ? -1f : 1f) * (s < 4 ? 1f : -1f);
            (Vector3 p, Vector3 f) = road.At(StartGridFront - StartGridPitch * row - (s < 4 ? 0f : StartGridPitch * 0.5f));
            Vector3 side = RoadPath.RightOf(f) * (lane * half * 0.3f);
            var spawn = new SceneObject($"Start{s + 1}");
            spawn.Transform.SetParent(root, false);
            spawn.Transform.Position = p + side + new Vector3(0, 0.6f, 0);
            spawn.Transform.Rotation = Rotations.LookRotation(f);
            level.CarPositions.Add(spawn.Transform);
        }
    }

    /// <summary>The paints a barrel gets one of.</summary>
    public static readonly Color[] BarrelPaints =
        [new(0.1f, 0.35f, 0.75f), new(0.8f, 0.15f, 0.1f), new(0.95f, 0.7f, 0.1f), new(0.15f, 0.55f, 0.25f)];

    /// <summary>Name of a level's optional obstacle group (<see cref="GameManager.hurdles"/>).</summary>
    public const string HurdlesName = "Hurdles";

    /// <summary>The level's own obstacle group, or a pair of cones either side of the centre every 70 m between the start grid and the flag.</summary>
    public static List<ObstaclePlacement> HurdlesOf(LevelLayout layout, float finishAt)
    {
        if (layout.Hurdles.Count > 0) return layout.Hurdles;
        var list = new List<ObstaclePlacement>();
        float side = layout.RoadWidth * 0.22f;
        int k = 0;
        for (float at = LevelLayoutLoader.StartClear + 35f; at < finishAt - 30f; at += 70f, k++)
        {
            float offset = k % 2 == 0 ? side : -side;
            list.Add(new ObstaclePlacement { At = at, Offset = offset, Kind = "cone" });
            list.Add(new ObstaclePlacement { At = at + 3f, Offset = offset, Kind = "cone" });
        }
        return list;
    }

    /// <summary>Distance along the road of the front start slot, and the gap between slots in file, metres.</summary>
    public const float StartGridFront = 46f, StartGridPitch = 14f;

    /// <summary>Thickness of the barriers' collision blocks, metres: the drawn wall is 0.4 m, the block reaches on behind it.</summary>
    public const float BarrierBlockThickness = 1f;

    /// <summary>How far a block's inner face may stray from the drawn wall's in a bend, metres.</summary>
    private const float BarrierTolerance = 0.08f;

    /// <summary>
    /// What the cars hit: solid blocks whose inner faces follow the drawn walls' (at
    /// <paramref name="innerOffset"/> either side of the road's centre line). One-sided wall triangles
    /// let a car that hit them at speed end up inside the wall, where the wall's top pressed it
    /// into the ground for good. Long blocks on the straights, short ones in the bends, for few
    /// static shapes.
    /// </summary>
    private static void AddBarrierBlocks(Transform parent, IReadOnlyList<Vector3> path, float innerOffset)
    {
        float centre = innerOffset + BarrierBlockThickness * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            var pts = new Vector3[path.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = path[i] + MeshBuilder.RightAt(path, i, closed: false) * (innerOffset * side);
            int a = 0, k = 0;
            while (a < pts.Length - 1)
            {
                int b = a + 1;
                while (b + 1 < pts.Length && b + 1 - a <= 40 && StaysClose(pts, a, b + 1)) b++;
                Vector3 along = pts[b] - pts[a];
                along.Y = 0f;
                float len = along.Length();
                if (len >= 0.05f)
                {
                    Vector3 dir = along / len;
                    Vector3 outward = RoadPath.RightOf(dir) * side;
                    var block = new SceneObject(side < 0 ? $"BarrierL{k}" : $"BarrierR{k}") { Layer = BarrierLayer };
                    block.Transform.SetParent(parent, false);
                    Vector3 mid = (pts[a] + pts[b]) * 0.5f + outward * (centre - innerOffset);
                    block.Transform.SetPositionAndRotation(mid + new Vector3(0f, BarrierHeight * 0.5f, 0f), Rotations.LookRotation(dir));
                    BoxCollider box = block.AddComponent<BoxCollider>();
                    // A little longer than the piece, so neighbouring blocks overlap at the joints of a bend.
                    box.Size = new Vector3(BarrierBlockThickness, BarrierHeight, len + 0.4f);
                    box.Friction = 0.3f;
                    k++;
                }
                a = b;
            }
        }

        static bool StaysClose(Vector3[] pts, int from, int to)
        {
            Vector3 ab = pts[to] - pts[from];
            float len2 = ab.LengthSquared();
            for (int i = from + 1; i < to; i++)
            {
                Vector3 p = pts[i] - pts[from];
                float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p, ab) / len2, 0f, 1f) : 0f;
                if ((p - ab * t).LengthSquared() > BarrierTolerance * BarrierTolerance) return false;
            }
            return true;
        }
    }

    /// <summary>Braking gravel from the end of the road to a low wall: the car slows itself after the flag.</summary>
    private static void AddRunOff(Transform root, RoadPath road, float from, float half)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < road.Points.Count; i++)
            if (road.Distances[i] >= from - RoadPath.SampleSpacing) pts.Add(road.Points[i] + new Vector3(0, 0.025f, 0));
        if (pts.Count < 2) return;
        var gravel = new MeshBuilder { CurrentColor = new Color(0.7f, 0.62f, 0.45f) };
        gravel.Ribbon(pts, -half, half, closed: false);
        Mesh mesh = gravel.ToMesh("run-off");
        SceneObject runOff = Static(root, "RunOff", mesh, new Material("run-off", Color.White, 0.05f));
        runOff.Layer = Vehicle.VehicleSettings.BrakingGroundLayer;
        MeshCollider c = runOff.AddComponent<MeshCollider>();
        c.Vertices = mesh.Positions;
        c.Indices = mesh.Indices;

        (Vector3 end, Vector3 f) = road.At(road.Length);
        var wall = new SceneObject("EndWall") { Layer = BarrierLayer };
        wall.Transform.SetParent(root, false);
        wall.Transform.Position = end + new Vector3(0, 0.6f, 0);
        wall.Transform.Rotation = Rotations.LookRotation(f);
        Vector3 size = new(half * 2f + 3f, 1.2f, 1f);
        wall.AddComponent<BoxCollider>().Size = size;
        MeshRenderer r = wall.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.BoxMesh("end wall", size);
        r.Material = Barrier;
        r.IsStatic = true;
    }

    /// <summary>The level's route for progress, resets and the AI drivers; the level points the positioning system at it when it becomes the current level.</summary>
    private static void AddRoute(LevelProperties level, RoadPath road, Race.PositioningSystem? positioning)
    {
        var routeObject = new SceneObject("Route");
        routeObject.Transform.SetParent(level.Transform, false);
        Race.WaypointCircuit circuit = routeObject.AddComponent<Race.WaypointCircuit>();
        int count = Math.Max(2, (int)(road.Length / WaypointSpacing));
        for (int i = 0; i <= count; i++)
        {
            (Vector3 p, _) = road.At(road.Length * i / count);
            var wp = new SceneObject($"Waypoint{i}");
            wp.Transform.SetParent(routeObject.Transform, false);
            wp.Transform.Position = p;
            circuit.m_WaypointList.items.Add(wp.Transform);
        }
        // Routes are circuits: the spline's first segment bends towards the last waypoint. A level road
        // is open, so the list closes with a point just behind the start; the first segment then leaves
        // the start line straight ahead instead of curving back towards the far end of the road.
        (Vector3 start, Vector3 heading) = road.At(0f);
        var behind = new SceneObject("WaypointBehindStart");
        behind.Transform.SetParent(routeObject.Transform, false);
        behind.Transform.Position = start - heading * 15f;
        circuit.m_WaypointList.items.Add(behind.Transform);
        circuit.m_WaypointList.circuit = circuit;
        LevelRoute route = level.SceneObject.AddComponent<LevelRoute>();
        route.circuit = circuit;
        route.positioning = positioning;
    }

    private static SceneObject Static(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
        return o;
    }

    private static SceneObject AddObstacle(Transform parent, RoadPath road, ObstaclePlacement o)
    {
        (Vector3 p, Vector3 f) = road.At(o.At);
        Vector3 pos = p + RoadPath.RightOf(f) * o.Offset;
        var b = new MeshBuilder();
        Vector3 size;
        switch (o.Kind)
        {
            case "crate":
                size = new Vector3(1.4f, 1.4f, 1.4f);
                b.CurrentColor = new Color(0.62f, 0.42f, 0.22f);
                b.Box(new Vector3(0, size.Y * 0.5f, 0), size);
                break;
            case "barrel":
                size = new Vector3(1.0f, 1.3f, 1.0f);
                b.CurrentColor = Color.White; // painted at random when the level is built
                b.CylinderY(Vector3.Zero, 0.5f, 1.3f, 10);
                break;
            default:
                size = new Vector3(0.6f, 0.8f, 0.6f);
                b.CurrentColor = new Color(1f, 0.45f, 0.05f);
                b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.7f, 0.08f, 0.7f));
                b.CylinderY(new Vector3(0, 0.08f, 0), 0.22f, 0.72f, 8);
                break;
        }
        var obj = new SceneObject(o.Kind);
        obj.Transform.SetParent(parent, false);
        obj.Transform.Position = pos;
        obj.Transform.Rotation = Rotations.LookRotation(f);
        obj.Layer = ObstacleLayer;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(o.Kind);
        r.Material = Props;
        if (o.Kind == "barrel") obj.AddComponent<Vehicle.Looks.SetRandomColorForMaterial>().Colors.AddRange(BarrelPaints);
        LevelObstacle marker = obj.AddComponent<LevelObstacle>();
        marker.Kind = o.Kind;
        marker.Size = size;
        // Loose props: the car knocks them flying instead of stopping dead against them.
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        PhysicsBody body = obj.AddComponent<PhysicsBody>();
        body.Mass = o.Kind switch { "crate" => 80f, "barrel" => 40f, _ => 5f };
        body.CenterOfMass = new Vector3(0, size.Y * 0.4f, 0);
        return obj;
    }

    /// <summary>
    /// An obstacle that slides across the road and back for ever: carried by a kinematic body (the
    /// car bounces off it, it does not give way) that eases between its two offsets.
    /// </summary>
    private static void AddMover(Transform parent, RoadPath road, MovingObstacle m)
    {
        SceneObject obj = AddObstacle(parent, road, new ObstaclePlacement { At = m.At, Offset = m.Offset, Kind = m.Kind });
        obj.Name = "Moving " + m.Kind;
        obj.GetComponent<PhysicsBody>()!.IsKinematic = true;
        (Vector3 p, Vector3 f) = road.At(m.At);
        Vector3 right = RoadPath.RightOf(f);
        float yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        Move move = obj.AddComponent<Move>();
        move.points = [p + right * m.To, p + right * m.Offset];
        move.orients = [new Vector3(0f, yaw, 0f), new Vector3(0f, yaw, 0f)];
        // Eased: the last tenth of a metre would take for ever, so it turns a little earlier.
        move.accuracy = 0.3f * 0.3f;
        move.loop = true;
    }

    private static void AddFinish(Transform root, RoadPath road, float at, float half)
    {
        (Vector3 p, Vector3 f) = road.At(at);
        var finish = new SceneObject("Finish");
        finish.Transform.SetParent(root, false);
        finish.Transform.Position = p;
        finish.Transform.Rotation = Rotations.LookRotation(f);
        finish.Layer = FinishLayer;
        BoxCollider line = finish.AddComponent<BoxCollider>();
        line.Size = new Vector3(half * 2f + 3f, 4f, 2f);
        line.Center = new Vector3(0, 2f, 0);
        line.IsTrigger = true;

        // The first child is the celebration the finish sets free when the car crosses.
        var celebration = new SceneObject("Celebration");
        celebration.Transform.SetParent(finish.Transform, false);
        celebration.SetActive(false);
        var confetti = new MeshBuilder();
        var rnd = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            confetti.CurrentColor = new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble());
            confetti.Box(new Vector3((float)(rnd.NextDouble() * 2 - 1) * half, 2f + (float)rnd.NextDouble() * 5f, (float)(rnd.NextDouble() * 2 - 1) * 4f),
                new Vector3(0.25f, 0.25f, 0.05f), Rotations.Euler((float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 360f, 0));
        }
        MeshRenderer cr = celebration.AddComponent<MeshRenderer>();
        cr.Mesh = confetti.ToMesh("confetti");
        cr.Material = Props;
        // Set free at the line, the confetti clears away a few seconds later.
        celebration.AddComponent<OffMe>().Delay = 4f;

        var gate = new MeshBuilder { CurrentColor = new Color(0.15f, 0.15f, 0.18f) };
        gate.Box(new Vector3(-half - 1.2f, 2.5f, 0), new Vector3(0.5f, 5f, 0.5f));
        gate.Box(new Vector3(half + 1.2f, 2.5f, 0), new Vector3(0.5f, 5f, 0.5f));
        gate.CurrentColor = new Color(0.9f, 0.1f, 0.1f);
        gate.Box(new Vector3(0, 5.2f, 0), new Vector3(half * 2f + 3f, 0.9f, 0.5f));
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 2; j++)
            {
                gate.CurrentColor = (i + j) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f);
                float w = half * 2f / 10f;
                gate.Box(new Vector3(-half + w * (i + 0.5f), 0.02f, (j - 0.5f) * 1f), new Vector3(w, 0.02f, 1f));
            }
        // The arch stands beside the trigger, not under it: the finish switches its trigger off
        // when the car crosses, and the arch must stay standing behind the car.
        var gateObj = new SceneObject("FinishArch");
        gateObj.Transform.SetParent(root, false);
        gateObj.Transform.SetPositionAndRotation(finish.Transform.Position, finish.Transform.Rotation);
        MeshRenderer gr = gateObj.AddComponent<MeshRenderer>();
        gr.Mesh = gate.ToMesh("finish gate");
        gr.Material = Props;
        gr.IsStatic = true;
    }
}
