using System.Numerics;
using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Audio;
using Ruvo_Physics.Wheel;
using Transform = Countersteer.Engine.Core.Transform;
using Countersteer.Game.Vehicle.Effects;

namespace Countersteer.Game.Vehicle;

/// <summary>
/// One wheel of a car: the engine wheel, its visible mesh and its skid effects. A value type: the
/// car calls the operations on the elements of its array in place; copies share the engine wheel
/// and its Ruvo_WheelCollider but not the slip, contact or trail state.
/// </summary>
[Serializable]
public struct Wheel
{
    public SuspensionWheel EngineWheel;
    public Transform? WheelView;
    /// <summary>Smoothed slip above which the wheel smokes and leaves a trail.</summary>
    public float SlipForGenerateParticle;
    /// <summary>Added to a new trail's local position.</summary>
    public Vector3 TrailOffset;

    /// <summary>Smoothed absolute forward slip.</summary>
    public float CurrentForwardSleep { get; set; }

    /// <summary>Smoothed absolute sideways slip.</summary>
    public float CurrentSidewaysSleep { get; set; }

    /// <summary>While set, no smoke and no trail.</summary>
    public bool StopEmitFX { get; set; }

    public WheelHit Hit;
    public TrailRenderer? Trail;
    public Ruvo_WheelCollider? m_RuvoWC;
    public Vector3 HitPoint;

    public readonly WheelHit GetHit => Hit;

    public readonly float CurrentMaxSlip => MathF.Max(CurrentForwardSleep, CurrentSidewaysSleep);

    public Ruvo_WheelCollider Ruvo_WheelCollider
    {
        get
        {
            if (m_RuvoWC == null)
            {
                m_RuvoWC = EngineWheel.GetComponent<Ruvo_WheelCollider>();
                if (m_RuvoWC == null)
                {
                    m_RuvoWC = EngineWheel.SceneObject.AddComponent<Ruvo_WheelCollider>();
                    m_RuvoWC.CheckFirstEnable();
                }
            }
            return m_RuvoWC;
        }
    }

    public readonly FXController? FXController => FXController.Instance;

    /// <summary>The physics-step update: reads the ground contact and smooths the slips (each step halves the old value).</summary>
    public void FixedUpdate()
    {
        if (EngineWheel.GetGroundHit(out WheelHit hit))
        {
            Hit = hit;
            CurrentForwardSleep = (CurrentForwardSleep + MathF.Abs(hit.ForwardSlip)) * 0.5f;
            CurrentSidewaysSleep = (CurrentSidewaysSleep + MathF.Abs(hit.SidewaysSlip)) * 0.5f;
        }
        else
        {
            Hit = hit;
            CurrentForwardSleep = 0f;
            CurrentSidewaysSleep = 0f;
        }
    }

    public void UpdateVisual(bool carIsVisible)
    {
        if (carIsVisible) UpdateTransform();
        FXController? fx = FXController;
        bool due = !StopEmitFX && fx is not null && EngineWheel.IsGrounded && CurrentMaxSlip > SlipForGenerateParticle;
        if (due)
        {
            Vector3 wheelPos = EngineWheel.Transform.Position;
            if (carIsVisible && fx!.GetParticles(Hit.Collider?.SceneObject.Layer ?? 0) is { } smoke)
            {
                smoke.Transform.Position = new Vector3(wheelPos.X, Hit.Point.Y, wheelPos.Z);
                smoke.Emit(1);
            }
            // A skid mark starts only where a camera sees the car: a race that nothing draws (headless, a car off
            // screen) lends no trails, so their pool never grows mid-race.
            if (Trail == null && carIsVisible)
            {
                HitPoint = new Vector3(wheelPos.X, Hit.Point.Y, wheelPos.Z);
                Trail = fx!.GetTrail(HitPoint);
                Trail.Transform.SetParent(EngineWheel.Transform, true);
                Trail.Transform.LocalPosition += TrailOffset;
            }
        }
        else if (Trail != null)
        {
            fx?.SetFreeTrail(Trail);
            Trail = null;
        }
    }

    // The visible wheel as the last physics step found it (suspension travel m, steer and spin degrees), and that step's number.
    private float _travelBefore, _steerBefore, _spinBefore;
    private long _keptAtStep;

    /// <summary>
    /// Keeps the visible wheel's suspension travel, steer and spin as the physics step about to run starts from
    /// them, so frames between steps show the wheel the same fraction of the way as the body (call before the step
    /// changes the steer).
    /// </summary>
    public void KeepStepStartPose()
    {
        SuspensionWheel w = EngineWheel;
        if (w.AttachedBody is null) return;
        w.GetWorldPose(out _, out Quaternion rot);
        _travelBefore = Travel(w);
        _steerBefore = w.SteerAngle;
        _spinBefore = SpinDegrees(rot, w.AttachedBody.Transform.Rotation, w.SteerAngle);
        _keptAtStep = w.World.Time.FixedStepCount;
    }

    private static float Travel(SuspensionWheel w) => w.SuspensionDistance - Math.Clamp(w.Compression, 0f, w.SuspensionDistance);

    /// <summary>The wheel's spin about its axle, degrees, from its world rotation, the body's and the steer.</summary>
    private static float SpinDegrees(Quaternion wheel, Quaternion body, float steer)
    {
        Quaternion spin = Quaternion.Inverse(body * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Rotations.Deg2Rad)) * wheel;
        return 2f * MathF.Atan2(spin.X, spin.W) * Rotations.Rad2Deg;
    }

    /// <summary>Copies the engine wheel's pose (with spin and steer) to the visible mesh, between steps as far along as the body is shown.</summary>
    public readonly void UpdateTransform()
    {
        if (WheelView is null) return;
        SuspensionWheel w = EngineWheel;
        w.GetWorldPose(out Vector3 pos, out Quaternion rot);
        Engine.GameTime time = w.World.Time;
        float a = time.FixedStepFraction;
        if (w.AttachedBody is null || !w.World.InterpolatePhysics || _keptAtStep != time.FixedStepCount || a >= 1f)
        {
            WheelView.SetPositionAndRotation(pos, rot);
            return;
        }
        // GetWorldPose gives the pose after the step on the body as shown; the travel, steer and spin go back towards the step's start.
        Quaternion body = w.AttachedBody.Transform.Rotation;
        float travel = Travel(w);
        Vector3 down = -Vector3.Transform(Vector3.UnitY, body);
        pos += down * ((_travelBefore - travel) * (1f - a));
        float steer = _steerBefore + (w.SteerAngle - _steerBefore) * a;
        // The spin's turn over the step, taken the way the wheel's speed turns it (it may be more than half a turn).
        float turn = SpinDegrees(rot, body, w.SteerAngle) - _spinBefore;
        float expected = w.AngularVelocity * time.FixedDeltaTime * Rotations.Rad2Deg;
        turn += 360f * MathF.Round((expected - turn) / 360f);
        float spin = _spinBefore + turn * a;
        rot = body * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Rotations.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * Rotations.Deg2Rad);
        WheelView.SetPositionAndRotation(pos, rot);
    }

    public void UpdateFrictionConfig(Ruvo_WheelColliderConfig config) => Ruvo_WheelCollider.UpdateConfig(config);
}
