using Countersteer.Engine.Core;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// What a physics step tells the drivetrain of the car and its driver.
/// </summary>
/// <param name="Dt">The step's length, seconds.</param>
/// <param name="Engaged">The session lets the drive reach the wheels (false before the start: the engine only revs).</param>
/// <param name="Throttle">The driver's throttle, -1..1; against the travel it brakes.</param>
/// <param name="Speed">The body's speed, m/s.</param>
/// <param name="VelocityAngle">Degrees from the nose to the travel, positive to the right.</param>
/// <param name="WheelRpm">The mean rpm of the drive wheels, negative rolling backwards.</param>
/// <param name="WheelSpinning">A drive wheel's smoothed forward slip is over <see cref="CarConfig.MaxForwardSlipToBlockChangeGear"/>: no up-shift.</param>
public readonly record struct DriveInput(float Dt, bool Engaged, float Throttle, float Speed, float VelocityAngle, float WheelRpm, bool WheelSpinning);

/// <summary>What the drive wheels get from a step of the drivetrain.</summary>
public enum DriveAction
{
    /// <summary>Their motor torques stay as they are (before the start).</summary>
    Untouched,

    /// <summary>No drive: every drive wheel's motor torque is 0.</summary>
    NoDrive,

    /// <summary>Every drive wheel is driven with <see cref="DriveOutput.Torque"/> (its tyre's grip permitting), up to <see cref="DriveOutput.SpeedLimit"/>.</summary>
    Drive,
}

/// <summary>A step's drive for the drive wheels.</summary>
/// <param name="Torque">N m a drive wheel, before the traction control (<see cref="Drivetrain.TractionLimited"/>).</param>
/// <param name="SpeedLimit">The wheel spin, rad/s, past which the motor gives nothing: the limiter through the gear.</param>
/// <param name="SpeedFade">The width of the fade below the limit, rad/s.</param>
/// <param name="CutOff">The limiter cut in this step: the car may backfire.</param>
public readonly record struct DriveOutput(DriveAction Action, float Torque, float SpeedLimit, float SpeedFade, bool CutOff);

/// <summary>
/// A car's drive from its engine to its drive wheels: the engine's speed (pulled towards the drive wheels through the
/// gear, or towards the launch clutch's slipping speed pulling away), the rev limiter's cut, the torque the throttle
/// gives through the torque curve and the gear, the brake pedal a throttle against the travel becomes, the automatic
/// gearbox (up at <see cref="CarConfig.RpmToNextGear"/> unless a wheel spins, down at <see cref="CarConfig.RpmToPrevGear"/>,
/// reverse and first gear by the throttle's direction) and the traction control. Plain state and arithmetic, no world:
/// the car steps it once a physics step and puts the result on its wheels. A value type: a car's copy is its own.
/// </summary>
public struct Drivetrain
{
    public Drivetrain()
    {
    }

    /// <summary>Index 0 reverse, 1 neutral, i + 2 the i-th forward gear: each gear's ratio times the final drive.</summary>
    public float[] AllGearsRatio = [];

    /// <summary>The drive wheels' inclusive index range among the four (front-left, front-right, rear-left, rear-right).</summary>
    public int FirstDriveWheel, LastDriveWheel;

    /// <summary>Motor torque per drive wheel, N m: the car's, shared evenly.</summary>
    public float MaxMotorTorque;

    /// <summary>-1 reverse, 0 neutral, 1.. forward.</summary>
    public int CurrentGear;

    public float EngineRPM;

    /// <summary>The rev limiter: seconds left of the current cut, and whether one runs.</summary>
    public float CutOffTimer;

    public bool InCutOff;

    /// <summary>The brake pedal's torque a throttle against the travel gives, N m (0 while driving or coasting).</summary>
    public float CurrentBrake;

    /// <summary>A drivetrain laid out for <paramref name="config"/> (<see cref="LayOut"/>), in neutral with the engine off.</summary>
    public static Drivetrain For(CarConfig config)
    {
        var d = new Drivetrain();
        d.LayOut(config);
        return d;
    }

    /// <summary>Lays the drive out for <paramref name="config"/>: its drive wheels, torque per wheel and gear ratios (the engine's state stays).</summary>
    public void LayOut(CarConfig config)
    {
        (FirstDriveWheel, LastDriveWheel) = config.DriveType switch
        {
            DriveType.AWD => (0, 3),
            DriveType.FWD => (0, 1),
            _ => (2, 3),
        };
        MaxMotorTorque = config.MaxMotorTorque / (LastDriveWheel + 1 - FirstDriveWheel);
        float[] gears = config.GearsRatio!;
        AllGearsRatio = new float[gears.Length + 2];
        AllGearsRatio[0] = config.ReversGearRatio * config.MainRatio;
        AllGearsRatio[1] = 0f;
        for (int i = 0; i < gears.Length; i++) AllGearsRatio[i + 2] = gears[i] * config.MainRatio;
    }

    /// <summary>The overall ratio of a gear (-1 reverse .. the top gear).</summary>
    public readonly float Ratio(int gear) => AllGearsRatio[gear + 1];

    /// <summary>0 below 1 m/s, 1 travelling forwards, -1 backwards.</summary>
    public static int Direction(float speed, float velocityAngle) => speed < 1f ? 0 : velocityAngle > -90f && velocityAngle < 90f ? 1 : -1;

    /// <summary>
    /// Traction control: no more drive than the tyre passes to the road at its target slip (<paramref name="gripTorque"/>,
    /// N m), or a digital throttle spins the tyres far past their grip in the low gears (one step's torque runs a wheel away).
    /// </summary>
    public static float TractionLimited(float torque, float gripTorque) => Math.Clamp(torque, -gripTorque, gripTorque);

    /// <summary>One physics step of the engine, the limiter, the drive and the gearbox.</summary>
    public DriveOutput Step(CarConfig c, in DriveInput s)
    {
        float dt = s.Dt;
        float k = c.RpmEngineToRpmWheelsLerpSpeed;
        if (InCutOff)
        {
            if (CutOffTimer > 0f)
            {
                CutOffTimer -= dt;
                EngineRPM = Mathx.Lerp(EngineRPM, c.CutOffRPM - c.CutOffOffsetRPM, k * dt);
            }
            else InCutOff = false;
        }

        if (!s.Engaged) return FreeRev(c, s.Throttle, dt, k);

        float w = s.WheelRpm;
        float throttle = s.Throttle;

        // Throttle against the travel brakes, except forward throttle on a car rolling back out of a forward gear or
        // neutral: that car was let go on a hill (with the throttle held, or stopped there with it released), and is
        // driven up it again (neutral engages first gear below). Rolling back in reverse, forward throttle still brakes.
        int gearDirection = Math.Sign(CurrentGear);
        bool braking = throttle * Direction(s.Speed, s.VelocityAngle) < 0f && !(throttle > 0f && CurrentGear >= 0);
        float drive = !braking && gearDirection != 0 && throttle * gearDirection > 0f ? MathF.Abs(throttle) : 0f;

        if (!InCutOff)
        {
            float target = Math.Clamp(LaunchClutch.EngineTarget(w, Ratio(CurrentGear), drive, c.MinRPM, c.LaunchRPM), c.MinRPM, c.MaxRPM);
            EngineRPM = Mathx.Lerp(EngineRPM, target, k * dt);
        }
        if (EngineRPM >= c.CutOffRPM)
        {
            CutOff(c);
            // The limiter cuts the drive: the last torque would otherwise push the engine on through the cut.
            return new DriveOutput(DriveAction.NoDrive, 0f, 0f, 0f, CutOff: true);
        }

        DriveOutput output;
        if (Mathx.Approximately(throttle, 0f))
        {
            CurrentBrake = 0f;
            output = new DriveOutput(DriveAction.NoDrive, 0f, 0f, 0f, false);
        }
        else if (braking)
        {
            // Braking: no drive reaches the wheels, or the last throttle's torque works against the brakes for the whole stop.
            CurrentBrake = c.MaxBrakeTorque;
            output = new DriveOutput(DriveAction.NoDrive, 0f, 0f, 0f, false);
        }
        else
        {
            CurrentBrake = 0f;
            float r = Ratio(CurrentGear);
            float torque = InCutOff || MathF.Abs(w) * r > c.MaxRPM ? 0f
                : throttle * c.MotorTorqueFromRpmCurve!.Evaluate(EngineRPM * 0.001f) * MaxMotorTorque * r;
            // A drive wheel's drive fades out as it turns the engine from its up-shift speed to the limiter: a wheel
            // spinning (which holds the gear), a car in reverse or at the top of its last gear settles on a steady speed
            // under the limiter instead of running into it (the drive went on and off ten times a second).
            float limit = float.PositiveInfinity, fade = 1f;
            if (r != 0f)
            {
                // Engine rpm through the gear to the wheel's rad/s.
                float toWheel = 2f * MathF.PI / 60f / MathF.Abs(r);
                limit = c.CutOffRPM * toWheel - LaunchClutch.Lead * 2f * MathF.PI / 60f;
                fade = (c.CutOffRPM - MathF.Min(c.RpmToNextGear, c.CutOffRPM - 100f)) * toWheel;
            }
            output = new DriveOutput(DriveAction.Drive, torque, limit, fade, false);
        }

        if (c.AutomaticGearBox) ChangeGear(c, s, k * dt);
        return output;
    }

    private void ChangeGear(CarConfig c, in DriveInput s, float rate)
    {
        float throttle = s.Throttle;
        bool shifted = false;
        float oldRatio = 0f, newRatio = 0f;
        if (!s.WheelSpinning && EngineRPM > c.RpmToNextGear && CurrentGear >= 0 && CurrentGear < AllGearsRatio.Length - 2)
        {
            oldRatio = Ratio(CurrentGear);
            CurrentGear++;
            newRatio = Ratio(CurrentGear);
            shifted = true;
        }
        else if (EngineRPM < c.RpmToPrevGear && CurrentGear >= 1 && (CurrentGear > 1 || EngineRPM <= c.MinRPM))
        {
            oldRatio = Ratio(CurrentGear);
            CurrentGear--;
            newRatio = Ratio(CurrentGear);
            shifted = true;
        }
        if (shifted && !Mathx.Approximately(oldRatio, 0f) && !Mathx.Approximately(newRatio, 0f))
            EngineRPM = Mathx.Lerp(EngineRPM, EngineRPM * newRatio / oldRatio, rate);

        bool movingForward = s.Speed >= 1f && s.VelocityAngle > -90f && s.VelocityAngle < 90f;
        if (!movingForward && throttle < 0f)
        {
            CurrentGear = -1;
            return;
        }
        if (CurrentGear <= 0)
        {
            // From neutral (a car rolling back on a hill after it stopped there) the throttle engages first gear at any speed.
            if (throttle > 0f && (s.Speed < 1f || movingForward || CurrentGear == 0))
            {
                CurrentGear = 1;
                return;
            }
            if (s.Speed >= 1f && !movingForward) return;
        }
        if (s.Speed < 1f && throttle == 0f) CurrentGear = 0;
    }

    // Before the start: the engine revs to the limiter under throttle and falls back to idle without; torques, brakes
    // and gear are not touched.
    private DriveOutput FreeRev(CarConfig c, float throttle, float dt, float k)
    {
        if (InCutOff) return default;
        (float target, float rate) = throttle > 0f ? (c.MaxRPM, k) : (c.MinRPM, 0.2f * k);
        EngineRPM = Mathx.Lerp(EngineRPM, target, rate * dt);
        if (EngineRPM < c.CutOffRPM) return default;
        CutOff(c);
        return new DriveOutput(DriveAction.Untouched, 0f, 0f, 0f, CutOff: true);
    }

    private void CutOff(CarConfig c)
    {
        InCutOff = true;
        CutOffTimer = c.CutOffTime;
    }
}
