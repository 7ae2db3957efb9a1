using System.Numerics;
using Countersteer.Engine.Core;

namespace Countersteer.Game.Vehicle;

// Steering and drift assistance.
public partial class CarController
{
    /// <summary>The driver's input for this frame: steering -1..1 (right positive), throttle -1..1, handbrake.</summary>
    public void UpdateControls(float horizontal, float vertical, bool brake)
    {
        float target = CarConfig.MaxSteerAngle * horizontal;
        if (EnableSteerAngleMultiplier)
        {
            float m = Math.Clamp(1f - SpeedInHour / MaxSpeedForMinAngleMultiplier, MinSteerAngleMultiplier, MaxSteerAngleMultiplier);
            target *= m;
        }
        CurrentSteerAngle = Mathx.MoveTowards(CurrentSteerAngle, target, Time.DeltaTime * SteerAngleChangeSpeed);
        CurrentAcceleration = vertical;
        SetHandBrake(brake);
    }

    /// <summary>
    /// What a physics step reads of the driver, set as it was read once (a replay): the smoothed steer
    /// angle in degrees, the throttle -1..1 and the handbrake.
    /// </summary>
    public void SetDriverValues(float steerAngle, float acceleration, bool handBrake)
    {
        CurrentSteerAngle = steerAngle;
        CurrentAcceleration = acceleration;
        SetHandBrake(handBrake);
    }

    private void SetHandBrake(bool brake)
    {
        if (brake != InHandBrake)
        {
            if (brake)
            {
                _wheels[2].Ruvo_WheelCollider.UpdateStiffness(CarDriftConfig.HandBrakeForwardStiffness, CarDriftConfig.HandBrakeSidewaysStiffness);
                _wheels[3].Ruvo_WheelCollider.UpdateStiffness(CarDriftConfig.HandBrakeForwardStiffness, CarDriftConfig.HandBrakeSidewaysStiffness);
            }
            else
            {
                _wheels[2].Ruvo_WheelCollider.UpdateStiffness(1f, 1f);
                _wheels[3].Ruvo_WheelCollider.UpdateStiffness(1f, 1f);
            }
        }
        InHandBrake = brake;
    }

    public void SetCarDriftConfig(CarDriftConfig config) => CarDriftConfig = config;

    /// <summary>Front steer angles from the driver and the counter-steer help, then the yaw push and cap.</summary>
    public void UpdateSteerAngleLogic()
    {
        bool help = SpeedInHour > MinSpeedForSteerHelp && CarDirection == 1;

        Vector3 v = RB.Velocity;
        Vector3 fwd = Transform.Forward;
        Vector3 flatV = new(v.X, 0f, v.Z), flatF = new(fwd.X, 0f, fwd.Z);
        VelocityAngle = flatV.LengthSquared() < 1e-12f ? 0f : Mathx.SignedAngle(flatF, flatV, Vector3.UnitY);

        float maxSteer = MaxSteerAngle;
        float helpAngle = help ? Math.Clamp(HelpSteerPower * VelocityAngle, -maxSteer, maxSteer) : 0f;
        float steer = Math.Clamp(CurrentSteerAngle + helpAngle, -(maxSteer + 10f), maxSteer + 10f);
        _wheels[0].EngineWheel.SteerAngle = steer;
        _wheels[1].EngineWheel.SteerAngle = steer;
        if (!help) return;

        float f = MathF.Abs(VelocityAngle) / MaxAngularVelocityHelpAngle;
        Vector3 av = RB.AngularVelocity;
        float y = av.Y;
        float h = Time.DeltaTime;
        if (VelocityAngle * CurrentSteerAngle > 0f)
            y += f * CurrentSteerAngle * OppositeAngularVelocityHelpPower * h;
        else if (!Mathx.Approximately(CurrentSteerAngle, 0f))
            y += (1f - f) * PositiveAngularVelocityHelpPower * CurrentSteerAngle * h;
        // f is not clamped, so past a full slide (a spinning car) the cap would turn negative and a
        // clamp between -cap and cap would throw or flip the yaw; past that point it holds the yaw at 0.
        float cap = MathF.Max(0f, AngularVelucityInMinAngle + f * (AngularVelucityInMaxAngle - AngularVelucityInMinAngle));
        y = Math.Clamp(y, -cap, cap);
        RB.AngularVelocity = new Vector3(av.X, y, av.Z);
    }
}
