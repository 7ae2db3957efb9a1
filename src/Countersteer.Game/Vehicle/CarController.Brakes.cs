using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

namespace Countersteer.Game.Vehicle;

// The brakes and what else slows the car: the handbrake, the foot brake with its balance and anti-lock
// (the arithmetic in Brakes), the braking ground, the air and the tyres' rolling.
public partial class CarController
{
    /// <summary>The handbrake pulled or let go: the rear tyres lose grip while it is on (the regime's handbrake stiffness).</summary>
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

    /// <summary>The handbrake: its torque on the rear wheels, none on the front.</summary>
    private void ApplyHandBrake()
    {
        float handBrake = HandBrakeTorque;
        _wheels[2].EngineWheel.BrakeTorque = handBrake;
        _wheels[3].EngineWheel.BrakeTorque = handBrake;
        _wheels[0].EngineWheel.BrakeTorque = 0f;
        _wheels[1].EngineWheel.BrakeTorque = 0f;
    }

    /// <summary>The pedal's brake torque on wheel <paramref name="i"/>: its axle's share, held short of locking by the anti-lock brakes.</summary>
    private float FootBrake(int i)
    {
        float t = Brakes.WheelTorque(CurrentBrake, CarConfig.BrakeBalance, i < 2);
        SuspensionWheel ew = _wheels[i].EngineWheel;
        if (!AntiLockBrakes || t <= 0f || !ew.GetGroundHit(out WheelHit hit)) return t;
        return Brakes.AntiLock(t, hit.ForwardSlip, ew.ForwardGripTorque(Brakes.AntiLockSlip) * ew.ForwardGripLeft);
    }

    /// <summary>Air density at sea level, kg/m³.</summary>
    private const float AirDensity = 1.2f;

    /// <summary>
    /// The body's air drag and the tyres' rolling resistance, as a velocity change against the travel that never
    /// reverses it: what slows a coasting car and sets its top speed below the limiter.
    /// </summary>
    private void ApplyDrag(float dt, int groundedWheels)
    {
        Vector3 v = RB.Velocity;
        float speed = v.Length();
        float mass = RB.Mass;
        if (speed < 0.05f || mass <= 0f) return;
        const float g = 9.81f;
        float force = 0.5f * AirDensity * MathF.Max(CarConfig.DragArea, 0f) * speed * speed
                      + MathF.Max(CarConfig.RollingResistance, 0f) * mass * g * groundedWheels / 4f;
        float dv = MathF.Min(force / mass * dt, speed);
        RB.Velocity = v - v * (dv / speed);
    }

    /// <summary>Braking ground (gravel, grass) takes speed off a car faster than its target speed there, per wheel on it.</summary>
    private void SlowOnBrakingGround(int brakingWheels, float dt)
    {
        if (brakingWheels > 0 && SpeedInHour > TargetSpeedIfBrakingGround)
            RB.Velocity = Mathx.MoveTowards(RB.Velocity, Vector3.Zero, BrakingSpeedOneWheelTime * brakingWheels * dt);
    }
}
