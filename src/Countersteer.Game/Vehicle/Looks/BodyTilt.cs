using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Game.Util;

namespace Countersteer.Game.Vehicle.Looks;

/// <summary>Rolls the visible body into slides.</summary>
[PresentationOnly]
public class BodyTilt : Component
{
    public Transform? Body;
    /// <summary>Degrees.</summary>
    public float MaxAngle = 10f;
    /// <summary>Roll per degree of slide driving forwards.</summary>
    public float AngleVelocityMultiplier = 0.2f;
    /// <summary>Roll per degree of slide driving backwards.</summary>
    public float RearAngleVelocityMultiplier = 0.4f;
    /// <summary>km/h from which the full roll applies.</summary>
    public float MaxTiltOnSpeed = 60f;
    public CarController? Car;
    /// <summary>Current roll, degrees.</summary>
    public float Angle;

    protected override void Awake() => Car = GetComponent<CarController>();

    protected override void Update()
    {
        if (Car is null || Body is null) return;
        Angle = ComputeAngle(Car.CurrentSpeed, Car.VelocityAngle, Car.SpeedInHour);
        Body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * Rotations.Deg2Rad);
    }

    internal float ComputeAngle(float speed, float velocityAngle, float speedInHour)
    {
        float a;
        if (speed < 1f) a = 0f;
        else if (velocityAngle > -90f && velocityAngle < 90f) a = -velocityAngle * AngleVelocityMultiplier;
        else a = (velocityAngle + 180f).LoopClamp(-180f, 180f) * RearAngleVelocityMultiplier;
        return Math.Clamp(a * Mathx.Clamp01(speedInHour / MaxTiltOnSpeed), -MaxAngle, MaxAngle);
    }
}
