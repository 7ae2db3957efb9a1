using Countersteer.Engine.Physics;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle;

// The drive: the engine, its limiter, the clutch, the gearbox and the traction control, stepped as a plain
// Drivetrain and put on the drive wheels; its state under the car's own names.
public partial class CarController
{
    // The engine, limiter, clutch, gearbox and traction control (a value: a copy of the car has its own).
    private Drivetrain _drive = new();

    /// <summary>Motor torque per drive wheel, N m.</summary>
    public float MaxMotorTorque { get => _drive.MaxMotorTorque; set => _drive.MaxMotorTorque = value; }
    public int FirstDriveWheel { get => _drive.FirstDriveWheel; set => _drive.FirstDriveWheel = value; }
    public int LastDriveWheel { get => _drive.LastDriveWheel; set => _drive.LastDriveWheel = value; }
    public float[] AllGearsRatio { get => _drive.AllGearsRatio; set => _drive.AllGearsRatio = value; }
    public float CutOffTimer { get => _drive.CutOffTimer; set => _drive.CutOffTimer = value; }
    public bool InCutOff { get => _drive.InCutOff; set => _drive.InCutOff = value; }

    /// <summary>The brake pedal's torque while the handbrake is off, N m: its mean over the wheels, split between the axles by the balance.</summary>
    public float CurrentBrake { get => _drive.CurrentBrake; set => _drive.CurrentBrake = value; }

    public int CurrentGear { get => _drive.CurrentGear; set => _drive.CurrentGear = value; }

    public int CurrentGearIndex => CurrentGear + 1;

    public float EngineRPM { get => _drive.EngineRPM; set => _drive.EngineRPM = value; }

    /// <summary>One step of the drivetrain (<see cref="Drivetrain"/>), put on the drive wheels.</summary>
    internal void UpdateRpmAndTorqueLogic()
    {
        int first = FirstDriveWheel, last = LastDriveWheel;
        // The engine follows the mean of its drive wheels; a spinning one holds the gear.
        float sum = 0f;
        bool spinning = false;
        for (int i = first; i <= last; i++)
        {
            sum += _wheels[i].EngineWheel.Rpm;
            if (_wheels[i].CurrentForwardSleep > MaxForwardSlipToBlockChangeGear) spinning = true;
        }
        // Without a session the car always drives.
        bool engaged = (_session ??= CarSession.Of(World)).Current is not { DriveEngaged: false };
        var input = new DriveInput(Time.DeltaTime, engaged, CurrentAcceleration, CurrentSpeed, VelocityAngle, sum / (last + 1 - first), spinning);
        DriveOutput drive = _drive.Step(CarConfig, input);
        if (drive.CutOff) PlayBackfireWithProbability();

        switch (drive.Action)
        {
            case DriveAction.NoDrive:
                for (int i = first; i <= last; i++) _wheels[i].EngineWheel.MotorTorque = 0f;
                break;
            case DriveAction.Drive:
                float tc = CarConfig.TractionSlip;
                for (int i = first; i <= last; i++)
                {
                    SuspensionWheel ew = _wheels[i].EngineWheel;
                    ew.MotorSpeedLimit = drive.SpeedLimit;
                    ew.MotorSpeedFade = drive.SpeedFade;
                    ew.MotorTorque = tc > 0f && ew.IsGrounded ? Drivetrain.TractionLimited(drive.Torque, ew.ForwardGripTorque(tc)) : drive.Torque;
                }
                break;
        }
    }

    public void PlayBackfireWithProbability() => PlayBackfireWithProbability(CarConfig.ProbabilityBackfire);

    public void PlayBackfireWithProbability(float probability)
    {
        if (WorldRandom.Of(World).NextSingle() <= probability) BackFireAction.SafeInvoke();
    }
}
