/*
 * Builds a small race session in a headless host, so that tests can place cars and step frames
 * themselves. The constructor fills the store and the static loading state, registers a scene
 * whose builder is Build, and loads it; the session reads that state while loading, so it has to
 * be set first. Afterwards the tests use the controller, grid and circuit through the properties,
 * start the race with StartRaceNow, and move objects with DriveAlong. Disposing the fixture
 * disposes the host.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Storage;
using Countersteer.Game.Balance;
using Countersteer.Game.Profile;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using GameBalance;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A session on a small test scene: the session controller with a row of start positions, a square circuit of straight lines (0,0)-(0,100)-(100,100)-(100,0), 300 m a lap, and
/// the shipped regimes' cars. Without physics the cars stand still and tests move them by hand.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public const string SceneName = "RaceTest";
    /// <summary>
    /// Three sides of 100 m between the four waypoints; the side back to the first is not counted.
    /// </summary>
    public const float LapLength = 300f;

    /// <summary>
    /// playerCar is an index into the chosen regime's AvailableCars, so the same number can mean
    /// another car when drift is set.
    /// </summary>
    public RaceFixture(int positions = 8, int ais = 3, int laps = 2, bool drift = false, bool physics = false, int seed = 7,
        bool driversOn = false, int playerCar = 0, int playerPaint = 0)
    {
        Store = new MemoryStoredSettings();
        // A frame of 0.02 s is as long as one physics step at 50 Hz, so tests can count frames as
        // steps.
        Host = new HeadlessHost(frameTime: 0.02f, store: Store);
        Store.SetString(C.NickName, "Tester");
        // Seeded before the scene loads, so that the session's own random draws repeat from run to
        // run.
        GameController.SessionRandom = new Random(seed);
        Regime = drift ? B.GameSettings.DriftRegimeSettings : B.GameSettings.RaceRegimeSettings;
        Track = new TrackPreset("TestTrack", "Test track", "", SceneName, "", laps, ais, Regime, 100, UnlockType.Unlocked, 0, null);
        WorldLoading.LoadingTrack = Track;
        WorldLoading.PlayerCar = Regime.AvailableCars[playerCar];
        // The paint is stored under the car's name, so the car must be chosen before this line.
        Store.SetInt($"{C.CarColorIndex}_{WorldLoading.PlayerCar.Name}", playerPaint);
        GameOptions.EnableAI = true;
        Host.World.Scenes.Register(SceneName, _ => Build(positions, physics, HandedOut));
        Host.World.Scenes.LoadScene(SceneName);
        Controller = GameController.Instance!;
        // Only possible after the load, when the cars exist. A disabled car leaves its position,
        // speed and angle as a test sets them; driversOn keeps the AI components running on such
        // cars.
        if (!physics)
        {
            foreach (CarController car in GameController.AllCars)
            {
                car.Enabled = false;
                if (!driversOn && car.GetComponent<DriftAIControl>() is { } ai) ai.Enabled = false;
            }
        }
    }

    public HeadlessHost Host { get; }
    public MemoryStoredSettings Store { get; }
    public RegimeSettings Regime { get; }
    public TrackPreset Track { get; }
    public GameController Controller { get; }
    /// <summary>The session's start positions, in start order.</summary>
    public List<Transform> Grid => Controller.StartGrid;

    /// <summary>The cars the session handed out as the player's when it spawned them (what the level game takes).</summary>
    public List<CarController> HandedOut { get; } = new();
    public WaypointCircuit Circuit => PositioningSystem.PositioningAndAiPath;


    private static void Build(int positions, bool physics, List<CarController> handedOut)
    {
        if (physics)
        {
            PhysicsWorld.Ensure(Engine.GameWorld.Current);
            var ground = new SceneObject("Ground") { Layer = B.LayerSettings.RoadLayer };
            // The box is 1 m high and centred half a metre down, so its top lies at height 0. It
            // reaches from -250 to 350 both ways, well past the circuit and the grid.
            ground.Transform.Position = new Vector3(50f, -0.5f, 50f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 600f);
        }
        var controllerObject = new SceneObject("GameController");
        GameController controller = controllerObject.AddComponent<GameController>();
        controller.CountdownObject = SceneObject.CreateTemplate("Countdown");
        var grid = new SceneObject("Grid");
        for (int i = 0; i < positions; i++)
        {
            // Two staggered columns behind the first waypoint, 5 m between rows: the first start
            // is at x -3, z -6, the second at x 3, z -11, the eighth at z -41.
            var p = SceneObject.Create($"Start{i + 1}", new Vector3(i % 2 == 0 ? -3f : 3f, 0.05f, -6f - 5f * i), null, grid.Transform);
            controller.StartGrid.Add(p.Transform);
        }
        // Subscribed while the scene is being built, so that cars spawned during the load are
        // caught as well.
        controller.PlayerCarSpawned += handedOut.Add;

        var positioningObject = new SceneObject("PositioningSystem");
        PositioningSystem positioning = positioningObject.AddComponent<PositioningSystem>();
        var circuitObject = new SceneObject("Circuit");
        WaypointCircuit circuit = circuitObject.AddComponent<WaypointCircuit>();
        // Without smoothing the route follows the straight sides, and tests can work out positions
        // by hand.
        circuit.m_SmoothRoute = false;
        foreach (Vector3 w in (Vector3[])[new(0, 0, 0), new(0, 0, 100), new(100, 0, 100), new(100, 0, 0)])
            circuit.m_WaypointList.items.Add(SceneObject.Create("WP", w, null, circuitObject.Transform).Transform);
        positioning.m_PositioningAndAiPath = circuit;
        controller.m_PositioningSystem = positioning;
    }

    /// <summary>A bare progress tracker (no car) standing at a point, started.</summary>
    public PositioningCar Marker(Vector3 at)
    {
        var o = SceneObject.Create("Marker", at);
        PositioningCar pc = o.AddComponent<PositioningCar>();
        // One frame lets the new tracker start; the rest of the session advances by that frame
        // too.
        Host.RunFrame();
        return pc;
    }

    /// <summary>Moves an object along the circuit's path by <paramref name="metres"/>, one physics step per metre.</summary>
    public float DriveAlong(SceneObject o, float from, float metres, float step = 1f)
    {
        float d = from;
        // Whole steps only: 2.5 metres at step 1 makes three moves and returns from + 3. Zero
        // metres moves nothing and returns from. The step must be above zero or the loop never
        // ends. Pass the result as the next call's from to carry on without a jump.
        for (float moved = 0f; moved < metres; moved += step)
        {
            d += step;
            o.Transform.Position = Circuit.GetRoutePosition(d);
            Host.RunFrame();
        }
        return d;
    }

    public void StartRaceNow()
    {
        // The countdown is cut to zero before the start, and the frame afterwards lets the session
        // act on it.
        Controller.CountdownTime = 0f;
        Controller.StartRace();
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}
