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
        // The centre of mass lies 0.1 m ahead of the middle of a 2.6 m wheelbase, so the front
        // axle carries 1.4 / 2.6 of the 1300 kg: about 350 kg on each front wheel and 300 kg on
        // each rear one.
        body.CenterOfMass = new Vector3(0, 0.3f, 0.1f);
        var wheels = new SuspensionWheel[4];
        // The order matters to the tests: 0 and 1 are the front pair, which they steer, 2 and 3
        // the rear pair, which they drive; the even ones are at negative X.
        Vector3[] at = [new(-0.8f, 0.35f, 1.3f), new(0.8f, 0.35f, 1.3f), new(-0.8f, 0.35f, -1.3f), new(0.8f, 0.35f, -1.3f)];
        for (int i = 0; i < 4; i++)
        {
            SceneObject w = SceneObject.Create("W" + i, Vector3.Zero, parent: car.Transform);
            // Set in the car's own frame after parenting, so the wheels sit right when the car
            // starts tilted.
            w.Transform.LocalPosition = at[i];
            SuspensionWheel sw = w.AddComponent<SuspensionWheel>();
            sw.Radius = 0.35f;
            sw.SuspensionDistance = 0.2f;
            // The 1.2 is the sliding grip that the brake test expects as a slowing of 1.2 g.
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
        // The crate's top is at 50.25. The wheels hang from points at 50.65 and reach 50.30 with
        // their 0.35 m radius, so their 0.2 m travel closes the gap from the first step.
        PhysicsBody crate = f.DynamicBox("Crate", new Vector3(0, 50f, 0), new Vector3(3f, 0.5f, 5f), mass: 1300f);
        (PhysicsBody car, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 50.3f, 0), Quaternion.Identity);
        f.Steps(1);
        // Guards the result below: a car that never touched the crate would fall freely as well
        // and pass.
        Assert.Contains(wheels, w => w.IsGrounded);
        f.Steps(49);
        // The springs push car and crate equally in opposite directions, so the summed momentum
        // changes by gravity alone. After 1 + 49 steps, one second, it should be about -25,500 kg
        // m/s.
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
            // Half of the 0.2 m travel.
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
        // Turning the centre along with the box keeps its top face through the origin, so the car,
        // offset by the same rotation, starts just above the slope.
        f.StaticBox("Ground", Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(100, 1, 100), rotation: tilt);
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, Vector3.Transform(new Vector3(0, 0.25f, 0), tilt), tilt);
        foreach (SuspensionWheel w in wheels) w.BrakeTorque = 1000f;
        // Two seconds to settle, then ten in which the car may creep 5 cm. On 5 degrees gravity
        // pulls with about 1,100 N, far below the 11,400 N the brakes can hold, so it has no cause
        // to slide.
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
        // 1600 N m at 0.35 m is about 4,570 N, or 3.4 m/s² with the wheels' spin counted. Over 5 s
        // that gives about 17 m/s, a little above the limit asserted.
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

    // The test wheels' tyres at the static load (about 3,190 N) turn a locked wheel back with about 1,340 N m
    // (1,450 N m at the peak): a brake above that locks the wheel and the tyre slides, one below it leaves the wheel
    // turning at a small slip.
    [Theory]
    [InlineData(3000f, true)]
    [InlineData(600f, false)]
    public void A_brake_the_tyre_cannot_turn_back_locks_the_wheel_a_weaker_one_leaves_it_rolling(float brakeTorque, bool locks)
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, -400), Quaternion.Identity);
        f.Steps(50);
        body.Velocity = new Vector3(0, 0, 20f);
        // Spin has to match the new speed, about 57 rad/s for 20 m/s; otherwise the wheels would
        // start out slipping before the brakes are on.
        foreach (SuspensionWheel w in wheels) w.AngularVelocity = 20f / w.Radius;
        f.Steps(2);
        foreach (SuspensionWheel w in wheels) w.BrakeTorque = brakeTorque;
        for (int step = 0; step < 25; step++)
        {
            f.Steps(1);
            foreach (SuspensionWheel w in wheels)
            {
                Assert.True(w.GetGroundHit(out WheelHit hit));
                if (locks)
                {
                    if (step < 2) continue; // the spin falls to 0 within the first steps
                    // A forward slip of -1 is a wheel standing still over moving ground; the spin
                    // must be exactly 0, not merely small.
                    Assert.True(w.AngularVelocity == 0f && hit.ForwardSlip < -0.9f, $"step {step}: spin {w.AngularVelocity}, slip {hit.ForwardSlip}");
                }
                else
                    Assert.True(w.AngularVelocity > 0f && hit.ForwardSlip is < -0.02f and > -0.2f, $"step {step}: spin {w.AngularVelocity}, slip {hit.ForwardSlip}");
            }
        }
        // Sliding on all four, the car slows at the tyre's sliding grip (1.2 g); rolling, at the brakes' 4 x 600 / 0.35 N.
        float decel = (20f - body.Velocity.Z) / (27 * 0.02f);
        // About 11.8 m/s² when locked and 5.3 m/s² when rolling. The 27 steps in the time above
        // are the 2 before braking and the 25 braked ones.
        float expected = locks ? 1.2f * 9.81f : 4f * 600f / 0.35f / 1300f;
        Assert.True(MathF.Abs(decel - expected) < 0.1f * expected, $"decelerates at {decel} m/s², expected {expected}");
    }

    // A drive wheel spun far past its grip from rest, then let go: the tyre brings it back to rolling over a few steps
    // and never past it (past rolling it would brake the car), however long the solver's sub-step.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_spun_up_wheel_falls_back_to_rolling_and_not_past_it(int substeps)
    {
        using var f = new PhysicsFixture();
        f.Physics.SubstepCount = substeps;
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, -400), Quaternion.Identity);
        f.Steps(50);
        // Far more than the 1,450 N m or so the tyre can turn back at the static load, so the
        // surplus spins the wheels up.
        wheels[2].MotorTorque = wheels[3].MotorTorque = 2500f;
        f.Steps(15);
        // Without real wheelspin here, the fall back to rolling would prove nothing.
        Assert.True(wheels[2].GetGroundHit(out WheelHit spun) && spun.ForwardSlip > 1f, $"slip {spun.ForwardSlip}");
        wheels[2].MotorTorque = wheels[3].MotorTorque = 0f;
        for (int step = 0; step < 40; step++)
        {
            f.Steps(1);
            Assert.True(wheels[2].GetGroundHit(out WheelHit hit));
            // Slip below zero means the wheel turns slower than the road passes, which would brake
            // the car; only a hundredth is allowed for rounding.
            Assert.True(hit.ForwardSlip > -0.01f, $"step {step}: slip {hit.ForwardSlip}");
        }
        Assert.True(wheels[2].GetGroundHit(out WheelHit rolling) && MathF.Abs(rolling.ForwardSlip) < 0.01f, $"slip {rolling.ForwardSlip}");
        Assert.True(body.Velocity.Z > 3f, $"v = {body.Velocity.Z}");
    }

    [Fact]
    public void A_drive_torque_within_the_grip_accelerates_the_car_by_torque_over_radius_and_mass()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
        (PhysicsBody body, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 0.3f, -400), Quaternion.Identity);
        f.Steps(50);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 400f;
        // Half a second for the car to settle under drive before the first speed is taken. The
        // next 100 steps last 2 s, hence the division below; the expected figure is about 1.71
        // m/s².
        f.Steps(25);
        float v0 = body.Velocity.Z;
        f.Steps(100);
        // 800 N m at 0.35 m over the body and the four wheels' spin (I / r² = 10 kg each).
        float expected = 800f / 0.35f / (1300f + 4 * 10f);
        float a = (body.Velocity.Z - v0) / 2f;
        Assert.True(MathF.Abs(a - expected) < 0.03f * expected, $"accelerates at {a} m/s², expected {expected}");
    }

    /// <summary>
    /// The forward value is positive in each case, so the angles stay within a quarter turn either
    /// way. The ratios run from 0 past 45 degrees (2, 2) to about -670,000, close to the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(-0.99f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(-3f, 2f)]
    [InlineData(40f, 1f)]
    [InlineData(-1e6f, 1.5f)]
    public void The_slip_angle_is_the_library_arc_tangent(float sideways, float forwards)
    {
        Assert.Equal(MathF.Atan2(sideways, forwards), SuspensionWheel.SlipAngle(sideways, forwards), 5e-6f);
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
        // A positive turn about Y carries +Z towards +X, so turning right shows as positive yaw
        // here and as a drift to +X below.
        Assert.True(body.AngularVelocity.Y > 0.1f, $"yaw {body.AngularVelocity.Y}");
        Assert.True(body.Transform.Position.X > 1f);
    }

    [Fact]
    public void Airborne_wheel_reports_no_contact()
    {
        using var f = new PhysicsFixture();
        (PhysicsBody _, SuspensionWheel[] wheels) = Vehicle(f, new Vector3(0, 50f, 0), Quaternion.Identity);
        // The scene has no ground at all, so the wheels have nothing to meet.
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
        // No step runs between this and reading the pose, so the pose has to take the steer angle
        // as it is now. At 90 degrees the wheel's forward, +Z, points along +X, while its centre
        // stays at x = -0.8.
        wheels[0].SteerAngle = 90f;
        wheels[0].GetWorldPose(out Vector3 pos, out Quaternion rot);
        // Resting half way down its 0.2 m travel, the wheel's centre is one radius above the ground.
        Assert.Equal(0.35f, pos.Y, 2);
        Assert.Equal(-0.8f, pos.X, 2);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(forward.X > 0.99f, $"forward {forward}");
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// The step's shortcuts (wheel rays tried only against bodies near them, ground shapes off a ray's stretch passed over,
    /// the sweeps' own walk of the tree) change nothing: a row of cars driving side by side over loose planks and into one
    /// another, their wheels on the ground, on the planks and on each other, moves to the bit as it does without them.
    /// </summary>
    [Fact]
    public void The_shortcuts_change_nothing_for_wheels_on_the_ground_on_loose_planks_and_on_other_cars()
    {
        (string Poses, int OnBodies) Drive(bool shortcuts)
        {
            using var f = new PhysicsFixture();
            f.Physics.Shortcuts = shortcuts;
            f.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            f.StaticBox("Zone", new Vector3(0, 1, 12), new Vector3(12, 2, 6)).GetComponent<BoxCollider>()!.IsTrigger = true;
            var planks = new List<PhysicsBody>();
            for (int i = 0; i < 6; i++) planks.Add(f.DynamicBox($"Plank{i}", new Vector3(0, 0.1f, 3f + 2.5f * i), new Vector3(9f, 0.2f, 0.8f), mass: 60f));
            var cars = new List<(PhysicsBody Body, SuspensionWheel[] Wheels)>();
            // Side by side, 1.9 m apart (the boxes almost touch), the middle one turned in towards its neighbour.
            for (int i = 0; i < 3; i++)
                cars.Add(Vehicle(f, new Vector3(-1.9f + 1.9f * i, 0.3f, -6f + i), Quaternion.CreateFromYawPitchRoll(i == 1 ? 0.25f : 0f, 0f, 0f)));
            // One more dropped across the front of the middle one's roof.
            cars.Add(Vehicle(f, new Vector3(0.3f, 1.4f, -4.6f), Quaternion.CreateFromYawPitchRoll(1.3f, 0f, 0f)));
            int onBodies = 0;
            var poses = new System.Text.StringBuilder();
            for (int step = 0; step < 250; step++)
            {
                foreach ((PhysicsBody _, SuspensionWheel[] w) in cars)
                    w[2].MotorTorque = w[3].MotorTorque = step < 200 ? 900f : 0f;
                f.Steps(1);
                foreach ((PhysicsBody _, SuspensionWheel[] w) in cars)
                    foreach (SuspensionWheel wheel in w)
                        if (wheel.GetGroundHit(out WheelHit hit) && hit.Collider.AttachedBody is not null) onBodies++;
            }
            foreach (PhysicsBody b in cars.Select(c => c.Body).Concat(planks))
                poses.Append(System.FormattableString.Invariant($"{b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation.X:R} {b.Transform.Rotation.W:R} {b.Velocity.X:R} {b.AngularVelocity.Y:R}\n"));
            return (poses.ToString(), onBodies);
        }
        (string plain, int plainOnBodies) = Drive(shortcuts: false);
        (string quick, int quickOnBodies) = Drive(shortcuts: true);
        Assert.True(plainOnBodies > 100, $"only {plainOnBodies} wheel contacts with a moving body");
        Assert.Equal(plainOnBodies, quickOnBodies);
        Assert.Equal(plain, quick);
    }
}
