using Countersteer.Engine.Core;

namespace GameBalance;

/// <summary>Engine, gears and brakes of one car, edited on the car's template. Field order is the stored order.</summary>
[Serializable]
public sealed class CarConfig
{
    /// <summary>More gears than any car's box has (the gear readout shows one digit).</summary>
    public const int MaxGears = 9;

    /// <summary>No gear, final drive or reverse ratio is larger.</summary>
    public const float MaxRatio = 30f;

    /// <summary>Largest front-wheel steer angle from the driver's input, degrees.</summary>
    public float MaxSteerAngle = 25f;
    public DriveType DriveType = DriveType.RWD;
    /// <summary>When false the gear never changes on its own.</summary>
    public bool AutomaticGearBox = true;
    /// <summary>Total motor torque, N m, shared evenly by the drive wheels.</summary>
    public float MaxMotorTorque = 150f;
    /// <summary>Torque factor over engine speed in thousands of rpm. Required.</summary>
    public Curve? MotorTorqueFromRpmCurve;
    public float MaxRPM = 7000f;
    public float MinRPM = 700f;
    public float CutOffRPM = 6800f;
    public float CutOffOffsetRPM = 500f;
    /// <summary>Seconds of one limiter cut.</summary>
    public float CutOffTime = 0.1f;
    /// <summary>0..1 chance of a backfire per limiter cut.</summary>
    public float ProbabilityBackfire = 0.2f;
    public float RpmToNextGear = 6500f;
    public float RpmToPrevGear = 4500f;
    public float MaxForwardSlipToBlockChangeGear = 0.5f;
    /// <summary>Per second.</summary>
    public float RpmEngineToRpmWheelsLerpSpeed = 15f;
    /// <summary>Forward ratios, first gear first. At least one is required.</summary>
    public float[]? GearsRatio;
    /// <summary>Final drive; multiplies every gear. Required.</summary>
    public float MainRatio;
    /// <summary>Positive like the forward ratios; the negative throttle gives the direction.</summary>
    public float ReversGearRatio;
    /// <summary>N m: the brake pedal's torque, the mean over the four wheels (<see cref="BrakeBalance"/> splits it).</summary>
    public float MaxBrakeTorque = 1000f;
    /// <summary>km/h.</summary>
    public float TargetSpeedIfBrakingGround = 20f;
    /// <summary>m/s removed per second per wheel on braking ground.</summary>
    public float BrakingSpeedOneWheelTime = 2f;
    /// <summary>Drag coefficient times frontal area, m²: the body's air drag is 0.5 · 1.2 kg/m³ · this · v².</summary>
    public float DragArea = 0.68f;
    /// <summary>Rolling resistance coefficient: the tyres' drag is this times the weight on the grounded wheels.</summary>
    public float RollingResistance = 0.014f;
    /// <summary>
    /// Forward slip the drive wheels are held to under throttle (traction control): a grounded drive wheel gets at most
    /// the torque its tyre passes to the road at this slip (the forward friction curve there, times its stiffness, the
    /// tyre's load and the wheel's radius). 0 switches it off.
    /// </summary>
    public float TractionSlip = 0f;
    /// <summary>
    /// The front axle's share of the brake pedal's torque, 0.3..0.9: each front wheel gets 2 × this × the pedal's torque,
    /// each rear wheel 2 × (1 − this) × it (0.5 brakes every wheel alike). More than the front's share of the load while
    /// braking, so the front wheels lock before the rear ones and a stop stays straight.
    /// </summary>
    public float BrakeBalance = 0.65f;
    /// <summary>N m on each rear wheel while the handbrake is held; 0 takes <see cref="MaxBrakeTorque"/>.</summary>
    public float HandBrakeTorque;
    /// <summary>
    /// Anti-lock brakes on an AI driver's car (the player's follows the stored option): each wheel's brake torque is held
    /// to what its tyre passes to the road near the peak of its grip, so the wheels keep turning and steering.
    /// </summary>
    public bool ABS;
    /// <summary>
    /// Engine speed the clutch holds at full throttle while it slips, pulling away: until the wheels turn fast enough
    /// to carry the engine at this speed through the gear, the engine runs above them (rpm, between MinRPM and CutOffRPM).
    /// </summary>
    public float LaunchRPM = 3500f;

    /// <summary>A copy with the same arrays and curve (which nothing changes at run time).</summary>
    public CarConfig Clone() => (CarConfig)MemberwiseClone();
}
