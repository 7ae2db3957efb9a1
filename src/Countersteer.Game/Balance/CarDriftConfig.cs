namespace GameBalance;

/// <summary>
/// Steering and drift assistance. Shared by reference: a race session hands every car the same
/// instance of its regime's record. Field order is the stored order.
/// </summary>
[Serializable]
public sealed class CarDriftConfig
{
    public bool EnableSteerAngleMultiplier = true;
    public float MinSteerAngleMultiplier = 0.05f;
    public float MaxSteerAngleMultiplier = 1f;
    /// <summary>km/h at which the unclamped steering multiplier reaches 0.</summary>
    public float MaxSpeedForMinAngleMultiplier = 250f;
    /// <summary>Degrees per second.</summary>
    public float SteerAngleChangeSpeed = 1f;
    /// <summary>km/h.</summary>
    public float MinSpeedForSteerHelp = 20f;
    /// <summary>Degrees of counter-steer per degree of slide.</summary>
    public float HelpSteerPower = 0.1f;
    public float OppositeAngularVelocityHelpPower = 0.1f;
    public float PositiveAngularVelocityHelpPower = 0.1f;
    /// <summary>Degrees of slide that count as a full slide.</summary>
    public float MaxAngularVelocityHelpAngle = 90f;
    /// <summary>Yaw-rate cap at a full slide, rad/s.</summary>
    public float AngularVelucityInMaxAngle = 0.5f;
    /// <summary>Yaw-rate cap with no slide, rad/s.</summary>
    public float AngularVelucityInMinAngle = 4f;
    public float HandBrakeForwardStiffness = 0.5f;
    public float HandBrakeSidewaysStiffness = 0.5f;
    /// <summary>
    /// Keys and pads steer all or nothing, so the player's driver takes their steering down with speed on top of
    /// the steer angle multiplier: to nothing at this speed (km/h), never below <see cref="KeyboardMinSteerMultiplier"/>.
    /// 0 leaves the player's steering as it comes.
    /// </summary>
    public float KeyboardSteerFalloffSpeed;
    public float KeyboardMinSteerMultiplier = 1f;
}
