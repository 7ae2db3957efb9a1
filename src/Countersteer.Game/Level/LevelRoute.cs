using Countersteer.Engine.Core;
using Countersteer.Engine.Rendering;

namespace Countersteer.Game.Level;

/// <summary>
/// Points the scene's positioning system at this level's route when the level becomes the current
/// one. The level manager switches the current level on before the session controller and the
/// positioning system start, so they find the right route.
/// </summary>
public sealed class LevelRoute : Component
{
    public Race.WaypointCircuit? circuit;
    public Race.PositioningSystem? positioning;

    protected override void Awake()
    {
        if (positioning is null || circuit is null) return;
        positioning.m_PositioningAndAiPath = circuit;
        positioning.m_PathForVisual = circuit;
    }
}
