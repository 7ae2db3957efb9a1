using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Tests.Vehicle;

/// <summary>The drivetrain on its own, no world: what one step gives the drive wheels and the brakes, and the limiter.</summary>
public class DrivetrainTests
{
    private const float Step = 0.02f;

    private static (Drivetrain Drive, CarConfig Config) Coupe(int gear, float rpm, bool automatic = true)
    {
        CarConfig c = CarBuildParams.DefaultCarConfig();
        c.AutomaticGearBox = automatic;
        Drivetrain d = Drivetrain.For(c);
        d.CurrentGear = gear;
        d.EngineRPM = rpm;
        return (d, c);
    }

    /// <summary>The wheels' mean rpm that holds the engine at <paramref name="rpm"/> in <paramref name="gear"/>.</summary>
    private static float WheelRpmFor(in Drivetrain d, int gear, float rpm) => d.Ratio(gear) == 0f ? 0f : rpm / d.Ratio(gear) - LaunchClutch.Lead;

    public enum Brake { None, Full, Kept }

    [Theory]
    // engaged, gear, speed m/s, velocity angle, throttle, engine rpm -> what the wheels get, the pedal, a limiter cut
    [InlineData(false, 0, 0f, 0f, 1f, 3000f, DriveAction.Untouched, Brake.Kept, false)] // before the start the engine only revs
    [InlineData(false, 0, 0f, 0f, 1f, 6795f, DriveAction.Untouched, Brake.Kept, true)]  // ... into the limiter
    [InlineData(true, 2, 15f, 0f, 0f, 4000f, DriveAction.NoDrive, Brake.None, false)]   // coasting
    [InlineData(true, 2, 15f, 0f, 1f, 4000f, DriveAction.Drive, Brake.None, false)]     // driving
    [InlineData(true, 2, 15f, 0f, -1f, 4000f, DriveAction.NoDrive, Brake.Full, false)]  // throttle against the travel brakes
    [InlineData(true, -1, 3f, 180f, 1f, 2000f, DriveAction.NoDrive, Brake.Full, false)] // rolling back in reverse, throttle forward: brakes
    [InlineData(true, 1, 3f, 180f, 1f, 2000f, DriveAction.Drive, Brake.None, false)]    // rolling back in first: drives up the hill again
    [InlineData(true, 3, 30f, 0f, 1f, 7000f, DriveAction.NoDrive, Brake.Kept, true)]    // at the limiter the drive is cut
    public void A_step_gives_the_wheels_drive_or_none_and_the_pedal_its_torque(bool engaged, int gear, float speed, float angle, float throttle,
        float rpm, DriveAction action, Brake brake, bool cut)
    {
        (Drivetrain d, CarConfig c) = Coupe(gear, rpm);
        d.CurrentBrake = 123f;
        DriveOutput o = d.Step(c, new DriveInput(Step, engaged, throttle, speed, angle, WheelRpmFor(d, gear, rpm), WheelSpinning: false));
        Assert.Equal(action, o.Action);
        Assert.Equal(cut, o.CutOff);
        Assert.Equal(cut, d.InCutOff);
        Assert.Equal(brake switch { Brake.None => 0f, Brake.Full => c.MaxBrakeTorque, _ => 123f }, d.CurrentBrake);
        if (action == DriveAction.Drive) Assert.True(o.Torque > 0f && float.IsFinite(o.SpeedLimit), $"{o}");
    }

    /// <summary>A cut lasts <see cref="CarConfig.CutOffTime"/> in which the engine is pulled below the limiter, then the drive comes back.</summary>
    [Fact]
    public void The_limiter_cuts_for_its_time_and_pulls_the_engine_down_meanwhile()
    {
        (Drivetrain d, CarConfig c) = Coupe(3, 7000f);
        float wheels = WheelRpmFor(d, 3, 7000f);
        var input = new DriveInput(Step, true, 1f, 30f, 0f, wheels, false);
        Assert.True(d.Step(c, input).CutOff);
        int steps = 1;
        while (d.InCutOff && steps < 100)
        {
            DriveOutput o = d.Step(c, input with { WheelRpm = WheelRpmFor(d, d.CurrentGear, d.EngineRPM) });
            Assert.False(o.CutOff && d.CutOffTimer > 0f, "no second cut inside the first");
            steps++;
        }
        Assert.InRange(steps * Step, c.CutOffTime, c.CutOffTime + 2 * Step);
        Assert.True(d.EngineRPM < c.CutOffRPM);
    }

    [Fact]
    public void Without_the_automatic_gearbox_neutral_stays_and_drives_nothing()
    {
        (Drivetrain d, CarConfig c) = Coupe(0, 800f, automatic: false);
        for (int i = 0; i < 50; i++)
        {
            DriveOutput o = d.Step(c, new DriveInput(Step, true, 1f, 0f, 0f, 0f, false));
            Assert.Equal(0f, o.Torque);
        }
        Assert.Equal(0, d.CurrentGear);
    }
}
