using Countersteer.Engine.Core;

namespace Countersteer.Game.Race;

/// <summary>A stretch of track where AI drivers keep to a speed (on a trigger volume).</summary>
public sealed class LimitSpeedTriggerZone : Component
{
    /// <summary>km/h.</summary>
    public float m_LimitSpeed = 50f;

    /// <summary>The AI may brake to reach the limit, instead of only lifting off.</summary>
    public bool m_NeedBrake;

    public float LimitSpeed => m_LimitSpeed;
    public bool NeedBrake => m_NeedBrake;
}
