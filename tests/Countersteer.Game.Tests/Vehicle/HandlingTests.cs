using System.Globalization;
using Countersteer.Game.Tools;
using Countersteer.Game.Vehicle;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>
/// How every shipped car drives, measured from outside on plain ground (<see cref="HandlingRig"/>: a flat slab and
/// slopes) with the real car: stops, reverse, hill starts, the drive at a standing start, the answer to the steering.
/// Each car is driven with the handling of every regime that races it.
/// </summary>
public class BrakingTests(ITestOutputHelper output)
{
    /// <summary>
    /// From 100 km/h: within 1.25 times v² / (2 μ g) of its own tyres with anti-lock brakes (the wheels never lock),
    /// within 1.4 times without, where the front wheels lock before the rear ones; and braking in a curve (steering
    /// 0.2 held) the car keeps within 20 degrees of its travel, either way.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void A_stop_from_100_kmh_is_short_and_straight_and_the_front_locks_first(string regimeName, string carName)
    {
        CarBuildParams car = ShippedCars.Preset(regimeName, carName).TemplateData;
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        HandlingFigures.Stop abs = HandlingFigures.Brake(car, regime, antiLock: true);
        HandlingFigures.Stop plain = HandlingFigures.Brake(car, regime, antiLock: false);
        HandlingFigures.Stop absCurve = HandlingFigures.Brake(car, regime, antiLock: true, steer: 0.2f);
        HandlingFigures.Stop plainCurve = HandlingFigures.Brake(car, regime, antiLock: false, steer: 0.2f);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{regimeName} {carName}: ideal {abs.Ideal:0.0} m, ABS {abs.Distance:0.0} m (locked {abs.LockedShare:P0}), without {plain.Distance:0.0} m, front first {plain.FrontLockedFirst}, curve slide {absCurve.MaxSlide:0} / {plainCurve.MaxSlide:0} deg"));

        Assert.True(abs.Distance <= 1.25f * abs.Ideal, $"with ABS {abs.Distance:0.0} m against {abs.Ideal:0.0} m");
        Assert.True(abs.LockedShare < 0.05f, $"with ABS a wheel was locked for {abs.LockedShare:P0} of the stop");
        Assert.True(plain.Distance <= 1.4f * plain.Ideal, $"without ABS {plain.Distance:0.0} m against {plain.Ideal:0.0} m");
        Assert.True(plain.FrontLockedFirst, "without ABS the rear wheels locked first, or the front ones never");
        Assert.True(absCurve.MaxSlide < 20f, $"braking in a curve with ABS slid {absCurve.MaxSlide:0} deg");
        Assert.True(plainCurve.MaxSlide < 20f, $"braking in a curve without ABS slid {plainCurve.MaxSlide:0} deg");
    }
}

public class DriveSwitchingTests(ITestOutputHelper output)
{
    /// <summary>Full reverse from a standstill: past 40 km/h, the reverse drive never switching off and on (traction control as the car has it).</summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void Reverse_reaches_40_kmh_without_drive_chatter(string regimeName, string carName)
    {
        CarBuildParams car = ShippedCars.Preset(regimeName, carName).TemplateData;
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        float top = HandlingFigures.ReverseTopSpeed(car, regime);
        int switches = HandlingFigures.StandingStartSwitches(car, regime, throttle: -1f, seconds: 6f, tractionControl: true);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{regimeName} {carName}: reverse {top:0} km/h, {switches} switches in 6 s"));
        Assert.True(top >= 40f, $"reverses at {top:0} km/h");
        Assert.True(switches <= 2, $"the reverse drive switched {switches} times");
    }

    /// <summary>
    /// Full throttle from a standstill with traction control off: the wheels spin, but the drive torque changes sign
    /// or drops to zero at most twice in 3 s (a spinning wheel settles under the limiter instead of being cut).
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void A_standing_start_without_traction_control_keeps_its_drive(string regimeName, string carName)
    {
        int switches = HandlingFigures.StandingStartSwitches(ShippedCars.Preset(regimeName, carName).TemplateData, ShippedCars.Regime(regimeName));
        Assert.True(switches <= 2, $"{regimeName} {carName}: the drive switched {switches} times in 3 s");
    }
}

public class HillStartTests(ITestOutputHelper output)
{
    /// <summary>Stood on a slope, then full throttle: every car pulls away up 20 degrees, a four-wheel-driven one up 30 too.</summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void Every_car_pulls_away_on_20_degrees_and_a_four_wheel_driven_one_on_30(string regimeName, string carName)
    {
        CarBuildParams car = ShippedCars.Preset(regimeName, carName).TemplateData;
        RegimeSettings regime = ShippedCars.Regime(regimeName);
        float on20 = HandlingFigures.HillStart(car, regime, 20f);
        float on30 = car.CarConfig.DriveType == DriveType.AWD ? HandlingFigures.HillStart(car, regime, 30f) : float.NaN;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{regimeName} {carName}: up 20 deg {on20:0.0} m, up 30 deg {on30:0.0} m"));
        Assert.True(on20 >= HandlingFigures.PullAwayDistance, $"got {on20:0.0} m up 20 degrees");
        if (car.CarConfig.DriveType == DriveType.AWD) Assert.True(on30 >= HandlingFigures.PullAwayDistance, $"got {on30:0.0} m up 30 degrees");
    }

    /// <summary>Let roll back down 20 degrees for a second, then full throttle: the car is driven up again, never braked.</summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByRegime), MemberType = typeof(ShippedCars))]
    public void A_car_rolling_back_with_the_throttle_held_drives_up_instead_of_braking(string regimeName, string carName)
    {
        HandlingFigures.RollBack r = HandlingFigures.RollBackThenThrottle(ShippedCars.Preset(regimeName, carName).TemplateData, ShippedCars.Regime(regimeName), 20f);
        Assert.False(r.Braked, $"{regimeName} {carName} braked");
        Assert.True(r.Climbed >= 10f, $"{regimeName} {carName} climbed {r.Climbed:0.0} m from where it rolled back to");
    }
}

public class SteeringResponseTests(ITestOutputHelper output)
{
    /// <summary>
    /// At 90 km/h a step of the steering: the yaw rate passes its steady value by at most 25 % and stays within 5 % of
    /// it from 1 s on; at 30 km/h and full lock the car turns within 1.3 times the wheels' own radius.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedCars.ByHandling), MemberType = typeof(ShippedCars))]
    public void A_step_of_the_steering_settles_and_full_lock_turns_near_the_wheels_radius(string handling, string carName)
    {
        CarBuildParams car = ShippedCars.Car(carName).TemplateData;
        RegimeSettings? regime = ShippedCars.RegimeOrOwn(handling);
        HandlingFigures.StepResponse step = HandlingFigures.StepSteer(car, regime);
        HandlingFigures.Turn turn = HandlingFigures.FullLock(car, regime);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{handling} {carName}: overshoot {step.Overshoot:P0}, settles in {step.Settling:0.00} s, full lock {turn.Radius:0.0} m (kinematic {turn.Kinematic:0.0} m) at {turn.Lateral:0.00} g"));
        Assert.True(step.SteadyYawRate > 0.05f, $"turned at {step.SteadyYawRate:0.000} rad/s");
        Assert.True(step.Overshoot <= 0.25f, $"overshot by {step.Overshoot:P0}");
        Assert.True(step.Settling <= 1f, $"settled in {step.Settling:0.00} s");
        Assert.True(turn.Radius <= 1.3f * turn.Kinematic, $"full lock turned on {turn.Radius:0.0} m against {turn.Kinematic:0.0} m");
    }
}
