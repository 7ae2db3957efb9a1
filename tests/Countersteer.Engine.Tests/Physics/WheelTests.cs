using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

namespace Countersteer.Engine.Tests.Physics;

public class WheelTests
{
    private static (PhysicsBody body, SuspensionWheel[] wheels) Vehicle(PhysicsFixture f, Vector3 position, Quaternion rotation)
    {
        SceneObject car = SceneObject.Create("Car", position, rotation);
        BoxCollider box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.5f, 4.2f);
        box.Center = new Vector3(0, 0.45f, 0);
        PhysicsBody body = car.AddComponent<PhysicsBody>();
        body.Mass = 1300f;
        body.CenterOfMass = new Vector3(0, 0.3f, 0.1f);
        var wheels = new SuspensionWheel[4];
        Vector3[] at = [new(-0.8f, 0.35f, 1.3f), new(0.8f, 0.35f, 1.3f), new(-0.8f, 0.35f, -1.3f), new(0.8f, 0.35f, -1.3f)];
        for (int i = 0; i < 4; i++)
        {
            SceneObject w = SceneObject.Create("W" + i, Vector3.Zero, parent: car.Transform);
            w.Transform.LocalPosition = at[i];
            SuspensionWheel sw = w.AddComponent<SuspensionWheel>();
            sw.Radius = 0.35f;
            sw.SuspensionDistance = 0.2f;
            sw.ForwardFriction = new WheelFrictionCurve(0.4f, 1.3f, 0.6f, 1.2f, 1f);
            sw.SidewaysFriction = new WheelFrictionCurve(0.4f, 1.3f, 0.6f, 1.2f, 1f);
            wheels[i] = sw;
        }
        return (body, wheels);
    }

    /// <summary>
    /// What a car's wheels stand on takes their push back: a car resting on a crate, both falling freely, falls as the
    /// crate does (without the push back the car held itself up on its own springs, and two cars caught on each other
    /// in a pile-up lifted themselves off the road).
    /// </summary>
    [Fact]
    public void A_body_under_the_wheels_takes_their_push_back()
    {
        using var f = new PhysicsFixture();
        PhysicsBody crate = f.DynamicBox("Crate", new Vector3(0, 50f, 0), new Vector3(3f, 0.5f, 5f), mass: 1300f);
        (PhysicsBody car, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 50.3f, 0), Quaternion.Identity);
        f.Steps(1);
        Assert.Contains(wheels, w => w.IsGrounded);
        f.Steps(49);
        float momentum = crate.Mass * crate.Velocity.Y + car.Mass * car.Velocity.Y;
        float freeFall = -(crate.Mass + car.Mass) * 9.81f * 1f;
        Assert.InRange(momentum / freeFall, 0.97f, 1.03f);
    }

    [Fact]
    public void Spring_carries_the_static_load_at_the_target_position()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        f.Steps(150);
        float sum = wheels.Sum(w => w.SprungMass);
        Assert.Equal(1300f, sum, 1);
        Assert.True(wheels[0].SprungMass > wheels[2].SprungMass, "centre of mass ahead of centre loads the front more");
        foreach (SuspensionWheel w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(0.1f, w.Compression, 2);
        }
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void A_braked_vehicle_stays_parked(float slopeDegrees)
    {
        using var f = new PhysicsFixture();
        Quaternion tilt = Rotations.Euler(-slopeDegrees, 0, 0); // nose up the slope
        f.StaticBox("Ground", Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(100, 1, 100), rotation: tilt);
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, Vector3.Transform(new Vector3(0, 0.25f, 0), tilt), tilt);
        foreach (SuspensionWheel w in wheels) w.BrakeTorque = 1000f;
        f.Steps(100);
        Vector3 start = body.Transform.Position;
        f.Steps(500);
        float moved = Vector3.Distance(start, body.Transform.Position);
        Assert.True(moved < 0.05f, $"moved {moved} m");
    }

    [Fact]
    public void Motor_torque_drives_and_brake_torque_stops()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, -400), Quaternion.Identity);
        f.Steps(50);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 800f;
        f.Steps(250);
        float v = body.Velocity.Z;
        Assert.True(v > 15f, $"v = {v}");
        Assert.True(wheels[2].Rpm > 0f);
        Assert.True(MathF.Abs(body.Velocity.X) < 0.5f, "drives straight");
        wheels[2].MotorTorque = wheels[3].MotorTorque = 0f;
        foreach (SuspensionWheel w in wheels) w.BrakeTorque = 1500f;
        f.Steps(400);
        Assert.True(body.Velocity.Length() < 0.05f, $"v = {body.Velocity}");
        Vector3 stopped = body.Transform.Position;
        f.Steps(100);
        Assert.True(Vector3.Distance(stopped, body.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Steered_wheels_turn_the_vehicle_right_for_positive_angles()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        f.Steps(50);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 300f;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        f.Steps(150);
        Assert.True(body.AngularVelocity.Y > 0.1f, $"yaw {body.AngularVelocity.Y}");
        Assert.True(body.Transform.Position.X > 1f);
    }

    [Fact]
    public void Airborne_wheel_reports_no_contact()
    {
        using var f = new PhysicsFixture();
        (PhysicsBody _, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 50f, 0), Quaternion.Identity);
        f.Steps(2);
        Assert.False(wheels[0].IsGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
    }

    [Fact]
    public void World_pose_follows_the_suspension_and_turns_with_the_steer_angle()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        f.Steps(150);
        wheels[0].SteerAngle = 90f;
        wheels[0].GetWorldPose(out Vector3 pos, out Quaternion rot);
        // Resting half way down its 0.2 m travel, the wheel's centre is one radius above the ground.
        Assert.Equal(0.35f, pos.Y, 2);
        Assert.Equal(-0.8f, pos.X, 2);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(forward.X > 0.99f, $"forward {forward}");
        Assert.True(body.Velocity.Length() < 0.01f);
    }
}
