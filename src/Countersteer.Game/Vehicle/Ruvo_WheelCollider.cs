using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;

namespace Ruvo_Physics.Wheel;

/// <summary>
/// Keeps a compact, normalised set-up of the engine wheel on the same object and writes it to the
/// engine wheel: spring and damper as fractions of their maxima, grip levels 0..1 mapped onto
/// friction curves.
/// </summary>
public class Ruvo_WheelCollider : Component
{
    public const float minSpring = 0f;
    public const float maxSpring = 60000f;
    public const float minDamper = 0f;
    public const float maxDamper = 10000f;
    public const float minExtremumSlip = 0.4f;
    public const float maxExtremumSlip = 0.4f;
    public const float minExtremumValue = 0.7f;
    public const float maxExtremumValue = 4.5f;
    public const float minAsymptoteSlip = 0.6f;
    public const float maxAsymptoteSlip = 0.6f;
    public const float minAsymptoteValue = 0.65f;
    public const float maxAsymptoteValue = 4f;

    public Ruvo_WheelColliderConfig WheelConfig;

    private SuspensionWheel? _engineWheel;
    private PhysicsBody? _rb;

    public SuspensionWheel EngineWheel => _engineWheel ??= GetComponent<SuspensionWheel>()
        ?? throw new InvalidOperationException($"'{Name}' has no engine wheel next to its Ruvo_WheelCollider.");

    /// <summary>The physics body the engine wheel is attached to, or null.</summary>
    public PhysicsBody? RB
    {
        get
        {
            if (_rb == null) _rb = EngineWheel.AttachedBody ?? EngineWheel.GetComponentInParent<PhysicsBody>();
            return _rb;
        }
    }

    /// <summary>The friction curve a grip level 0..1 maps to (values outside act as the nearest end).</summary>
    public static WheelFrictionCurve FrictionCurve(float friction) => new(
        Mathx.Lerp(minExtremumSlip, maxExtremumSlip, friction),
        Mathx.Lerp(minExtremumValue, maxExtremumValue, friction),
        Mathx.Lerp(minAsymptoteSlip, maxAsymptoteSlip, friction),
        Mathx.Lerp(minAsymptoteValue, maxAsymptoteValue, friction),
        1f);

    /// <summary>The grip level a friction curve's extremum value stands for (inverse of <see cref="FrictionCurve"/>).</summary>
    public static float FrictionFromExtremum(float extremumValue) =>
        (extremumValue - minExtremumValue) / (maxExtremumValue - minExtremumValue);

    public void UpdateStiffness(float forward, float sideways)
    {
        SuspensionWheel w = EngineWheel;
        WheelFrictionCurve f = w.ForwardFriction, s = w.SidewaysFriction;
        f.Stiffness = forward;
        s.Stiffness = sideways;
        w.ForwardFriction = f;
        w.SidewaysFriction = s;
    }

    public void UpdateConfig() => UpdateConfig(WheelConfig);

    public void UpdateConfig(Ruvo_WheelColliderConfig newConfig)
    {
        if (RB is null)
        {
            World.Log.Error($"Ruvo_WheelCollider '{Name}': the wheel has no attached physics body, configuration not applied.");
            return;
        }
        WheelConfig.ForwardFriction = newConfig.ForwardFriction;
        WheelConfig.SidewaysFriction = newConfig.SidewaysFriction;
        SuspensionWheel w = EngineWheel;
        if (newConfig.IsFullConfig)
        {
            float spring = Mathx.Lerp(minSpring, maxSpring, newConfig.Spring);
            float damper = Mathx.Lerp(minDamper, maxDamper, newConfig.Damper);
            w.Mass = newConfig.Mass;
            w.Radius = newConfig.Radius;
            w.WheelDampingRate = newConfig.WheelDampingRate;
            w.SuspensionDistance = newConfig.SuspensionDistance;
            w.ForceAppPointDistance = newConfig.ForceAppPointDistance;
            w.Center = newConfig.Center;
            w.SuspensionSpring = new SuspensionSpring(spring, damper, newConfig.TargetPoint);
        }
        w.ForwardFriction = FrictionCurve(newConfig.ForwardFriction);
        w.SidewaysFriction = FrictionCurve(newConfig.SidewaysFriction);
    }

    /// <summary>On the first call fills <see cref="WheelConfig"/> from the engine wheel's own settings and returns true.</summary>
    public bool CheckFirstEnable()
    {
        if (_engineWheel is not null) return false;
        SuspensionWheel w = EngineWheel;
        SuspensionSpring spring = w.SuspensionSpring;
        float fwd = w.ForwardFriction.ExtremumValue, side = w.SidewaysFriction.ExtremumValue;
        WheelConfig = default;
        WheelConfig.Mass = w.Mass;
        WheelConfig.Radius = w.Radius;
        WheelConfig.WheelDampingRate = w.WheelDampingRate;
        WheelConfig.SuspensionDistance = w.SuspensionDistance;
        WheelConfig.ForceAppPointDistance = w.ForceAppPointDistance;
        WheelConfig.Center = w.Center;
        WheelConfig.Spring = spring.Spring / maxSpring;
        WheelConfig.Damper = spring.Damper / maxDamper;
        WheelConfig.TargetPoint = spring.TargetPosition;
        WheelConfig.ForwardFriction = FrictionFromExtremum(fwd);
        WheelConfig.SidewaysFriction = FrictionFromExtremum(side);
        return true;
    }
}
