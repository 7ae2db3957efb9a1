using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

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

    public void SetCarDriftConfig(CarDriftConfig config) => CarDriftConfig = config;

    /// <summary>
    /// Front steer angles from the driver and the counter-steer help, then the help's yaw as a torque on the body
    /// (see <see cref="SteeringHelp"/>): the body's angular velocity is never set, only pushed.
    /// </summary>
    public void UpdateSteerAngleLogic()
    {
        bool help = SpeedInHour > MinSpeedForSteerHelp && CarDirection == 1;

        Vector3 v = RB.Velocity;
        Vector3 fwd = Transform.Forward;
        Vector3 flatV = new(v.X, 0f, v.Z), flatF = new(fwd.X, 0f, fwd.Z);
        VelocityAngle = flatV.LengthSquared() < 1e-12f ? 0f : Mathx.SignedAngle(flatF, flatV, Vector3.UnitY);

        float maxSteer = MaxSteerAngle;
        float helpAngle = help ? SteeringHelp.CounterSteer(VelocityAngle, HelpSteerPower, maxSteer) : 0f;
        float steer = Math.Clamp(CurrentSteerAngle + helpAngle, -(maxSteer + 10f), maxSteer + 10f);
        _wheels[0].EngineWheel.SteerAngle = steer;
        _wheels[1].EngineWheel.SteerAngle = steer;
        if (!help) return;

        // The help works through the tyres: a share of it for each wheel on the ground, none in the air (where it spun
        // up a car off a kerb, and the car came down sliding).
        float grip = 0f;
        int grounded = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            SuspensionWheel ew = _wheels[i].EngineWheel;
            grip += ew.SidewaysFriction.Peak * MathF.Max(ew.SidewaysFriction.Stiffness, 0f) / _wheels.Length;
            if (ew.IsGrounded) grounded++;
        }
        if (grounded == 0) return;
        var state = new SteeringHelp.CarState(CurrentSpeed, VelocityAngle, CurrentSteerAngle, RB.AngularVelocity.Y, _wheelbase, grip);
        float yaw = SteeringHelp.YawAcceleration(state, CarDriftConfig) * grounded / _wheels.Length;
        if (yaw != 0f) RB.AddAngularImpulse(Vector3.UnitY * (RB.InertiaAbout(Vector3.UnitY) * yaw * Time.DeltaTime));
    }
}
