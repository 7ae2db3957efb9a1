using System.Numerics;

namespace Ruvo_Physics.Wheel;

/// <summary>Compact, normalised wheel set-up. Field order is the stored order.</summary>
[Serializable]
public struct Ruvo_WheelColliderConfig
{
    /// <summary>Editor display state only.</summary>
    public bool IsFoldout;
    /// <summary>When set, suspension and mass are applied too; otherwise only the two friction values.</summary>
    public bool IsFullConfig;
    [FullField]
    public float Mass;
    [FullField]
    public float Radius;
    [FullField]
    public float WheelDampingRate;
    [FullField]
    public float SuspensionDistance;
    [FullField]
    public float ForceAppPointDistance;
    [FullField]
    public Vector3 Center;
    /// <summary>0..1 of the strongest spring.</summary>
    [FullField]
    public float Spring;
    /// <summary>0..1 of the strongest damper.</summary>
    [FullField]
    public float Damper;
    /// <summary>Rest point along the travel, 0..1.</summary>
    [FullField]
    public float TargetPoint;
    /// <summary>Grip level 0..1.</summary>
    public float ForwardFriction;
    /// <summary>Grip level 0..1.</summary>
    public float SidewaysFriction;
}

/// <summary>Editor-only marker for the fields shown in the full view; no run-time meaning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FullFieldAttribute : Attribute
{
}
