using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicle;
using Ruvo_Physics.Wheel;
using Countersteer.Game.Vehicle.Looks;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>Steering, gearbox and configuration rules checked on a live car one operation at a time.</summary>
public class CarLogicTests
{
    /// <summary>
    /// Swaps in a fresh CarDriftConfig, so the steering numbers below rest on that class's defaults
    /// and not on the spawned car's set-up. The caller owns the fixture and disposes it.
    /// </summary>
    private static CarFixture RecordDefaults()
    {
        var f = new CarFixture();
        f.Car.SetCarDriftConfig(new CarDriftConfig());
        f.Drive(5);
        return f;
    }

    /// <summary>Sets the body moving at <paramref name="kmh"/> with the velocity <paramref name="slide"/> degrees right of the car's forward.</summary>
    private static void Slide(CarController car, float kmh, float slide)
    {
        // With no rotation the car's forward is +Z, so the angle of the velocity in the world is
        // the slide angle itself.
        car.Transform.Rotation = Quaternion.Identity;
        car.RB.Velocity = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, slide, 0f)) * (kmh / 3.6f);
        // The steering logic is called without a frame in between, so the speed it reads has to be
        // set to match the velocity.
        car.CurrentSpeed = kmh / 3.6f;
    }

    /// <summary>The defaults' power 0.1, on the slide past the few degrees cornering on grip shows.</summary>
    [Theory]
    [InlineData(30f, 2.4f)]
    [InlineData(-30f, -2.4f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 0f)]   // cornering on grip: no counter-steer
    [InlineData(85f, 7.9f)]
    public void Counter_steer_is_a_tenth_of_the_slide_past_grip_cornering(float slide, float expectedSteer)
    {
        using CarFixture f = RecordDefaults();
        Slide(f.Car, 60f, slide);
        f.Car.VelocityAngle = slide; // the help decision uses the previous step's angle
        f.Car.CurrentSteerAngle = 0f;
        f.Car.UpdateSteerAngleLogic();
        Assert.Equal(slide, f.Car.VelocityAngle, 1);
        Assert.Equal(expectedSteer, f.Car.Wheels[0].EngineWheel.SteerAngle, 1);
        Assert.Equal(expectedSteer, f.Car.Wheels[1].EngineWheel.SteerAngle, 1);
        Assert.Equal(0f, f.Car.Wheels[2].EngineWheel.SteerAngle);
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]   // below the help speed
    [InlineData(60f, 120f, 120f)] // driving backwards
    public void Without_help_the_wheels_get_the_driver_angle_and_the_yaw_is_untouched(float kmh, float slide, float previous)
    {
        using CarFixture f = RecordDefaults();
        Slide(f.Car, kmh, slide);
        f.Car.VelocityAngle = previous;
        f.Car.CurrentSteerAngle = 50f;
        // 9 rad/s is above the 4 rad/s yaw cap that applies with the help on, so a cap working
        // here by mistake would show.
        f.Car.RB.AngularVelocity = new Vector3(0f, 9f, 0f);
        f.Car.UpdateSteerAngleLogic();
        Assert.Equal(f.Car.MaxSteerAngle + 10f, f.Car.Wheels[0].EngineWheel.SteerAngle);
        Assert.Equal(9f, f.Car.RB.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// The help turns the body by a torque: spinning far over the cap, one step brakes the yaw by the cap's excess over
    /// the help's brake time (the defaults' cap with no slide is 4 rad/s), and the roll and pitch rates are left as they are.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void Over_the_cap_the_help_brakes_the_yaw_by_a_torque_instead_of_setting_it(float yaw)
    {
        using CarFixture f = RecordDefaults();
        Slide(f.Car, 80f, 0f);
        f.Car.VelocityAngle = 0f;
        // A degree of lock the way it spins: the yaw the wheels ask for is far under it, so only the cap acts.
        f.Car.CurrentSteerAngle = MathF.Sign(yaw);
        f.Car.RB.AngularVelocity = new Vector3(0.3f, yaw, 0.2f);
        f.Car.UpdateSteerAngleLogic();
        Vector3 w = f.Car.RB.AngularVelocity;
        float expected = yaw - MathF.Sign(yaw) * (MathF.Abs(yaw) - 4f) / SteeringHelp.CapTime * f.Host.World.Time.DeltaTime;
        Assert.Equal(expected, w.Y, 2);
        // A torque about the vertical moves the roll and pitch rates only as the body's inertia couples them, never to a set value.
        Assert.InRange(w.X, 0.1f, 0.5f);
        Assert.InRange(w.Z, 0f, 0.4f);
    }

    [Fact]
    public void Steering_range_shrinks_with_speed_and_the_angle_moves_at_the_change_speed()
    {
        using CarFixture f = RecordDefaults();
        f.Car.CurrentSpeed = 125f / 3.6f; // half of MaxSpeedForMinAngleMultiplier
        f.Car.CurrentSteerAngle = 0f;
        // At 1000 degrees per second one 0.02 s step can move 20 degrees, enough to reach the
        // halved range in a single call.
        f.Car.CarDriftConfig.SteerAngleChangeSpeed = 1000f;
        f.Car.UpdateControls(1f, 0f, false);
        Assert.Equal(f.Car.MaxSteerAngle * 0.5f, f.Car.CurrentSteerAngle, 3);
        // At 1 degree per second the same step moves only 0.02 degrees, so the angle has barely
        // left its old value although the input is now full the other way.
        f.Car.CarDriftConfig.SteerAngleChangeSpeed = 1f;
        f.Car.UpdateControls(-1f, 0f, false);
        Assert.Equal(f.Car.MaxSteerAngle * 0.5f - f.Host.World.Time.DeltaTime, f.Car.CurrentSteerAngle, 3);
    }

    /// <summary>
    /// The shares fit 1 - speed / 250 with a floor: 237.5 km/h gives 0.05, and 300 km/h would go
    /// below zero but stays at 0.05. With the multiplier off, the full range remains at any of
    /// these speeds.
    /// </summary>
    [Theory]
    [InlineData(true, 237.5f, 0.05f)]
    [InlineData(true, 300f, 0.05f)]
    [InlineData(false, 237.5f, 1f)]
    [InlineData(false, 300f, 1f)]
    public void The_speed_multiplier_can_be_switched_off(bool enabled, float kmh, float share)
    {
        using CarFixture f = RecordDefaults();
        f.Car.CarDriftConfig.EnableSteerAngleMultiplier = enabled;
        // Fast enough for the angle to arrive in one call, so only the range is tested and not the
        // rate.
        f.Car.CarDriftConfig.SteerAngleChangeSpeed = 1e6f;
        f.Car.CurrentSpeed = kmh / 3.6f;
        f.Car.UpdateControls(1f, 0f, false);
        Assert.Equal(f.Car.MaxSteerAngle * share, f.Car.CurrentSteerAngle, 3);
    }

    /// <summary>Puts the drive wheels at a spin that makes the engine follow <paramref name="rpm"/> in the current gear.</summary>
    private static void HoldEngine(CarController car, float rpm)
    {
        float ratio = car.AllGearsRatio[car.CurrentGearIndex];
        // The engine follows (w + 20) * ratio with w the drive wheels' mean rpm.
        float wheelRpm = rpm / ratio - LaunchClutch.Lead;
        for (int i = car.FirstDriveWheel; i <= car.LastDriveWheel; i++)
            car.Wheels[i].EngineWheel.AngularVelocity = wheelRpm * 2f * MathF.PI / 60f;
        car.EngineRPM = rpm;
        car.InCutOff = false;
    }

    [Theory]
    [InlineData(6, 6700f, 0f, 6)]  // last gear: no further
    [InlineData(2, 6700f, 0f, 3)]  // plain up-shift
    [InlineData(2, 6700f, 0.9f, 2)] // a spinning drive wheel blocks it
    [InlineData(3, 3000f, 0.9f, 2)] // ... but not a down-shift
    [InlineData(1, 3000f, 0f, 1)]  // first gear stays above idle
    public void Gearbox_shifts(int gear, float rpm, float forwardSlip, int expected)
    {
        using CarFixture f = RecordDefaults();
        CarController car = f.Car;
        car.Transform.Rotation = Quaternion.Identity;
        car.RB.Velocity = new Vector3(0f, 0f, 20f);
        car.CurrentSpeed = 20f;
        car.VelocityAngle = 0f;
        car.CurrentAcceleration = 1f;
        car.CurrentGear = gear;
        // Wheel 2 is the first drive wheel, and slip on one drive wheel is enough to hold back an
        // up-shift.
        car.Wheels[2].CurrentForwardSleep = forwardSlip;
        // Called after the gear is set, because the wheel spin is worked out from that gear's
        // ratio.
        HoldEngine(car, rpm);
        car.UpdateRpmAndTorqueLogic();
        Assert.Equal(expected, car.CurrentGear);
        // The index is the gear plus one, as reverse and neutral take the first two places in the
        // table: gear -1 is index 0, first gear index 2.
        Assert.InRange(car.CurrentGearIndex, 0, car.AllGearsRatio.Length - 1);
    }

    /// <summary>
    /// The engine follows the mean of all its drive wheels: one drive wheel turning at 3000 rpm and the others still, the
    /// engine pulls towards (3000 / drive wheels + 20) through the gear, on every drive layout.
    /// </summary>
    [Theory]
    [InlineData(DriveType.RWD, 2)]
    [InlineData(DriveType.FWD, 2)]
    [InlineData(DriveType.AWD, 4)]
    public void The_engine_follows_the_mean_of_every_drive_wheel(DriveType drive, int driven)
    {
        var build = new CarBuildParams();
        build.CarConfig.DriveType = drive;
        build.CarConfig.AutomaticGearBox = false;
        using var f = new CarFixture(build: build);
        CarController car = f.Car;
        car.SetCarDriftConfig(new CarDriftConfig());
        f.Drive(5);
        car.CurrentGear = 1;
        car.CurrentAcceleration = 0f;
        for (int i = 0; i < 4; i++) car.Wheels[i].EngineWheel.AngularVelocity = 0f;
        car.Wheels[car.FirstDriveWheel].EngineWheel.AngularVelocity = 3000f * 2f * MathF.PI / 60f;
        car.EngineRPM = 0f;
        car.UpdateRpmAndTorqueLogic();
        float k = car.RpmEngineToRpmWheelsLerpSpeed * f.Host.World.Time.DeltaTime;
        float target = (3000f / driven + LaunchClutch.Lead) * car.AllGearsRatio[car.CurrentGearIndex];
        Assert.Equal(MathF.Min(target, car.MaxRPM) * k, car.EngineRPM, 0);
    }

    /// <summary>
    /// The drive wheels' drive fades out between the speeds that turn the engine at its up-shift and at its limiter
    /// through the gear (a spinning wheel, or a car in reverse, settles under the limiter instead of hitting it).
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(3, 1f)]
    [InlineData(-1, -1f)]
    public void A_drive_wheel_loses_its_drive_between_the_up_shift_and_the_limiter_speed(int gear, float throttle)
    {
        using CarFixture f = RecordDefaults();
        CarController car = f.Car;
        car.CarConfig.AutomaticGearBox = false;
        car.CarConfig.TractionSlip = 0f;
        car.CurrentGear = gear;
        car.CurrentAcceleration = throttle;
        car.VelocityAngle = gear < 0 ? 180f : 0f;
        car.CurrentSpeed = 10f;
        HoldEngine(car, 3000f);
        car.UpdateRpmAndTorqueLogic();
        float ratio = car.AllGearsRatio[car.CurrentGearIndex];
        float toWheel = 2f * MathF.PI / 60f / ratio;
        for (int i = car.FirstDriveWheel; i <= car.LastDriveWheel; i++)
        {
            SuspensionWheel w = car.Wheels[i].EngineWheel;
            Assert.Equal(car.CutOffRPM * toWheel - LaunchClutch.Lead * 2f * MathF.PI / 60f, w.MotorSpeedLimit, 3);
            Assert.Equal((car.CutOffRPM - car.RpmToNextGear) * toWheel, w.MotorSpeedFade, 3);
            Assert.Equal(MathF.Sign(throttle), MathF.Sign(w.MotorTorque));
        }
    }

    [Theory]
    [InlineData(1, 5f, 0f, 0f, 1)]     // throttle released while rolling: the gear stays
    [InlineData(1, 0.5f, 0f, 0f, 0)]   // nearly stopped with no throttle: neutral
    [InlineData(1, 0.5f, 0f, 0.001f, 1)] // a touch of throttle keeps the gear
    [InlineData(0, 0.5f, 0f, 1f, 1)]
    [InlineData(0, 0.5f, 0f, -1f, -1)]
    [InlineData(-1, 5f, 180f, 1f, -1)] // rolling backwards, throttle forward: brake first
    [InlineData(-1, 0.5f, 180f, 1f, 1)]
    [InlineData(1, 5f, 180f, -1f, -1)]
    [InlineData(3, 5f, 0f, -1f, 3)]    // braking while rolling forward keeps the gear
    [InlineData(1, 5f, 180f, 1f, 1)]   // rolling back down a hill in first, throttle held: first drives it up again
    [InlineData(0, 5f, 180f, 1f, 1)]   // ... and from neutral the throttle engages first
    public void Direction_selects_reverse_first_or_neutral(int gear, float speed, float velocityAngle, float throttle, int expected)
    {
        using CarFixture f = RecordDefaults();
        CarController car = f.Car;
        car.CurrentSpeed = speed;
        car.VelocityAngle = velocityAngle;
        car.CurrentAcceleration = throttle;
        car.CurrentGear = gear;
        // 5000 rpm lies between the 3000 that shifts down and the 6700 that shifts up in the
        // gearbox test, so only the choice of direction can change the gear.
        HoldEngine(car, 5000f);
        car.UpdateRpmAndTorqueLogic();
        Assert.Equal(expected, car.CurrentGear);
    }

    [Fact]
    public void Without_automatic_gearbox_the_gear_stays_in_neutral_and_gives_no_torque()
    {
        var build = new CarBuildParams();
        // Has to be set before the car is spawned from this template. With no automatic gearbox
        // nothing takes the car out of neutral, even after 2 s of full throttle.
        build.CarConfig.AutomaticGearBox = false;
        using var f = new CarFixture(build: build);
        f.Drive(100, vertical: 1f);
        Assert.Equal(0, f.Car.CurrentGear);
        Assert.True(f.Car.CurrentSpeed < 0.1f);
    }

    [Fact]
    public void Gear_table_holds_reverse_neutral_and_forward_ratios_times_the_final_drive()
    {
        using var f = new CarFixture();
        CarConfig c = f.Car.CarConfig;
        // The two extra entries are reverse at index 0 and neutral at index 1.
        Assert.Equal(c.GearsRatio!.Length + 2, f.Car.AllGearsRatio.Length);
        Assert.Equal(c.ReversGearRatio * c.MainRatio, f.Car.AllGearsRatio[0]);
        Assert.Equal(0f, f.Car.AllGearsRatio[1]);
        Assert.Equal(c.GearsRatio[0] * c.MainRatio, f.Car.AllGearsRatio[2]);
        Assert.Equal((2, 3), (f.Car.FirstDriveWheel, f.Car.LastDriveWheel));
        // The template's torque is shared between the two drive wheels, so the controller holds
        // the share of one wheel.
        Assert.Equal(c.MaxMotorTorque / 2f, f.Car.MaxMotorTorque);
        Assert.All(f.Car.Wheels, w => Assert.Equal((40f, 13, 8), w.EngineWheel.VehicleSubsteps));
    }

    /// <summary>
    /// The level blends linearly from 0.7 to 4.5 for the peak and from 0.65 to 4 for the tail: 0.5
    /// gives 0.7 + 0.5 * 3.8 = 2.6 and 0.65 + 0.5 * 3.35 = 2.325. Levels outside 0 to 1 are
    /// clamped, so 2 acts as 1 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f, 4f)]
    [InlineData(0f, 0.7f, 0.65f)]
    [InlineData(2f, 4.5f, 4f)]
    [InlineData(-1f, 0.7f, 0.65f)]
    [InlineData(0.5f, 2.6f, 2.325f)]
    public void Grip_levels_map_onto_friction_curves(float level, float extremum, float asymptote)
    {
        WheelFrictionCurve c = Ruvo_WheelCollider.FrictionCurve(level);
        Assert.Equal(0.4f, c.ExtremumSlip);
        Assert.Equal(extremum, c.ExtremumValue, 4);
        Assert.Equal(0.6f, c.AsymptoteSlip);
        Assert.Equal(asymptote, c.AsymptoteValue, 4);
        Assert.Equal(1f, c.Stiffness);
    }

    [Fact]
    public void First_enable_reads_the_engine_wheel_and_re_applying_restores_the_grip_but_not_the_suspension()
    {
        using var f = new CarFixture();
        SuspensionWheel w = f.Car.Wheels[0].EngineWheel;
        // The peaks are picked to turn back into round levels: (1.46 - 0.7) / 3.8 = 0.2 forward
        // and (2.22 - 0.7) / 3.8 = 0.4 sideways.
        w.ForwardFriction = new WheelFrictionCurve(0.3f, 1.46f, 0.9f, 1f, 0.7f);
        w.SidewaysFriction = new WheelFrictionCurve(0.3f, 2.22f, 0.9f, 1f, 0.7f);
        float mass = w.Mass, travel = w.SuspensionDistance;
        SuspensionSpring spring = w.SuspensionSpring;
        Ruvo_WheelCollider ruvo = f.Car.Wheels[0].Ruvo_WheelCollider;
        // The friction was changed just above, so the levels 0.2 and 0.4 checked below show that
        // this call reads the engine wheel, even though it returns false.
        Assert.False(ruvo.CheckFirstEnable());
        Assert.False(ruvo.WheelConfig.IsFullConfig);
        Assert.Equal(0.2f, ruvo.WheelConfig.ForwardFriction, 4);
        Assert.Equal(0.4f, ruvo.WheelConfig.SidewaysFriction, 4);
        // The config holds the spring as a share of 60000, the same scale a full config is
        // multiplied by when applied.
        Assert.Equal(spring.Spring / 60000f, ruvo.WheelConfig.Spring, 5);
        ruvo.UpdateConfig();
        Assert.Equal(1.46f, w.ForwardFriction.ExtremumValue, 4);
        Assert.Equal(2.22f, w.SidewaysFriction.ExtremumValue, 4);
        // Only the peak survives the round trip. The slips 0.3 and 0.9 become the fixed 0.4 and
        // 0.6, stiffness returns to 1, and the tail is recomputed from the level: 0.65 + 0.2 *
        // 3.35 = 1.32.
        Assert.Equal(new WheelFrictionCurve(0.4f, w.ForwardFriction.ExtremumValue, 0.6f, Mathx.Lerp(0.65f, 4f, 0.2f), 1f), w.ForwardFriction);
        Assert.Equal(mass, w.Mass);
        Assert.Equal(travel, w.SuspensionDistance);
        Assert.Equal(spring, w.SuspensionSpring);
    }

    [Fact]
    public void A_full_config_sets_mass_suspension_and_scaled_spring()
    {
        using var f = new CarFixture();
        var cfg = new Ruvo_WheelColliderConfig
        {
            IsFullConfig = true, Mass = 25f, Radius = 0.36f, WheelDampingRate = 0.5f, SuspensionDistance = 0.25f,
            ForceAppPointDistance = 0.05f, Center = new Vector3(0, 0.01f, 0), Spring = 0.5f, Damper = 0.25f, TargetPoint = 0.4f,
            ForwardFriction = 0.3f, SidewaysFriction = 0.2f,
        };
        f.Car.Wheels[3].UpdateFrictionConfig(cfg);
        SuspensionWheel w = f.Car.Wheels[3].EngineWheel;
        // Spring and damper are shares of fixed maxima: 0.5 * 60000 = 30000 and 0.25 * 10000 =
        // 2500. The target point is passed on unscaled.
        Assert.Equal(new SuspensionSpring(30000f, 2500f, 0.4f), w.SuspensionSpring);
        Assert.Equal((25f, 0.36f, 0.25f), (w.Mass, w.Radius, w.SuspensionDistance));
        Assert.Equal(0.3f, f.Car.Wheels[3].Ruvo_WheelCollider.WheelConfig.ForwardFriction);
    }

    /// <summary>
    /// At the same 30 degree slide, 90 km/h tilts the body twice as far as 30 km/h. Straight
    /// backwards, at 180 degrees, there is no sideways motion and the body stays level.
    /// </summary>
    [Theory]
    [InlineData(30f, 90f, -6f)]
    [InlineData(30f, 30f, -3f)]
    [InlineData(70f, 200f, -10f)]
    [InlineData(180f, 90f, 0f)]
    [InlineData(170f, 90f, -4f)]
    public void Body_tilt_rolls_into_the_slide(float velocityAngle, float kmh, float expected)
    {
        // Created without a scene object, so ComputeAngle has to work from its arguments alone.
        // The speed goes in twice, in m/s and in km/h, and the two must agree.
        var tilt = new BodyTilt();
        Assert.Equal(expected, tilt.ComputeAngle(kmh / 3.6f, velocityAngle, kmh), 3);
    }

    [Fact]
    public void A_main_menu_car_switches_its_controller_and_tilt_off()
    {
        // The test ground is registered under the main menu's scene name, which is enough for the
        // game to take it for the menu. The scene is loaded before the car is spawned, so the car
        // finds that state when it starts.
        using var f = new CarFixture(sceneName: Countersteer.Game.Balance.B.GameSettings.MainMenuSceneName);
        Assert.True(GameController.InMainMenuScene);
        Assert.False(f.Car.Enabled);
        Assert.False(f.Car.GetComponent<BodyTilt>()!.Enabled);
    }

    [Fact]
    public void Painting_twice_leaves_the_second_preset_on_the_paint_renderers()
    {
        using var f = new CarFixture();
        f.Car.SetColor(new CarColorPreset(new Engine.Rendering.Color(1, 0, 0), 0.2f));
        f.Car.SetColor(new CarColorPreset(new Engine.Rendering.Color(0, 0, 1), 0.9f));
        // Both colour and smoothness are read from the renderer, so a leftover of the first preset
        // in either one would show.
        Engine.Rendering.MeshRenderer r = f.Car.SetColorMeshes[0].GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.Equal(new Engine.Rendering.Color(0, 0, 1), r.EffectiveColor);
        Assert.Equal(0.9f, r.EffectiveSmoothness);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_template_without_gears_or_torque_curve_logs_and_stays_switched_off(bool noGears, bool noCurve)
    {
        var build = new CarBuildParams();
        // The template is emptied before the spawn, because the car checks its configuration while
        // it is being set up.
        if (noGears) build.CarConfig.GearsRatio = [];
        if (noCurve) build.CarConfig.MotorTorqueFromRpmCurve = null;
        using var f = new CarFixture(build: build);
        f.Drive(50, vertical: 1f);
        Assert.False(f.Car.Enabled);
        // The error has to name the missing field, so that whoever edits a template can find the
        // gap from the log.
        Assert.Contains(f.Host.LogCapture.Messages(Engine.Diagnostics.LogLevel.Error), m => m.Contains(noGears ? "GearsRatio" : "MotorTorqueFromRpmCurve", StringComparison.Ordinal));
        Assert.True(f.Car.CurrentSpeed < 0.1f);
    }
}
