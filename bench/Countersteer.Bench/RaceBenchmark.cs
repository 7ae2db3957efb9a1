using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Countersteer.Game.Tools;
using Countersteer.Engine.Physics;

namespace Countersteer.Bench;

/// <summary>
/// A headless race on the Harbour Loop: 8 cars (the player's included) with AI drivers, 3 laps,
/// everything a session runs each physics step (physics, cars, AI, progress, statistics,
/// ranking). Target: at least 100 times faster than real time on one core, i.e. one 0.02 s step
/// in under 0.2 ms, and nothing allocated per step once warmed up.
/// </summary>
public static class RaceBenchmarkSetup
{
    public static RaceSimulation Create()
    {
        RaceSimulation? sim = RaceSimulation.Create(new RaceSimulationOptions
        {
            Track = "Track1",
            AIsCount = 7,
            LapsCount = 3,
            Seed = 1,
            EveryCarToTheLine = true,
            RepeatCarsForOpponents = true,
            // Nothing draws or plays a benchmark's race, as nothing does the command line's.
            Presented = false,
        }, out string? error);
        return sim ?? throw new InvalidOperationException(error);
    }
}

/// <summary>
/// One physics step (one frame) in the middle of the race, beside the floor of what it could cost: Jitter2 stepping the
/// race's own static set-up with the race world's settings and one car-sized box per car clear of the road, and the
/// ground rays the race's wheels cast in a step. The Ratio column is the race step over the floor; Allocated must read 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaceStepBenchmark
{
    private RaceSimulation _sim = null!;
    private World _floor = null!;
    private readonly List<(RigidBody Box, JVector Start, JVector Velocity)> _boxes = new();
    private int _floorSteps;
    private PhysicsWorld _raceWorld = null!;
    private readonly List<(System.Numerics.Vector3 From, System.Numerics.Vector3 Down, float Length, PhysicsBody Body)> _rays = new();

    [GlobalSetup]
    public void Setup()
    {
        _sim = RaceBenchmarkSetup.Create();
        _sim.Host.RunFrames(1500); // off the grid, into the first corners, every list grown
        _raceWorld = _sim.Host.World.GetExtension<PhysicsWorld>();
        _floor = Floor(_raceWorld.Native, _boxes);
        // The race casts one ray per wheel a step here: the second sub-step meets the plane the first one found.
        foreach (CarController car in GameController.AllCars)
            foreach (Wheel w in car.Wheels)
            {
                SuspensionWheel e = w.EngineWheel;
                _rays.Add((e.Transform.Position, -car.Transform.Up, e.SuspensionDistance + e.Radius + 0.1f, car.RB));
            }
        for (int i = 0; i < 200; i++) FloorStep();
    }

    /// <summary>
    /// The race world's static shapes (same triangles and boxes, its triggers left out as the race keeps them out of the
    /// tree) on one static body and out of the broad phase's per-step update, as the race world keeps them, with the race
    /// world's pair-set size and solver settings, and one 1,300 kg box per car 2 m above the racing line, weightless and
    /// flying along it at 30 m/s (put back every half second, before it leaves the road), so it moves as a car does and
    /// touches nothing: Jitter2 as the race world sets it up, without our wheels, triggers and game code.
    /// </summary>
    private static World Floor(World race, List<(RigidBody Box, JVector Start, JVector Velocity)> boxes)
    {
        var floor = new World { SubstepCount = race.SubstepCount, AllowDeactivation = false, SolveMode = race.SolveMode };
        floor.SolverIterations = race.SolverIterations;
        PhysicsWorld.ShrinkPairSet(floor);
        PhysicsWorld.FillPools(floor);
        RigidBody statics = floor.CreateRigidBody();
        statics.MotionType = MotionType.Static;
        foreach (RigidBody rb in race.RigidBodies)
        {
            if (rb.MotionType != MotionType.Static || rb.Shapes.Count == 0 || rb.Tag is Collider { IsTrigger: true }) continue;
            foreach (RigidBodyShape shape in rb.Shapes)
            {
                // Placed in world space on the one body, as the race world bakes its static shapes.
                JMatrix turn = JMatrix.CreateFromQuaternion(rb.Orientation);
                RigidBodyShape? clone = shape switch
                {
                    TriangleShape t => new TriangleShape(t.Mesh, t.Index),
                    BoxShape b => new TransformedShape(new BoxShape(b.Size), rb.Position, turn),
                    TransformedShape { OriginalShape: BoxShape b } ts =>
                        new TransformedShape(new BoxShape(b.Size), rb.Position + JVector.Transform(ts.Translation, turn), turn * ts.Transformation),
                    _ => null,
                };
                if (clone is null) continue;
                statics.AddShape(clone, MassInertiaUpdateMode.Preserve);
                floor.DynamicTree.DeactivateProxy(clone);
            }
        }
        // Spread along the racing line, 30 m apart and turned to it.
        WaypointCircuit line = PositioningSystem.PositioningAndAiPath;
        for (int i = 0; i < GameController.AllCars.Count; i++)
        {
            RoutePoint at = line.GetRoutePoint(100f + 30f * i);
            RigidBody box = floor.CreateRigidBody();
            box.AddShape(new BoxShape(new JVector(1.8f, 0.6f, 4.2f)));
            box.SetMassInertia(1300f);
            box.AffectedByGravity = false;
            box.Position = new JVector(at.position.X, at.position.Y + 2f, at.position.Z);
            float yaw = MathF.Atan2(at.direction.X, at.direction.Z);
            box.Orientation = JQuaternion.CreateRotationY(yaw);
            box.Velocity = new JVector(at.direction.X, 0f, at.direction.Z) * (FloorSpeed / MathF.Max(1e-3f, MathF.Sqrt(at.direction.X * at.direction.X + at.direction.Z * at.direction.Z)));
            boxes.Add((box, box.Position, box.Velocity));
        }
        return floor;
    }

    private const float FloorSpeed = 30f;
    private const int FloorLeg = 25;

    [GlobalCleanup]
    public void Cleanup()
    {
        _sim.Dispose();
        _floor.Dispose();
    }

    /// <summary>The AI keeps driving after the finish, so the step stays a racing step however long it runs.</summary>
    [Benchmark]
    public void RaceStep() => _sim.Host.RunFrame();

    /// <summary>The floor's step, and the wheels' rays through the race world's own ray path (its ground cells), the race standing still.</summary>
    [Benchmark(Baseline = true)]
    public int FloorStep()
    {
        if (++_floorSteps % FloorLeg == 0)
            foreach ((RigidBody box, JVector start, JVector velocity) in _boxes)
            {
                box.Position = start;
                box.Velocity = velocity;
                box.AngularVelocity = JVector.Zero;
            }
        _floor.Step(0.02f, false);
        int hits = 0;
        foreach ((System.Numerics.Vector3 from, System.Numerics.Vector3 down, float length, PhysicsBody body) in _rays)
            if (_raceWorld.Raycast(from, down, out _, length, ~(1 << Countersteer.Engine.Core.Layers.IgnoreRaycast), false, body)) hits++;
        return hits;
    }
}

/// <summary>The whole race, start to the last car over the line; the speed-up is the race's simulated time over the mean.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class RaceBenchmark
{
    [Benchmark]
    public float WholeRace()
    {
        using RaceSimulation sim = RaceBenchmarkSetup.Create();
        if (!sim.RunToEnd()) throw new InvalidOperationException($"the race did not finish within {sim.TimeBound:0} s");
        Console.WriteLine($"// simulated race time: {sim.SimulatedTime:0.0} s");
        return sim.SimulatedTime;
    }
}

/// <summary>
/// Eight seeded races of the Harbour Loop (3 laps, 4 opponents, every car to the line) in one process, one world per race,
/// on one thread and on eight: the balance table's throughput; the two rows' means give the speed-up of the parallel run
/// over the sequential one in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ManyRacesBenchmark
{
    [Params(1, 8)]
    public int Jobs;

    [Benchmark]
    public double EightRaces()
    {
        SimulateRace.ManyRaces run = SimulateRace.Simulate("Track1", 4, 3, 1, 8, Jobs, out string? error)
            ?? throw new InvalidOperationException(error);
        return run.SimulatedSeconds;
    }
}

/// <summary>
/// The wheels' ground rays of the 8-car race in the middle of its first lap: 32 casts as the suspension makes them,
/// from each wheel's centre down the car's up axis, ignoring the car's own body.
/// </summary>
[MemoryDiagnoser]
public class WheelRayBenchmark
{
    private RaceSimulation _sim = null!;
    private PhysicsWorld _world = null!;
    private readonly List<(System.Numerics.Vector3 From, System.Numerics.Vector3 Down, PhysicsBody Body)> _rays = new();

    [GlobalSetup]
    public void Setup()
    {
        _sim = RaceBenchmarkSetup.Create();
        _sim.Host.RunFrames(1500);
        _world = _sim.Host.World.GetExtension<PhysicsWorld>();
        foreach (CarController car in GameController.AllCars)
            foreach (Wheel w in car.Wheels)
                _rays.Add((w.EngineWheel.Transform.Position, -car.Transform.Up, car.RB));
    }

    [GlobalCleanup]
    public void Cleanup() => _sim.Dispose();

    [Benchmark]
    public int Cast32()
    {
        int hits = 0;
        foreach ((System.Numerics.Vector3 from, System.Numerics.Vector3 down, PhysicsBody body) in _rays)
            if (_world.Raycast(from, down, out _, 1f, ~(1 << Countersteer.Engine.Core.Layers.IgnoreRaycast), false, body)) hits++;
        return hits;
    }
}
