using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;
using Countersteer.Game.Balance;
using GameBalance;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>Where a reset puts the player's car on the shipped race tracks: on the road, along the circuit, on a free spot; before any progress, on its start slot.</summary>
public class ResetPlacementTests
{
    private static RaceSimulation Race(string track, int ais)
    {
        RaceSimulation sim = RaceSimulation.Create(new RaceSimulationOptions { Track = track, AIsCount = ais, LapsCount = 3, PlayerDrives = true },
            out string? error) ?? throw new InvalidOperationException(error);
        sim.Host.RunFrames(300); // past the first 5 s, in which a reset is refused
        return sim;
    }

    private static float FlatAngle(Vector3 a, Vector3 b)
    {
        a.Y = 0f;
        b.Y = 0f;
        float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Rotations.Rad2Deg;
    }

    /// <summary>The ground's layer under the car, or -1 when there is none within a few metres.</summary>
    private static int GroundLayer(RaceSimulation sim, CarController car)
    {
        PhysicsWorld physics = sim.Host.World.FindExtension<PhysicsWorld>()!;
        return physics.Raycast(car.Transform.Position + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out RaycastHit hit, 6f, ignoreBody: car.RB)
            ? hit.Collider.SceneObject.Layer : -1;
    }

    private static void Throw(CarController car, Vector3 at, float yaw)
    {
        car.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        car.RB.Velocity = new Vector3(6f, 0f, -4f);
        car.RB.AngularVelocity = new Vector3(0f, 1.5f, 0f);
    }

    [Theory]
    [InlineData("Track1", 0.1f)]
    [InlineData("Track1", 0.3f)]
    [InlineData("Track1", 0.45f)]
    [InlineData("Track1", 0.7f)]
    [InlineData("Track1", 0.9f)]
    [InlineData("Track2", 0.2f)]
    [InlineData("Track2", 0.4f)]
    [InlineData("Track2", 0.6f)]
    [InlineData("Track2", 0.85f)]
    public void A_reset_puts_the_car_on_the_road_pointing_along_the_circuit(string track, float share)
    {
        using RaceSimulation sim = Race(track, 0);
        CarController car = GameController.PlayerCar!;
        WaypointCircuit circuit = PositioningSystem.PositioningAndAiPath;
        float d = share * circuit.Length;
        car.PositioningCar.LastCorrectProgressDistance = d;
        RoutePoint p = circuit.GetRoutePoint(d);
        // Off the road beside the point, across the track and spinning.
        Vector3 side = Vector3.Normalize(new Vector3(p.direction.Z, 0f, -p.direction.X));
        Throw(car, p.position + side * 12f + new Vector3(0f, 0.4f, 0f), Rotations.Rad2Deg * MathF.Atan2(side.X, side.Z));

        car.ResetPosition();
        sim.Host.RunFrames(25);

        Assert.True(FlatAngle(car.Transform.Forward, p.direction) < 3f, $"facing {FlatAngle(car.Transform.Forward, p.direction):0} deg off the circuit");
        Assert.True(Vector3.Distance(car.Transform.Position, p.position) < 1.5f, $"{car.Transform.Position} is off the circuit's point {p.position}");
        Assert.Equal((int)B.LayerSettings.RoadLayer, GroundLayer(sim, car));
        Assert.True(car.CurrentSpeed < 1f, $"still moving at {car.CurrentSpeed:0.0} m/s");
        Assert.True(car.Transform.Up.Y > 0.98f, "not on its wheels");
    }

    [Fact]
    public void Before_any_progress_a_reset_puts_the_car_on_its_start_slot()
    {
        using RaceSimulation sim = Race("Track1", 3);
        CarController car = GameController.PlayerCar!;
        Assert.Equal(0f, car.PositioningCar.LastCorrectProgressDistance);
        Assert.True(car.Placement.HasStartSlot);
        Vector3 slot = car.Placement.StartPosition;
        Quaternion facing = car.Placement.StartRotation;
        // Against the grid's wall, nose in.
        Throw(car, slot + new Vector3(14f, 0.5f, 3f), 90f);

        car.ResetPosition();
        sim.Host.RunFrames(25);

        Vector3 off = car.Transform.Position - slot;
        Assert.True(new Vector2(off.X, off.Z).Length() < 0.3f, $"{car.Transform.Position}, the slot is at {slot}");
        Assert.True(FlatAngle(car.Transform.Forward, Vector3.Transform(Vector3.UnitZ, facing)) < 2f);
        Assert.True(car.CurrentSpeed < 1f);
    }

    /// <summary>A car standing on the circuit's point (the pack, a car that spun there) leaves the reset the next free spot on the road.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_reset_never_puts_the_car_inside_another(int blockers)
    {
        using RaceSimulation sim = Race("Track1", 3);
        CarController car = GameController.PlayerCar!;
        WaypointCircuit circuit = PositioningSystem.PositioningAndAiPath;
        const float d = 150f;
        car.PositioningCar.LastCorrectProgressDistance = d;
        RoutePoint p = circuit.GetRoutePoint(d);
        Vector3 right = Vector3.Normalize(new Vector3(p.direction.Z, 0f, -p.direction.X));
        List<CarController> others = GameController.AllCars.Where(c => c != car).ToList();
        // Parked across the road at the point: the middle, then the right and the left of it.
        float[] lanes = [0f, ResetPlacement.LaneStep, -ResetPlacement.LaneStep];
        for (int i = 0; i < others.Count; i++)
        {
            CarController o = others[i];
            o.GetComponent<DriftAIControl>()!.Enabled = false;
            Vector3 at = i < blockers ? p.position + right * lanes[i] : p.position - p.direction * 300f + right * 20f * i;
            o.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.05f, 0f), Rotations.LookRotation(p.direction));
            o.RB.Velocity = Vector3.Zero;
            o.RB.AngularVelocity = Vector3.Zero;
        }
        sim.Host.RunFrames(5);
        Throw(car, p.position + right * 13f, 10f);

        car.ResetPosition();
        sim.Host.RunFrames(2);

        Vector3 placed = car.Transform.Position;
        foreach (CarController o in others)
        {
            Vector3 dd = o.Transform.Position - placed;
            bool overlaps = MathF.Abs(Vector3.Dot(dd, p.direction)) < 4.5f && MathF.Abs(Vector3.Dot(dd, right)) < 2f;
            Assert.False(overlaps, $"put at {placed}, inside {o.Name} at {o.Transform.Position}");
        }
        if (blockers == 0) Assert.True(Vector3.Distance(placed, p.position) < 0.5f, $"{placed}, the point is {p.position}");
        float back = Vector3.Dot(p.position - placed, p.direction);
        Assert.True(back > -0.5f, $"put {-back:0.0} m ahead of where the car had got to");
        Assert.True(FlatAngle(car.Transform.Forward, circuit.GetRoutePoint(d - MathF.Max(back, 0f)).direction) < 3f);
        Assert.Equal((int)B.LayerSettings.RoadLayer, GroundLayer(sim, car));
    }

    [Fact]
    public void A_refused_reset_the_player_asked_for_says_how_long_until_one_is_taken()
    {
        using RaceSimulation sim = Race("Track1", 0);
        CarController car = GameController.PlayerCar!;
        car.PositioningCar.LastCorrectProgressDistance = 80f;
        var refused = new List<float>();
        car.ResetRefusedAction += s => refused.Add(s);
        car.ResetPosition(byPlayer: true);
        Assert.Empty(refused);
        sim.Host.RunFrames(100); // 2 s
        car.ResetPosition(); // the AI's or the barrier's: refused silently
        car.ResetPosition(byPlayer: true);
        Assert.Single(refused);
        Assert.InRange(refused[0], 2.9f, 3.1f);
    }

    /// <summary>
    /// Held against a wall with the throttle down, the player's car is backed out by its AI driver (reverse, opposite lock,
    /// which holds the wheels turned against the player's straight ones). R put it back along the road, and the back-out
    /// went on: with the throttle down the car turned across the track.
    /// </summary>
    [Fact]
    public void A_reset_ends_a_back_out_begun_before_it()
    {
        using RaceSimulation sim = Race("Track1", 0);
        CarController car = GameController.PlayerCar!;
        DriftAIControl ai = car.GetComponent<DriftAIControl>()!;
        car.PositioningCar.LastCorrectProgressDistance = 120f;
        // Nose into the wall at an angle: the AI would steer back to the road, so it backs out on opposite lock.
        car.Transform.Rotation = car.Transform.Rotation * Rotations.Euler(0f, 40f, 0f);
        sim.Host.Input.SetKey(Countersteer.Engine.Input.Key.UpArrow, true);
        sim.Host.Input.SetKey(Countersteer.Engine.Input.Key.RightArrow, true);
        for (int i = 0; i < 200 && !ai.Reverse; i++)
        {
            car.RB.Velocity = Vector3.Zero; // pinned: the wall
            sim.Host.RunFrame();
        }
        Assert.True(ai.Reverse, "the AI never began to back the car out");
        sim.Host.RunFrames(10);
        // R, and off again with the throttle still down.
        sim.Host.Input.SetKey(Countersteer.Engine.Input.Key.RightArrow, false);
        car.ResetPosition();
        RoutePoint p = PositioningSystem.PositioningAndAiPath.GetRoutePoint(120f);
        sim.Host.RunFrames(100);

        Assert.False(ai.Reverse);
        Assert.True(FlatAngle(car.Transform.Forward, p.direction) < 10f, $"turned {FlatAngle(car.Transform.Forward, p.direction):0} deg off the road after the reset");
        Assert.True(Vector3.Dot(car.Transform.Position - p.position, p.direction) > 5f, "the car did not drive on along the road");
    }
}
