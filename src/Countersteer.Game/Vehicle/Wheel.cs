using System.Numerics;
using Countersteer.Engine.Physics;
using Countersteer.Engine.Rendering;
using Countersteer.Game.Audio;
using Ruvo_Physics.Wheel;
using Transform = Countersteer.Engine.Core.Transform;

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

    /// <summary>Copies the engine wheel's pose (with spin and steer) to the visible mesh.</summary>
    public readonly void UpdateTransform()
    {
        if (WheelView is null) return;
        EngineWheel.GetWorldPose(out Vector3 pos, out Quaternion rot);
        WheelView.SetPositionAndRotation(pos, rot);
    }

    public void UpdateFrictionConfig(Ruvo_WheelColliderConfig config) => Ruvo_WheelCollider.UpdateConfig(config);
}
