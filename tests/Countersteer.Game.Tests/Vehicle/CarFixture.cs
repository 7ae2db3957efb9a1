using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Hosting;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The test ground at 50 Hz, one physics step per frame, with the default car at the start.</summary>
internal sealed class CarFixture : IDisposable
{
    public CarFixture(Vector3? position = null, Quaternion? rotation = null, Action? extraScene = null, CarBuildParams? build = null,
        string sceneName = TestGroundScene.Name)
    {
        Host = new HeadlessHost(0.02f);
        Host.World.Scenes.Register(sceneName, s =>
        {
            TestGroundScene.Build(s);
            extraScene?.Invoke();
        });
        Host.World.Scenes.LoadScene(sceneName);
        Physics = Host.World.GetExtension<PhysicsWorld>();
        Car = CarFactory.Spawn(Host.World, build ?? new CarBuildParams(), position ?? new Vector3(0, 0.05f, 0), rotation ?? Quaternion.Identity);
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }
    public CarController Car { get; }

    /// <summary>Runs physics steps with the controls held.</summary>
    public void Drive(int steps, float horizontal = 0f, float vertical = 0f, bool brake = false)
    {
        for (int i = 0; i < steps; i++)
        {
            Car.UpdateControls(horizontal, vertical, brake);
            Host.RunFrame();
        }
    }

    /// <summary>Teleports the car with a velocity along its forward axis.</summary>
    public void Launch(Vector3 position, float speed, float yawDegrees = 0f)
    {
        Quaternion r = Rotations.Euler(0f, yawDegrees, 0f);
        Car.Transform.SetPositionAndRotation(position, r);
        Car.RB.Velocity = Vector3.Transform(Vector3.UnitZ, r) * speed;
        Car.RB.AngularVelocity = Vector3.Zero;
        for (int i = 0; i < 4; i++) Car.Wheels[i].EngineWheel.AngularVelocity = speed / Car.Wheels[i].EngineWheel.Radius;
    }

    /// <summary>A race session that has not started yet: a controller that never ran its set-up.</summary>
    public GameController WaitingSession()
    {
        var o = new SceneObject("Session");
        o.SetActive(false);
        GameController session = o.AddComponent<GameController>();
        GameController.Instance = session;
        return session;
    }

    /// <summary>A straight circuit along +X through <paramref name="start"/>, as the car's reset target.</summary>
    public WaypointCircuit StraightCircuit(Vector3 start) => StraightCircuitAt(start);

    /// <summary>The same circuit in whatever world is current.</summary>
    public static WaypointCircuit StraightCircuitAt(Vector3 start)
    {
        var root = new SceneObject("Circuit");
        root.SetActive(false);
        WaypointCircuit circuit = root.AddComponent<WaypointCircuit>();
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("wp" + i);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.Position = start + new Vector3(100f * i, 0f, 0f);
            circuit.m_WaypointList.items.Add(w.Transform);
        }
        PositioningSystem positioning = root.AddComponent<PositioningSystem>();
        positioning.m_PositioningAndAiPath = circuit;
        root.SetActive(true);
        return circuit;
    }

    public void Dispose()
    {
        Host.Dispose();
        Physics.Dispose();
    }
}
