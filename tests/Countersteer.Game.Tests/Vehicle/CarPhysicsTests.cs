/*
 * Runs a car through the physics world step by step and checks where it ends up, how fast it goes
 * and what its gearbox, engine and wheels report. A step is 0.02 s, so Drive(50) is one second and
 * Drive(500) is ten. A test usually builds its own CarFixture, runs some idle steps so the car
 * settles, then sets it moving with Launch or holds the controls through Drive, and reads the
 * result. Loops advance one step at a time where a peak, a switch or a first crossing must be
 * caught. Two tests hand the whole run to DriveTest instead, and the class itself holds no state
 * between tests.
 */
using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The car on the real test ground with real physics.</summary>
public class CarPhysicsTests
{
    /// <summary>
    /// At 250 km/h (69.4 m/s) the car covers about 1.39 m in one step, over four times the
    /// thickness of the box barrier, so comparing positions only at the ends of steps could miss
    /// the contact.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_250_kmh_the_car_does_not_pass_through_a_barrier(bool meshWall)
    {
        // The lane's box barriers are 0.3 m thick at x = lane - 20; the mesh wall is one-sided triangles across z = lane + 520.
        Vector3 start = TestGroundScene.LaneOrigin + new Vector3(0f, 0.05f, meshWall ? 470f : 250f);
        using var f = new CarFixture(start);
        f.Drive(20);
        var hits = new List<int>();
        // The action also fires with a null collision when the car is reset, so null is filtered
        // out before the layer is read.
        f.Car.CollisionAction += (_, c) => { if (c is not null) hits.Add(c.Layer); };
        // Yaw 0 heads along +Z to the mesh wall 50 m away, and yaw -90 heads along -X to the box
        // barrier 20 m away. At launch speed the 60 steps that follow would cover about 83 m,
        // enough to reach either one.
        f.Launch(start, 250f / 3.6f, yawDegrees: meshWall ? 0f : -90f);
        f.Drive(60);
        Vector3 p = f.Car.Transform.Position;
        if (meshWall) Assert.True(p.Z < TestGroundScene.BarrierWallCenter.Z, $"car at z = {p.Z}");
        else Assert.True(p.X > TestGroundScene.LaneOrigin.X - 20f, $"car at x = {p.X}");
        // The position check alone would also pass for a car that stopped short, so the barrier's
        // layer must be among the hits.
        Assert.Contains(TestGroundScene.BarrierLayer, hits);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void A_parked_car_with_the_handbrake_moves_less_than_5_cm_in_10_s(float slopeDegrees)
    {
        // The pitch is negated because a negative rotation about X lifts the nose. The car then
        // faces uphill, and its forward Y gives a positive pitch to compare with slopeDegrees.
        Quaternion tilt = Rotations.Euler(-slopeDegrees, 0f, 0f);
        // 10 m up, so the whole slope is clear of the flat ground (its low edge stays 7 m above it) and the car
        // stands on the slope alone, at its full angle.
        Vector3 hill = new(100f, 10f, 600f);
        using var f = new CarFixture(hill + Vector3.Transform(new Vector3(0, 0.1f, 0), tilt), tilt, () =>
        {
            // The box is 1 m thick and its centre lies 0.5 m below the hill point along the tilted
            // normal, so its top face passes through that point and the car starts 0.1 m above it.
            SceneObject slope = SceneObject.Create("Slope", hill + Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
            slope.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        });
        // Two seconds with the handbrake on let the drop and the suspension settle, so that this
        // movement is not counted as creeping.
        f.Drive(100, brake: true);
        Vector3 fwd = f.Car.Transform.Forward;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * Rotations.Rad2Deg;
        // Proves that the car rests on the slope at its full angle; otherwise the 5 cm limit could
        // be met on level ground.
        Assert.True(MathF.Abs(pitch - slopeDegrees) < 1f, $"the car sits at {pitch} deg on a {slopeDegrees} deg slope");
        Vector3 start = f.Car.Transform.Position;
        f.Drive(500, brake: true);
        float moved = Vector3.Distance(start, f.Car.Transform.Position);
        Assert.True(moved < 0.05f, $"moved {moved * 100f:0.0} cm");
    }

    [Fact]
    public void Standstill_with_throttle_minus_one_engages_reverse_and_drives_backwards()
    {
        using var f = new CarFixture();
        f.Drive(30);
        // One step is enough to go from neutral to reverse at a standstill. The longer run after
        // it then checks that the car really moves towards -Z.
        f.Drive(1, vertical: -1f);
        Assert.Equal(-1, f.Car.CurrentGear);
        f.Drive(100, vertical: -1f);
        Assert.True(f.Car.RB.Velocity.Z < -2f, $"v = {f.Car.RB.Velocity}");
        Assert.Equal(-1, f.Car.CarDirection);
    }

    [Fact]
    public void Throttle_against_the_travel_brakes_and_selects_first_gear_only_below_1_ms()
    {
        using var f = new CarFixture();
        f.Drive(30);
        f.Drive(150, vertical: -1f);
        Assert.True(f.Car.CurrentSpeed >= 1f);
        bool braked = false;
        // Ends as soon as first gear engages, or after 6 s at the latest, in which case the gear
        // check after the loop fails.
        for (int i = 0; i < 300 && f.Car.CurrentGear != 1; i++)
        {
            f.Drive(1, vertical: 1f);
            // While the car still rolls backwards at 1 m/s or more, forward throttle must give the
            // full brake torque and leave reverse engaged.
            if (f.Car.CurrentSpeed >= 1f && f.Car.CarDirection == -1)
            {
                Assert.Equal(f.Car.MaxBrakeTorque, f.Car.CurrentBrake);
                Assert.Equal(-1, f.Car.CurrentGear);
                braked = true;
            }
        }
        // The checks inside the loop run only on matching steps, so this makes sure that there was
        // at least one.
        Assert.True(braked);
        Assert.Equal(1, f.Car.CurrentGear);
        // The speed is read after the step that changed the gear, so the limit sits a little above
        // the 1 m/s threshold.
        Assert.True(f.Car.CurrentSpeed < 1.2f);
        f.Drive(100, vertical: 1f);
        Assert.True(f.Car.RB.Velocity.Z > 3f);
    }

    [Fact]
    public void Before_the_start_the_engine_bounces_on_the_limiter_and_the_car_stays()
    {
        using var f = new CarFixture();
        GameController session = f.WaitingSession();
        int backfires = 0;
        f.Car.BackFireAction += () => backfires++;
        f.Drive(30);
        int cuts = 0;
        bool wasCut = false;
        float peak = 0f;
        for (int i = 0; i < 300; i++)
        {
            f.Drive(1, vertical: 1f);
            peak = MathF.Max(peak, f.Car.EngineRPM);
            // Counts only the change from running to cut, so a cut lasting several steps counts
            // once: off, on, on, off, on gives 2.
            if (f.Car.InCutOff && !wasCut) cuts++;
            wasCut = f.Car.InCutOff;
        }
        Assert.True(cuts >= 3, $"{cuts} cuts");
        // The peak must reach the cut-off speed, which shows the limiter was met, yet stay below
        // MaxRPM.
        Assert.True(peak >= f.Car.CutOffRPM && peak < f.Car.MaxRPM);
        Assert.True(f.Car.CurrentSpeed < 0.1f);
        Assert.Equal(0, f.Car.CurrentGear);
        // Starting the race on the same session releases the same car: the throttle that left it
        // in neutral now has to move it past 5 m/s within 2 s.
        session.m_RaceIsStarted = true;
        f.Drive(100, vertical: 1f);
        Assert.True(f.Car.CurrentSpeed > 5f);
    }

    [Fact]
    public void Braking_ground_slows_the_car_to_20_kmh_and_no_further()
    {
        // Lies 3 m inside the near edge of the patch: half its length back from the centre, then 3
        // m forward. The fixture starts the car 20 m before this point, so it settles off the
        // braking ground.
        Vector3 patchStart = TestGroundScene.BrakingPatchCenter - new Vector3(0f, 0f, TestGroundScene.BrakingPatchSize.Z / 2f - 3f);
        using var f = new CarFixture(patchStart - new Vector3(0, 0, 20f));
        f.Drive(20);
        f.Launch(patchStart + new Vector3(0f, 0.05f, 0f), 100f / 3.6f);
        f.Drive(3);
        float before = f.Car.SpeedInHour;
        // Fifty steps are one second, so the difference between the two readings is already in
        // km/h per second.
        f.Drive(50);
        float after = f.Car.SpeedInHour;
        // Four wheels on it: 8 m/s per second, i.e. about 29 km/h per second.
        Assert.InRange((before - after) / 1f, 24f, 34f);
        // At about 29 km/h per second, the roughly 4 s spent on the patch would take off more than
        // 100 km/h and stop the car. Finding it still between 17 and 20.5 shows that the braking
        // ends near 20.
        f.Drive(150);
        Assert.InRange(f.Car.SpeedInHour, 17f, 20.5f);
    }

    [Fact]
    public void A_reset_trigger_resets_the_car_and_reports_a_collision_without_record()
    {
        using var f = new CarFixture(TestGroundScene.LaneOrigin + new Vector3(0, 0.05f, 250f));
        WaypointCircuit circuit = f.StraightCircuit(new Vector3(50f, 0.05f, 0f));
        // The reset places the car at the route point for this distance, so the expected target is
        // read from the circuit at the same 50 m.
        f.Car.PositioningCar.LastCorrectProgressDistance = 50f;
        Vector3 target = circuit.GetRoutePoint(50f).position;
        var calls = new List<Collision?>();
        int resets = 0;
        f.Car.CollisionAction += (_, c) => calls.Add(c);
        f.Car.ResetCarAction += () => resets++;
        // Six seconds pass first because a reset within the first 5 s of game time would be
        // refused.
        f.Drive(300);
        f.Launch(TestGroundScene.LaneOrigin + new Vector3(0, 0.05f, 280f), 20f);
        f.Drive(100);
        // A null entry is how the reset reports itself to collision listeners: there is a call but
        // no collision record.
        Assert.Contains(null, calls);
        Assert.Equal(1, resets);
        Assert.True(Vector3.Distance(f.Car.Transform.Position, target) < 5f, $"{f.Car.Transform.Position}");
    }

    [Fact]
    public void Two_resets_within_5_s_move_the_car_once()
    {
        using var f = new CarFixture();
        f.Drive(300); // past 5 s of game time: the first reset counts from 0
        WaypointCircuit circuit = f.StraightCircuit(new Vector3(50f, 0.05f, 0f));
        PositioningCar pc = f.Car.PositioningCar;
        pc.LastCorrectProgressDistance = 10f;
        f.Car.ResetPosition();
        Vector3 first = circuit.GetRoutePoint(10f).position;
        // No step runs between the reset and this check, so the car must stand on the route point
        // to within 1 mm. Later checks allow 5 m because the car has been simulated since.
        Assert.True(Vector3.Distance(first, f.Car.Transform.Position) < 1e-3f, $"{f.Car.Transform.Position}");
        Assert.Equal(0, f.Car.CurrentGear);
        Assert.Equal(f.Car.MinRPM, f.Car.EngineRPM);
        f.Drive(50);
        // Moves the reset target 240 m further along the straight route. If the second reset, only
        // one second after the first, were accepted, the car would land far outside the 5 m
        // allowed below.
        pc.LastCorrectProgressDistance = 250f;
        f.Car.ResetPosition();
        f.Drive(1);
        Assert.True(Vector3.Distance(first, f.Car.Transform.Position) < 5f, $"{f.Car.Transform.Position}");
    }

    [Fact]
    public void A_refused_second_reset_in_the_same_step_leaves_the_wheel_effects_on()
    {
        using var f = new CarFixture();
        f.Drive(300);
        f.StraightCircuit(new Vector3(50f, 0.05f, 0f));
        f.Car.PositioningCar.LastCorrectProgressDistance = 10f;
        int resets = 0;
        f.Car.ResetCarAction += () => resets++;
        f.Car.ResetPosition();
        // Comes in the same step as the accepted reset, so it is refused while the first one is
        // still taking effect. It must neither raise the action again nor leave StopEmitFX set on
        // a wheel.
        f.Car.ResetPosition();
        f.Drive(2);
        Assert.Equal(1, resets);
        Assert.All(f.Car.Wheels, w => Assert.False(w.StopEmitFX));
    }

    [Fact]
    public void Slips_halve_each_step_and_drop_to_zero_in_the_air()
    {
        using var f = new CarFixture();
        f.Drive(50);
        // The slips are written by hand on a standing car, which adds next to none of its own, so
        // one step takes 1 to 0.5 and 0.8 to 0.4.
        f.Car.Wheels[0].CurrentForwardSleep = 1f;
        f.Car.Wheels[0].CurrentSidewaysSleep = 0.8f;
        f.Drive(1);
        Assert.Equal(0.5f, f.Car.Wheels[0].CurrentForwardSleep, 2);
        Assert.Equal(0.4f, f.Car.Wheels[0].CurrentSidewaysSleep, 2);
        f.Car.Wheels[0].CurrentForwardSleep = 1f;
        // At 30 m up, the car is still clear of the ground after two steps of falling. Halving
        // alone would leave 0.25 of the slip, so the exact zero below shows that a wheel in the
        // air has it cleared.
        f.Car.Transform.Position = new Vector3(0f, 30f, 0f);
        f.Drive(2);
        Assert.False(f.Car.Wheels[0].EngineWheel.IsGrounded);
        Assert.Equal(0f, f.Car.Wheels[0].CurrentForwardSleep);
        Assert.Equal(0f, f.Car.Wheels[0].CurrentMaxSlip);
    }

    [Fact]
    public void Handbrake_grip_changes_once_per_press_and_back_on_release()
    {
        using var f = new CarFixture();
        f.Drive(10);
        SuspensionWheel rl = f.Car.Wheels[2].EngineWheel, fl = f.Car.Wheels[0].EngineWheel;
        f.Drive(1, brake: true);
        Assert.Equal(0.5f, rl.ForwardFriction.Stiffness);
        Assert.Equal(0.5f, rl.SidewaysFriction.Stiffness);
        Assert.Equal(1f, fl.SidewaysFriction.Stiffness);
        // The 0.9 is a marker that matches neither the handbrake's 0.5 nor the normal 1. If the
        // grip were set again on each step of the press, it would be overwritten during the next
        // 20 steps.
        WheelFrictionCurve c = rl.SidewaysFriction;
        c.Stiffness = 0.9f;
        rl.SidewaysFriction = c;
        f.Drive(20, brake: true);
        Assert.Equal(0.9f, rl.SidewaysFriction.Stiffness);
        Assert.Equal(f.Car.HandBrakeTorque, rl.BrakeTorque);
        Assert.Equal(0f, fl.BrakeTorque);
        // A single step without the handbrake must bring both curves back to 1, replacing the
        // marker as well.
        f.Drive(1);
        Assert.Equal(1f, rl.ForwardFriction.Stiffness);
        Assert.Equal(1f, rl.SidewaysFriction.Stiffness);
    }

    [Fact]
    public void Default_car_accelerates_and_shifts_up()
    {
        DriveResult r = Run(12f);
        // The time is null when 100 km/h is not reached, and null does not match the pattern, so
        // that case fails the test too.
        Assert.True(r.ZeroTo100 is > 4f and < 8f, $"0-100 in {r.ZeroTo100}");
        Assert.True(r.Gear >= 3);
    }

    [Fact]
    public void The_handbrake_starts_a_slide_the_assistance_brings_back()
    {
        Countersteer.Game.Tools.DriveTest.Result r = Countersteer.Game.Tools.DriveTest.Drive(9f, 0.4f, 5f, null);
        // The lower bound asks for a clear slide, and the upper one keeps the car from turning
        // broadside or further, which starts at 90 degrees.
        Assert.InRange(r.MaxVelocityAngle, 15f, 89f);
        Assert.True(r.FinalSpeed > 20f, $"final {r.FinalSpeed} km/h");
    }

    [Fact]
    public void A_slalom_cone_the_car_runs_into_is_knocked_away_and_the_car_drives_on()
    {
        Vector3 cone = new(TestGroundScene.SlalomX, 0f, TestGroundScene.SlalomStartZ + TestGroundScene.SlalomSpacing);
        // Subtracting (0, -0.05, 30) puts the car 30 m before the cone and 0.05 m above the cone's
        // height.
        using var f = new CarFixture(cone - new Vector3(0f, -0.05f, 30f));
        f.Drive(20);
        f.Launch(cone - new Vector3(0f, -0.05f, 30f), 50f / 3.6f);
        // At 50 km/h (13.9 m/s), 3 s cover about 42 m, which is 12 m past the cone. The light
        // throttle makes up for losses so that the 10 m check can be met.
        f.Drive(150, vertical: 0.3f);
        Vector3 moved = f.Host.World.Find("Cone1")!.Transform.Position - cone;
        Assert.True(moved.Length() > 1f, $"the cone moved {moved.Length():0.00} m");
        Assert.True(f.Car.Transform.Position.Z > cone.Z + 10f && f.Car.CurrentSpeed > 5f, $"car at {f.Car.Transform.Position}, {f.Car.CurrentSpeed} m/s");
    }

    [Fact]
    public void The_car_jumps_the_ramp_and_lands_on_its_wheels()
    {
        Vector3 start = TestGroundScene.RampCenter - new Vector3(0f, 0f, 60f);
        using var f = new CarFixture(start);
        f.Drive(20);
        f.Launch(start + new Vector3(0, 0.05f, 0), 90f / 3.6f);
        float peak = 0f;
        // The ramp centre is 60 m ahead, about 2.4 s at the launch speed of 25 m/s, so the 6 s
        // leave time for the flight, the landing and the wheels to settle.
        for (int i = 0; i < 300; i++)
        {
            f.Drive(1, vertical: 1f);
            peak = MathF.Max(peak, f.Car.Transform.Position.Y);
        }
        Assert.True(peak > 2f, $"peak {peak} m");
        // An up vector with Y above 0.95 means the car leans less than about 18 degrees from
        // upright.
        Assert.True(f.Car.Transform.Up.Y > 0.95f, $"up {f.Car.Transform.Up}");
        Assert.True(f.Car.Transform.Position.Z > TestGroundScene.RampCenter.Z + 20f);
        Assert.All(f.Car.Wheels, w => Assert.True(w.EngineWheel.IsGrounded, $"car at {f.Car.Transform.Position}, {f.Car.SpeedInHour} km/h"));
    }

    /// <summary>
    /// The default car is symmetric: 10 s of full throttle with no steering keeps its heading and its line,
    /// and the order the body lists its wheels in changes nothing (each wheel sees the same body state).
    /// </summary>
    [Fact]
    public void Full_throttle_for_10_s_keeps_the_heading_whatever_the_wheel_order()
    {
        (float heading, float side) Straight(bool reversed)
        {
            using var f = new CarFixture();
            // Reversed before the first step, so the settling and the whole run use the other
            // order.
            if (reversed) f.Car.RB.Wheels.Reverse();
            f.Drive(25);
            f.Drive(500, vertical: 1f);
            Vector3 fwd = f.Car.Transform.Forward;
            // The heading is 0 along +Z and grows towards +X, the car's right.
            return (MathF.Atan2(fwd.X, fwd.Z) * Rotations.Rad2Deg, f.Car.Transform.Position.X);
        }

        (float heading, float side) listed = Straight(false), reversed = Straight(true);
        Assert.True(MathF.Abs(listed.heading) < 0.05f && MathF.Abs(listed.side) < 0.1f, $"listed order: {listed.heading} deg, {listed.side} m aside");
        Assert.True(MathF.Abs(reversed.heading) < 0.05f && MathF.Abs(reversed.side) < 0.1f, $"reversed order: {reversed.heading} deg, {reversed.side} m aside");
        // Both runs could pass their own limits on opposite sides, for example +0.04 and -0.04
        // degrees, so they are also compared with each other.
        Assert.True(MathF.Abs(listed.heading - reversed.heading) < 0.02f, $"{listed.heading} against {reversed.heading} deg");
    }

    /// <summary>
    /// Supplies one test case per available car. Only the name is passed on, and the test looks the
    /// preset up again from it.
    /// </summary>
    public static TheoryData<string> RaceCars()
    {
        var data = new TheoryData<string>();
        foreach (CarPreset c in ShippedCars.Settings.GameSettings.RaceRegimeSettings.AvailableCars) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Each shipped car as it races: 0-100 km/h in 4-8 s, a top speed of 150-260 km/h, and rolling from 100 km/h it
    /// keeps within 3 km/h of what its own drag and rolling resistance leave after 10 s (86-89 km/h).
    /// </summary>
    [Theory]
    [MemberData(nameof(RaceCars))]
    public void Every_race_car_accelerates_tops_out_and_coasts_like_a_road_car(string carName)
    {
        RegimeSettings regime = ShippedCars.Settings.GameSettings.RaceRegimeSettings;
        CarPreset preset = ShippedCars.Preset(regime.Name, carName);
        float? zeroTo100 = null;
        float top = 0f;
        using (var f = new CarFixture(new Vector3(0f, 0.05f, -1900f), build: SessionCars.BuildParams(preset)))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            // Runs for 60 s at full throttle. Counting starts at 1 so that i * 0.02 is the time at
            // the end of the step: first reaching 100 km/h on step 300 gives 6 s.
            for (int i = 1; i <= 3000; i++)
            {
                f.Drive(1, vertical: 1f);
                top = MathF.Max(top, f.Car.SpeedInHour);
                if (zeroTo100 is null && f.Car.SpeedInHour >= 100f) zeroTo100 = i * 0.02f;
            }
        }
        float coast, model;
        // Uses a fresh car, so the coasting starts from about 100 km/h and not from the top speed
        // of the first run.
        using (var f = new CarFixture(new Vector3(0f, 0.05f, -1900f), build: SessionCars.BuildParams(preset)))
        {
            ShippedCars.Apply(f.Car, regime);
            f.Drive(25);
            for (int i = 0; i < 1000 && f.Car.SpeedInHour < 100f; i++) f.Drive(1, vertical: 1f);
            // Lifts off until the car has fallen back to 100 km/h or just below, so the measured
            // stretch begins with the throttle already released.
            for (int i = 0; i < 500 && f.Car.SpeedInHour > 100f; i++) f.Drive(1);
            // Must be computed before the next 500 steps: the model starts from the speed the car
            // has now and covers the same 10 s.
            model = Countersteer.Game.Tools.HandlingFigures.ModelCoast(f.Car.CarConfig, f.Car.RB.Mass, f.Car.SpeedInHour, 10f);
            f.Drive(500);
            coast = f.Car.SpeedInHour;
        }
        Assert.True(zeroTo100 is > 4f and < 8f, $"0-100 in {zeroTo100} s");
        Assert.InRange(top, 150f, 260f);
        Assert.True(MathF.Abs(coast - model) <= 3f, $"coasted to {coast:0.0} km/h, its drag and rolling resistance give {model:0.0}");
    }

    /// <summary>
    /// Held in first gear at 80 km/h, too fast for it, the wheels turn the engine into the limiter: every cut takes
    /// the drive off the wheels, and it never gets past its top speed.
    /// </summary>
    [Fact]
    public void The_rev_limiter_cuts_the_drive_torque()
    {
        using var f = new CarFixture();
        // With the automatic gearbox on, the car would shift up out of first gear instead of
        // staying at the limiter.
        f.Car.CarConfig.AutomaticGearBox = false;
        f.Drive(25);
        f.Launch(new Vector3(0f, 0.05f, 0f), 80f / 3.6f);
        f.Car.CurrentGear = 1;
        int cutSteps = 0;
        for (int i = 0; i < 100; i++)
        {
            f.Drive(1, vertical: 1f);
            // Only steps in the cut are checked for zero torque; the count after the loop makes
            // sure there were more than three of them.
            if (!f.Car.InCutOff) continue;
            cutSteps++;
            for (int w = f.Car.FirstDriveWheel; w <= f.Car.LastDriveWheel; w++)
                Assert.Equal(0f, f.Car.Wheels[w].EngineWheel.MotorTorque);
        }
        Assert.True(cutSteps > 3, $"{cutSteps} steps in the cut");
        Assert.True(f.Car.EngineRPM <= f.Car.MaxRPM);
    }

    private readonly record struct DriveResult(float? ZeroTo100, int Gear);

    /// <summary>
    /// Passes 0 and -1 where the handbrake test passes 0.4 and 5, and keeps only the two figures
    /// its caller checks.
    /// </summary>
    private static DriveResult Run(float seconds)
    {
        Countersteer.Game.Tools.DriveTest.Result r = Countersteer.Game.Tools.DriveTest.Drive(seconds, 0f, -1f, null);
        return new DriveResult(r.ZeroToHundred, r.FinalGear);
    }
}
