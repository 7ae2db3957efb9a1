using Countersteer.Engine.Core;
using Countersteer.Engine.Physics;
using Countersteer.Game.Vehicle;

namespace Countersteer.Game.Race;

/// <summary>Control outputs of an AI driver and the speed-limit zone it is in.</summary>
public abstract class AIControlBase : Component, ICarControl, ITriggerHandler
{
    protected float _horizontal;
    protected float _vertical;

    /// <summary>Steering, −1..1, positive to the right.</summary>
    public virtual float Horizontal => _horizontal;

    /// <summary>Throttle, −1..1; negative brakes or reverses.</summary>
    public virtual float Vertical => _vertical;

    /// <summary>The AI never pulls the handbrake.</summary>
    public virtual bool Brake => false;

    /// <summary>km/h imposed by the current zone.</summary>
    public float SpeedLimit { get; private set; }

    public bool NeedBrake { get; private set; }

    private LimitSpeedTriggerZone? CurrentLimitZone;

    public bool HasLimit => CurrentLimitZone != null;

    public void OnTriggerEnter(Collider other)
    {
        LimitSpeedTriggerZone? zone = other.GetComponent<LimitSpeedTriggerZone>();
        if (zone is null) return;
        CurrentLimitZone = zone;
        SpeedLimit = zone.LimitSpeed;
        NeedBrake = zone.NeedBrake;
    }

    public void OnTriggerExit(Collider other)
    {
        // Leaving a zone other than the current one (overlapping zones) changes nothing.
        if (CurrentLimitZone == null || !ReferenceEquals(other.SceneObject, CurrentLimitZone.SceneObject)) return;
        CurrentLimitZone = null;
        SpeedLimit = 0f;
        NeedBrake = false;
    }
}
