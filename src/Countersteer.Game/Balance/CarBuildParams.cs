using System.Numerics;
using Countersteer.Engine.Core;
using Color = Countersteer.Engine.Rendering.Color;

namespace GameBalance;

/// <summary>Everything a car template is built from. Positions are in the car's frame, origin on the ground under the body's centre.</summary>
[Serializable]
public sealed class CarBuildParams
{
    public string Name = "Car";
    /// <summary>The body's silhouette (hatch, coupe, GT, rally, muscle); drawn only, never collided with.</summary>
    public CarBodyStyle BodyStyle = CarBodyStyle.Coupe;
    /// <summary>Full extents of the lower body, metres.</summary>
    public Vector3 BodySize = new(1.8f, 0.6f, 4.3f);
    /// <summary>Height of the body's underside above the ground at rest, metres.</summary>
    public float GroundClearance = 0.28f;
    public Vector3 CabinSize = new(1.5f, 0.45f, 2.1f);
    /// <summary>Cabin offset along the car (positive forward), metres.</summary>
    public float CabinOffsetZ = -0.25f;
    /// <summary>Wheel centres at rest: front-left, front-right, rear-left, rear-right.</summary>
    public Vector3[] WheelPositions =
    [
        new(-0.8f, 0.34f, 1.35f), new(0.8f, 0.34f, 1.35f), new(-0.8f, 0.34f, -1.3f), new(0.8f, 0.34f, -1.3f),
    ];
    public float WheelRadius = 0.34f;
    public float WheelWidth = 0.26f;
    public float WheelMass = 20f;
    public float SuspensionDistance = 0.2f;
    /// <summary>Fractions of the strongest spring and damper (see Ruvo_WheelCollider).</summary>
    public float Spring = 0.6f;
    public float Damper = 0.45f;
    public float TargetPoint = 0.5f;
    public float ForceAppPointDistance = 0.1f;
    /// <summary>Grip levels 0..1, front and rear.</summary>
    public float FrontForwardFriction = 0.15f, FrontSidewaysFriction = 0.13f;
    public float RearForwardFriction = 0.15f, RearSidewaysFriction = 0.15f;
    public float SlipForGenerateParticle = 0.3f;
    /// <summary>kg.</summary>
    public float Mass = 1300f;
    /// <summary>Centre of mass in the car's frame.</summary>
    public Vector3 CenterOfMass = new(0f, 0.42f, 0.05f);
    public CarConfig CarConfig = DefaultCarConfig();
    public CarDriftConfig CarDriftConfig = DefaultDriftConfig();
    public Color BodyColor = new(0.8f, 0.1f, 0.1f);
    public Color CabinColor = new(0.15f, 0.17f, 0.2f);
    public Color WheelColor = new(0.08f, 0.08f, 0.08f);

    /// <summary>
    /// A rear-driven 1300 kg coupe: 0-100 km/h in about seven seconds, near 170 km/h in top gear. Gear
    /// steps keep the engine above the down-shift speed after every up-shift.
    /// </summary>
    public static CarConfig DefaultCarConfig() => new()
    {
        MaxSteerAngle = 30f,
        DriveType = DriveType.RWD,
        MaxMotorTorque = 220f,
        MotorTorqueFromRpmCurve = Curve.Smooth((0f, 0.55f), (0.7f, 0.6f), (2f, 0.8f), (4f, 1f), (5.5f, 1f), (7f, 0.8f)),
        GearsRatio = [3.2f, 2.3f, 1.75f, 1.4f, 1.15f, 0.97f],
        MainRatio = 4.4f,
        ReversGearRatio = 3f,
        MaxBrakeTorque = 1700f,
        BrakeBalance = 0.78f,
        HandBrakeTorque = 1000f,
    };

    /// <summary>Assistance for the template car outside race sessions: quick steering, firm counter-steer, a yaw cap that lets a slide settle.</summary>
    public static CarDriftConfig DefaultDriftConfig() => new()
    {
        SteerAngleChangeSpeed = 90f,
        HelpSteerPower = 0.4f,
        OppositeAngularVelocityHelpPower = 0.05f,
        PositiveAngularVelocityHelpPower = 0.05f,
        MaxAngularVelocityHelpAngle = 60f,
        AngularVelucityInMaxAngle = 0.6f,
        AngularVelucityInMinAngle = 2.5f,
    };

    /// <summary>A shallow copy: the same configuration records, arrays and colours.</summary>
    public CarBuildParams Clone() => (CarBuildParams)MemberwiseClone();
}
