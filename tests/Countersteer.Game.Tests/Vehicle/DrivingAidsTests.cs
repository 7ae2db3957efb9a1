using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The clutch, the brakes' split and anti-lock hold, and the steering help, as plain arithmetic with no world.</summary>
public class DrivingAidsTests
{
    /// <summary>Engaged the engine turns with the wheels through the gear; pulling away it runs at the throttle's slipping speed until the wheels carry it.</summary>
    [Theory]
    [InlineData(0f, 10f, 1f, 3500f)]      // at a standstill, full throttle: the launch speed
    [InlineData(0f, 10f, 0.5f, 1400f)]    // half throttle: a quarter of the way from idle
    [InlineData(0f, 10f, 0f, 200f)]       // no drive: the wheels' speed (and the engine's own idle floor)
    [InlineData(400f, 10f, 1f, 4200f)]    // the wheels fast enough: engaged
    [InlineData(-400f, 10f, 1f, 4200f)]   // reversing wheels turn the engine forwards
    [InlineData(100f, 0f, 1f, 0f)]        // neutral: nothing through the gear
    public void The_clutch_slips_below_the_launch_speed(float wheelRpm, float ratio, float drive, float engine)
    {
        Assert.Equal(engine, LaunchClutch.EngineTarget(wheelRpm, ratio, drive, idleRpm: 700f, launchRpm: 3500f), 2);
    }

    [Theory]
    [InlineData(1000f, 0.5f, 1000f, 1000f)]
    [InlineData(1000f, 0.65f, 1300f, 700f)]
    [InlineData(1000f, 0.8f, 1600f, 400f)]
    [InlineData(0f, 0.8f, 0f, 0f)]
    public void The_balance_splits_the_pedal_between_the_axles(float pedal, float balance, float front, float rear)
    {
        Assert.Equal(front, Brakes.WheelTorque(pedal, balance, front: true), 2);
        Assert.Equal(rear, Brakes.WheelTorque(pedal, balance, front: false), 2);
        Assert.Equal(4f * pedal, 2f * (Brakes.WheelTorque(pedal, balance, true) + Brakes.WheelTorque(pedal, balance, false)), 2);
    }

    /// <summary>The anti-lock hold: the asked torque up to what the tyre passes near its peak, half of that once the wheel is locking.</summary>
    [Theory]
    [InlineData(2000f, -0.1f, 1500f, 1500f)]
    [InlineData(1000f, -0.1f, 1500f, 1000f)]
    [InlineData(2000f, -0.6f, 1500f, 750f)]
    [InlineData(2000f, -1f, 0f, 0f)]        // in the air or unloaded: nothing to hold against
    public void Anti_lock_brakes_hold_the_torque_to_the_tyres_grip(float asked, float slip, float hold, float expected)
    {
        Assert.Equal(expected, Brakes.AntiLock(asked, slip, hold), 2);
    }

    private static readonly CarDriftConfig Help = new()
    {
        PositiveAngularVelocityHelpPower = 0.05f, OppositeAngularVelocityHelpPower = 0.05f,
        MaxAngularVelocityHelpAngle = 60f, AngularVelucityInMinAngle = 0.9f, AngularVelucityInMaxAngle = 0.6f,
    };

    /// <summary>
    /// The help's yaw acceleration, rad/s²: steering into a turn it makes up the yaw rate the wheels ask for (never more
    /// than grip holds) and adds nothing past it, with the wheels straight it takes the yaw out; counter-steering a slide it pushes the nose the wheels' way; over the
    /// cap (what grip holds, at least the data's, tightening with the slide) it brakes the yaw in a tenth of a second.
    /// 25 m/s, a 2.5 m wheelbase, grip 1.2: the wheels' rate at 2 degrees is 0.349 rad/s, grip holds 0.471 rad/s.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 1.746f)]        // steering in from straight: 5/s times the missing 0.349 rad/s
    [InlineData(0f, 2f, 0.3f, 0.246f)]
    [InlineData(0f, 2f, 0.4f, 0f)]          // turning faster than the wheels ask: left alone
    [InlineData(0f, -2f, 0f, -1.746f)]
    [InlineData(0f, 20f, 0f, 2.354f)]       // far more lock than grip holds: up to grip's 0.471 rad/s only
    [InlineData(4f, 2f, 0f, 1.746f)]        // a few degrees of nose-to-travel is cornering, not a slide
    [InlineData(-36f, -10f, 0f, -0.25f)]    // counter-steering a 30 degree slide: 0.5 x -10 x 0.05
    [InlineData(0f, 0f, 0.3f, -1.5f)]       // wheels straight: the yaw taken out
    [InlineData(0f, 0.5f, 1.5f, -6f)]       // 0.6 rad/s over the data's 0.9 cap with no slide: braked
    [InlineData(0f, 0f, 1.5f, -13.5f)]      // ... and with the wheels straight taken out as well
    [InlineData(-66f, 0f, 1.5f, -9f)]       // a full slide: the cap is the data's 0.6
    public void The_help_pushes_the_yaw_towards_the_wheels_rate_and_brakes_it_over_the_cap(float velocityAngle, float steer, float yaw, float expected)
    {
        var car = new SteeringHelp.CarState(25f, velocityAngle, steer, yaw, 2.5f, 1.2f);
        Assert.Equal(expected, SteeringHelp.YawAcceleration(car, Help), 2);
    }
}
