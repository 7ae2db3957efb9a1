using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Vehicle;

/// <summary>A paint: colour and smoothness, compared by value (all five floats).</summary>
[Serializable]
public record struct CarColorPreset
{
    public Color m_Color;

    /// <summary>0..1.</summary>
    public float m_Smoothness;

    public CarColorPreset(Color color, float smoothness)
    {
        m_Color = color;
        m_Smoothness = smoothness;
    }

    public readonly Color Color => m_Color;
    public readonly float Smoothness => m_Smoothness;
}
