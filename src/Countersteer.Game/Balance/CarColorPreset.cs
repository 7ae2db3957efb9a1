/*
 * Pairs a colour with a smoothness as a value type, so changing a copy read from a list leaves the
 * list's entry untouched.
 */
using Countersteer.Engine.Rendering;

namespace GameBalance;

/// <summary>A paint colour and its smoothness.</summary>
[Serializable]
public struct CarColorPreset
{
    public Color m_Color;
    public float m_Smoothness;

    /// <summary>
    /// A default value bypasses this constructor and has both fields zeroed, as
    /// CarPreset.GetRandomColor returns for an empty list.
    /// </summary>
    public CarColorPreset(Color color, float smoothness)
    {
        m_Color = color;
        m_Smoothness = smoothness;
    }

    public readonly Color Color => m_Color;
    public readonly float Smoothness => m_Smoothness;
}
