using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Engine.Scenes;
using Countersteer.Game.Balance;
using Countersteer.Game.Level;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Scenes.Tracks;

/// <summary>How a track scene is dressed: its layout, the grid and the AI's braking points.</summary>
public sealed class TrackDefinition
{
    public required string SceneName { get; init; }
    public required TrackLayout Layout { get; init; }

    /// <summary>Start positions on the grid.</summary>
    public int GridSize { get; init; } = 10;

    /// <summary>Gravel between the kerb and the barrier, metres.</summary>
    public float RunOffWidth { get; init; } = 8f;

    /// <summary>Bends tighter than this get a speed-limit zone before them, metres of radius.</summary>
    public float ZoneMaxRadius { get; init; } = 100f;

    /// <summary>Sideways grip the AI's corner speed assumes, m/s².</summary>
    public float ZoneLateralGrip { get; init; } = 7f;

    /// <summary>Deceleration the zone's length allows for, braking from <see cref="ZoneEntrySpeed"/>, m/s².</summary>
    public float ZoneBraking { get; init; } = 8f;

    /// <summary>Speed a car may carry into a zone, m/s.</summary>
    public float ZoneEntrySpeed { get; init; } = 46f;

    /// <summary>Spacing of the circuit's waypoints, metres.</summary>
    public float WaypointSpacing { get; init; } = 8f;
}

/// <summary>
/// Builds a track scene. Creation order is start-up order: the session controller with its start grid,
/// then the positioning system and the circuit, then the geometry.
/// </summary>
public static class TrackScene
{
    public const float KerbWidth = 1.2f;
    public const float BarrierHeight = 1.2f;
    public const float BarrierThickness = 1f;

    /// <summary>Height of the road surface above the surrounding braking ground, metres: a step the wheels roll over unnoticed.</summary>
    public const float RoadHeight = 0.02f;

    /// <summary>Height at which the run-off is drawn, metres.</summary>
    public const float RunOffHeight = 0.006f;

    /// <summary>How far collision geometry may stray from the drawn centre line's curves, metres.</summary>
    public const float CollisionTolerance = 0.08f;

    /// <summary>Height above the road at which cars are put on the grid (they settle on their springs), metres.</summary>
    public const float SpawnHeight = 0.1f;

    /// <summary>Metres between the start line and the first row, and between rows.</summary>
    public const float GridFront = 8f, GridRowSpacing = 7f;

    /// <summary>The last waypoint sits this far before the start line, so the path's wrap is a short hop.</summary>
    public const float LastWaypointGap = 1f;

    public static void Build(Scene scene, TrackDefinition def)
    {
        TrackLayout layout = def.Layout;
        LayerSettings layers = B.LayerSettings;
        PhysicsWorld.Ensure(GameWorld.Current);

        // 1. The session controller and its start grid, before the positioning system (which reads the laps it fixes).
        var controllerObject = new SceneObject("GameController");
        GameController controller = controllerObject.AddComponent<GameController>();
        controller.CountdownObject = GameplayScene.CountdownTemplate();
        var grid = new SceneObject("Grid");
        for (int k = 0; k < def.GridSize; k++)
        {
            float s = layout.Length - GridFront - GridRowSpacing * (k / 2) - (k % 2) * GridRowSpacing * 0.5f;
            float side = (k % 2 == 0 ? -1f : 1f) * MathF.Min(3f, layout.HalfWidth - 1.5f);
            Vector3 p = layout.PointAt(s) + layout.RightAt(s) * side + new Vector3(0f, RoadHeight + SpawnHeight, 0f);
            var marker = SceneObject.Create($"Start{k + 1}", p, Rotations.LookRotation(layout.HeadingAt(s)), grid.Transform);
            controller.StartGrid.Add(marker.Transform);
        }
        // The player's car is put back after two seconds against a barrier, as in the level game; its grinding
        // along barriers and the verge is the level game's alone: here it meets them as the opponents do.
        controller.PlayerCarSpawned += car => car.SceneObject.AddComponent<CheckReverse>();
        // Beside the session: the best lap's ghost and the laps' telemetry.
        controllerObject.AddComponent<Ghost.GhostRace>();
        controllerObject.AddComponent<Telemetry.TelemetryRecorder>();

        // 2. Positioning system and circuit.
        var positioningObject = new SceneObject("PositioningSystem");
        PositioningSystem positioning = positioningObject.AddComponent<PositioningSystem>();
        WaypointCircuit circuit = BuildCircuit(layout, def.WaypointSpacing, positioningObject.Transform);
        positioning.m_PositioningAndAiPath = circuit;
        positioning.m_PathForVisual = circuit;
        controller.m_PositioningSystem = positioning;

        // 3. Geometry.
        var track = new SceneObject("Track");
        BuildGround(track.Transform, layout, def, layers);
        BuildRoad(track.Transform, layout, layers);
        BuildBarriers(track.Transform, layout, def, layers);
        BuildSpeedZones(track.Transform, layout, def);
        BuildResetTriggers(track.Transform, layout);
        BuildStartLine(track.Transform, layout);
        Scenery.TrackScenery.Build(track.Transform, def);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(new Vector3(50f, -30f, 0f));
        sun.AddComponent<DirectionalLight>();
        Vehicle.Effects.FXController.CreateInScene();
    }

    /// <summary>Waypoints every few metres from the start line, the last one just before it.</summary>
    public static WaypointCircuit BuildCircuit(TrackLayout layout, float spacing, Transform? parent)
    {
        var circuitObject = new SceneObject("Circuit");
        if (parent is not null) circuitObject.Transform.SetParent(parent, false);
        WaypointCircuit circuit = circuitObject.AddComponent<WaypointCircuit>();
        circuit.m_SmoothRoute = true;
        int count = Math.Max(4, (int)MathF.Floor((layout.Length - LastWaypointGap) / spacing));
        float step = (layout.Length - LastWaypointGap) / count;
        for (int i = 0; i <= count; i++)
        {
            float s = i * step;
            var wp = SceneObject.Create($"Waypoint{i}", layout.PointAt(s) + new Vector3(0f, RoadHeight, 0f), null, circuitObject.Transform);
            circuit.m_WaypointList.items.Add(wp.Transform);
        }
        circuit.m_WaypointList.circuit = circuit;
        return circuit;
    }

    private static SceneObject StaticMesh(Transform parent, string name, Mesh mesh, Color color, int layer, bool collide)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, false);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name, color);
        r.IsStatic = true;
        if (collide)
        {
            MeshCollider c = o.AddComponent<MeshCollider>();
            c.Vertices = mesh.Positions;
            c.Indices = mesh.Indices;
        }
        return o;
    }

    /// <summary>
    /// The ground is one flat slab of braking ground at height 0: everything beside the road slows a
    /// car down. The road lies on it as a thin strip of few, long triangles (see <see cref="BuildRoad"/>).
    /// </summary>
    private static void BuildGround(Transform parent, TrackLayout layout, TrackDefinition def, LayerSettings layers)
    {
        (Vector3 min, Vector3 max) = Extent(layout);
        Vector3 centre = (min + max) * 0.5f;
        Vector3 size = max - min + new Vector3(400f, 0f, 400f);

        var ground = new SceneObject("Ground") { Layer = layers.BrakingGroundLayer };
        ground.Transform.SetParent(parent, false);
        ground.Transform.Position = new Vector3(centre.X, -0.5f, centre.Z);
        BoxCollider slab = ground.AddComponent<BoxCollider>();
        slab.Size = new Vector3(size.X, 1f, size.Z);
        var grass = new MeshBuilder { CurrentColor = new Color(0.6f, 0.74f, 0.55f) };
        grass.Plane(new Vector3(0f, 0.5f - 0.01f, 0f), size.X, size.Z);
        MeshRenderer gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = grass.ToMesh("Ground");
        gr.Material = new Material("Grass", Scenery.ThemeColors.Ground(Scenery.TrackScenery.ThemeOf(def.SceneName)));
        gr.IsStatic = true;

        var gravel = new MeshBuilder { CurrentColor = new Color(0.76f, 0.68f, 0.52f) };
        float inner = layout.HalfWidth + KerbWidth;
        float outer = inner + def.RunOffWidth + BarrierThickness;
        gravel.Ribbon(layout.Centre, inner, outer, closed: true, height: RunOffHeight);
        gravel.Ribbon(layout.Centre, -outer, -inner, closed: true, height: RunOffHeight);
        StaticMesh(parent, "RunOff", gravel.ToMesh("RunOff"), new Color(0.76f, 0.68f, 0.52f), layers.BrakingGroundLayer, collide: false);
    }

    private static void BuildRoad(Transform parent, TrackLayout layout, LayerSettings layers)
    {
        var road = new MeshBuilder { CurrentColor = new Color(0.23f, 0.23f, 0.25f) };
        road.Ribbon(layout.Centre, -layout.HalfWidth, layout.HalfWidth, closed: true, height: RoadHeight + 0.002f);
        StaticMesh(parent, "Road", road.ToMesh("Road"), new Color(0.23f, 0.23f, 0.25f), layers.RoadLayer, collide: false);

        // What the wheels drive on: asphalt and kerbs as one strip of straight pieces within a few
        // centimetres of the drawn road. The cost of a physics step grows with the number of static
        // shapes, so a straight is one quad instead of a hundred.
        float edge = layout.HalfWidth + KerbWidth;
        List<int> pieces = layout.Simplify(CollisionTolerance, 60, -edge, edge);
        var strip = new List<Vector3>(pieces.Count);
        for (int i = 0; i < pieces.Count - 1; i++) strip.Add(layout.Centre[pieces[i] % layout.Centre.Count]);
        var surface = new MeshBuilder();
        surface.Ribbon(strip, -edge, edge, closed: true, height: RoadHeight);
        Mesh surfaceMesh = surface.ToMesh("RoadSurface");
        var surfaceObject = new SceneObject("RoadSurface") { Layer = layers.RoadLayer };
        surfaceObject.Transform.SetParent(parent, false);
        MeshCollider collider = surfaceObject.AddComponent<MeshCollider>();
        collider.Vertices = surfaceMesh.Positions;
        collider.Indices = surfaceMesh.Indices;

        // Red and white stripes through the bends, a plain white edge on the straights.
        IReadOnlyList<Vector3> c = layout.Centre;
        Color KerbColor(int i)
        {
            float r = MathF.Abs(layout.SignedRadiusAt(i * (layout.Length / c.Count)));
            if (r > 90f) return new Color(0.9f, 0.9f, 0.9f);
            return i % 2 == 0 ? new Color(0.8f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f);
        }
        var kerbs = new MeshBuilder();
        kerbs.Ribbon(c, layout.HalfWidth, layout.HalfWidth + KerbWidth, closed: true, height: RoadHeight + 0.004f, colorAt: KerbColor);
        kerbs.Ribbon(c, -layout.HalfWidth - KerbWidth, -layout.HalfWidth, closed: true, height: RoadHeight + 0.004f, colorAt: KerbColor);
        StaticMesh(parent, "Kerbs", kerbs.ToMesh("Kerbs"), Color.White, layers.RoadLayer, collide: false);
    }

    private static void BuildBarriers(Transform parent, TrackLayout layout, TrackDefinition def, LayerSettings layers)
    {
        float offset = layout.HalfWidth + KerbWidth + def.RunOffWidth + BarrierThickness * 0.5f;
        var root = new SceneObject("Barriers") { Layer = layers.BarriersLayer };
        root.Transform.SetParent(parent, false);
        var view = new MeshBuilder { CurrentColor = new Color(0.55f, 0.58f, 0.62f) };
        view.Wall(layout.Centre, offset, BarrierHeight, BarrierThickness, closed: true);
        view.Wall(layout.Centre, -offset, BarrierHeight, BarrierThickness, closed: true);
        MeshRenderer r = root.AddComponent<MeshRenderer>();
        r.Mesh = view.ToMesh("Barriers");
        r.Material = new Material("Barrier", new Color(0.55f, 0.58f, 0.62f));
        r.IsStatic = true;

        // Solid blocks rather than one-sided triangles: a car hitting a wall at speed must not pass
        // through it. Long blocks on the straights, short ones in the bends, for few static shapes.
        for (int side = -1; side <= 1; side += 2)
        {
            List<int> pieces = layout.Simplify(CollisionTolerance, 40, offset * side);
            for (int k = 0; k < pieces.Count - 1; k++)
            {
                Vector3 a = layout.OffsetPoint(pieces[k], offset * side);
                Vector3 b = layout.OffsetPoint(pieces[k + 1], offset * side);
                Vector3 along = b - a;
                along.Y = 0f;
                float len = along.Length();
                if (len < 0.05f) continue;
                var block = new SceneObject(side < 0 ? $"BarrierL{k}" : $"BarrierR{k}") { Layer = layers.BarriersLayer };
                block.Transform.SetParent(root.Transform, false);
                block.Transform.SetPositionAndRotation((a + b) * 0.5f + new Vector3(0f, BarrierHeight * 0.5f, 0f), Rotations.LookRotation(along / len));
                BoxCollider box = block.AddComponent<BoxCollider>();
                // A little longer than the piece, so neighbouring blocks overlap at the joints of a bend.
                box.Size = new Vector3(BarrierThickness, BarrierHeight, len + 0.4f);
                box.Friction = 0.2f;
            }
        }
    }

    /// <summary>
    /// A zone from the braking point before each bend up to its apex, at the speed the bend's radius
    /// allows with the assumed grip; the AI may brake inside it.
    /// </summary>
    private static void BuildSpeedZones(Transform parent, TrackLayout layout, TrackDefinition def)
    {
        var root = new SceneObject("SpeedZones");
        root.Transform.SetParent(parent, false);
        int n = 0;
        foreach ((float start, float apex, float radius) in layout.FindCorners(def.ZoneMaxRadius))
        {
            float v = MathF.Sqrt(def.ZoneLateralGrip * radius);
            if (v >= def.ZoneEntrySpeed) continue;
            float approach = Math.Clamp((def.ZoneEntrySpeed * def.ZoneEntrySpeed - v * v) / (2f * def.ZoneBraking), 20f, 110f);
            float limit = MathF.Round(v * B.SpeedInHourMultiplier);
            // The braking stretch and the bend itself as two boxes, so the zone follows the curve to the apex.
            Zone(start - approach, start);
            Zone(start, apex + 2f);

            void Zone(float s0, float s1)
            {
                Vector3 a = layout.PointAt(s0), b = layout.PointAt(s1);
                Vector3 along = b - a;
                float len = along.Length();
                if (len < 1f) return;
                var o = new SceneObject($"SpeedZone{n++}");
                o.Transform.SetParent(root.Transform, false);
                o.Transform.SetPositionAndRotation((a + b) * 0.5f + new Vector3(0f, 1.5f, 0f), Rotations.LookRotation(along / len));
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(layout.RoadWidth + 2f * KerbWidth + 6f, 4f, len);
                LimitSpeedTriggerZone zone = o.AddComponent<LimitSpeedTriggerZone>();
                zone.m_LimitSpeed = limit;
                zone.m_NeedBrake = true;
            }
        }
    }

    /// <summary>Below the world and around its edge: a car that gets there is put back on the track.</summary>
    private static void BuildResetTriggers(Transform parent, TrackLayout layout)
    {
        (Vector3 min, Vector3 max) = Extent(layout);
        Vector3 centre = (min + max) * 0.5f;
        Vector3 size = max - min + new Vector3(400f, 0f, 400f);
        var root = new SceneObject("ResetTriggers");
        root.Transform.SetParent(parent, false);
        void Trigger(string name, Vector3 position, Vector3 boxSize)
        {
            var o = new SceneObject(name) { Tag = C.ResetCarTriggerTag };
            o.Transform.SetParent(root.Transform, false);
            o.Transform.Position = position;
            BoxCollider box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = boxSize;
        }
        Trigger("BelowWorld", new Vector3(centre.X, -15f, centre.Z), new Vector3(size.X + 200f, 10f, size.Z + 200f));
        float hx = size.X * 0.5f - 20f, hz = size.Z * 0.5f - 20f;
        Trigger("EdgeNorth", new Vector3(centre.X, 2f, centre.Z + hz), new Vector3(size.X, 8f, 10f));
        Trigger("EdgeSouth", new Vector3(centre.X, 2f, centre.Z - hz), new Vector3(size.X, 8f, 10f));
        Trigger("EdgeEast", new Vector3(centre.X + hx, 2f, centre.Z), new Vector3(10f, 8f, size.Z));
        Trigger("EdgeWest", new Vector3(centre.X - hx, 2f, centre.Z), new Vector3(10f, 8f, size.Z));

        // Past the triggers (a car that got through them, one refused by a reset's 5 s guard, one that
        // never made progress) every car is still put back: just outside them, or below the ground.
        Vector3 margin = new(size.X * 0.5f - 10f, 0f, size.Z * 0.5f - 10f);
        WorldBounds bounds = WorldBounds.Create(centre - margin, centre + margin, min.Y - 8f,
            layout.PointAt(0f) + new Vector3(0f, 0.5f, 0f), Rotations.LookRotation(layout.HeadingAt(0f), Vector3.UnitY));
        bounds.Transform.SetParent(root.Transform, false);
    }

    private static void BuildStartLine(Transform parent, TrackLayout layout)
    {
        var line = new MeshBuilder { CurrentColor = Color.White };
        Vector3 p = layout.PointAt(0f), r = layout.RightAt(0f), h = layout.HeadingAt(0f);
        Vector3 up = new(0f, RoadHeight + 0.006f, 0f);
        float w = layout.HalfWidth;
        line.Quad(p - r * w - h * 0.6f + up, p - r * w + h * 0.6f + up, p + r * w + h * 0.6f + up, p + r * w - h * 0.6f + up);
        StaticMesh(parent, "StartLine", line.ToMesh("StartLine"), Color.White, 0, collide: false);
    }

    private static (Vector3 Min, Vector3 Max) Extent(TrackLayout layout)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in layout.Centre)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
